using Tarvelo.Engine.Core;

namespace Tarvelo.Client.App;

/// <summary>One named countdown, due at an absolute time of the engine's scaled clock.</summary>
public sealed class TimeCountDown
{
    public TimeCountDownState mTimeCountDownState;
    public string mSign = "";
    public float mDueTime;
    public Action? OnTimeCountDownFinish;
    public Action<float>? OnTimeCountDownExecute;
    /// <summary>Remaining seconds computed by the last step.</summary>
    public float num;

    /// <summary>Pauses reporting; the due time stays, so time spent stopped still counts.</summary>
    public void Stop() => mTimeCountDownState = TimeCountDownState.Stop;

    public void Recover() => mTimeCountDownState = TimeCountDownState.Execute;

    /// <summary>Reports the remaining time, and once it reaches 0 ends and reports the finish right after.</summary>
    public void OnUpdate()
    {
        if (mTimeCountDownState != TimeCountDownState.Execute) return;
        var remaining = mDueTime - Time.time;
        if (remaining <= 0f) remaining = 0f;
        num = remaining;
        OnTimeCountDownExecute?.Invoke(remaining);
        if (num <= 0f)
        {
            mTimeCountDownState = TimeCountDownState.End;
            OnTimeCountDownFinish?.Invoke();
        }
    }
}
