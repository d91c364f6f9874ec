using Tarvelo.Engine.Core;

namespace Tarvelo.Client.App;

/// <summary>Named countdowns, stepped once a frame by the root component.</summary>
public sealed class TimerManager : Singleton<TimerManager>
{
    public readonly List<TimeCountDown> m_TimeCountDownList = new();

    /// <summary>Starts a countdown, or restarts the one with this sign (new due time and callbacks, no finish call).</summary>
    public void AddTimeCountDown(string sgin, float time, Action? onfinish, Action<float>? onexecute)
    {
        ArgumentNullException.ThrowIfNull(sgin);
        var due = Time.time + time;
        foreach (var t in m_TimeCountDownList)
        {
            if (!string.Equals(t.mSign, sgin, StringComparison.Ordinal)) continue;
            t.mTimeCountDownState = TimeCountDownState.Execute;
            t.mDueTime = due;
            t.OnTimeCountDownFinish = onfinish;
            t.OnTimeCountDownExecute = onexecute;
            return;
        }
        m_TimeCountDownList.Add(new TimeCountDown
        {
            mTimeCountDownState = TimeCountDownState.Execute,
            mSign = sgin,
            mDueTime = due,
            OnTimeCountDownFinish = onfinish,
            OnTimeCountDownExecute = onexecute,
        });
    }

    /// <summary>Removes the first countdown with this sign without calling it.</summary>
    public void RemoveTimeCountDown(string sgin)
    {
        var i = m_TimeCountDownList.FindIndex(t => string.Equals(t.mSign, sgin, StringComparison.Ordinal));
        if (i >= 0) m_TimeCountDownList.RemoveAt(i);
    }

    /// <summary>
    /// Walks the list backwards so a finished countdown can be removed without skipping a neighbour. A finish
    /// callback that restarted its own sign keeps it; countdowns added during the walk start next frame.
    /// </summary>
    public void OnUpdate()
    {
        for (var i = m_TimeCountDownList.Count - 1; i >= 0; i--)
        {
            m_TimeCountDownList[i].OnUpdate();
            if (i >= m_TimeCountDownList.Count) break;
            if (m_TimeCountDownList[i].mTimeCountDownState == TimeCountDownState.End) m_TimeCountDownList.RemoveAt(i);
        }
    }
}
