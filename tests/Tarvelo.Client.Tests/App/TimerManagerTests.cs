using Tarvelo.Client.App;

namespace Tarvelo.Client.Tests.App;

public sealed class TimerManagerTests : ClientTest
{
    private readonly List<string> mJournal = new();
    private TimerManager Timers => TimerManager.Instance;

    public TimerManagerTests() => Host.frameTime = 0.25; // exact in binary, so remaining times print exactly

    private void Add(string sign, float seconds, Action? alsoOnFinish = null, Action<float>? alsoOnExecute = null, string tag = "") =>
        Timers.AddTimeCountDown(sign, seconds,
            () => { mJournal.Add($"finish {sign}{tag}"); alsoOnFinish?.Invoke(); },
            left => { mJournal.Add(FormattableString.Invariant($"exec {sign}{tag} {left}")); alsoOnExecute?.Invoke(left); });

    /// <summary>Runs the next frame and the timers' step, then notes what is left.</summary>
    private void Frame()
    {
        Host.Step();
        Update();
    }

    private void Update()
    {
        Timers.OnUpdate();
        mJournal.Add("left " + string.Join(",", Timers.m_TimeCountDownList.Select(t => t.mSign)));
    }

    public static TheoryData<string, string> Cases => new()
    {
        // A countdown of 0 seconds reports 0, finishes and disappears in its first update.
        { "zero seconds", "exec Z 0 | finish Z | left " },
        // The last execute call reports 0 and the finish comes right after it, in the same frame.
        { "counts down to zero", "exec T 0.25 | left T | exec T 0 | finish T | left " },
        // A restart resets the full time with the new callbacks; the interrupted run gets no finish.
        { "restart while running", "exec GetCode 59.75 | left GetCode | exec GetCode#2 59.75 | left GetCode" },
        // Time spent stopped still counts: the countdown finishes in the first update after Recover.
        { "stopped past its due time", "exec S 0.5 | left S | left S | exec S 0 | finish S | left " },
        // A finish callback that restarts its own sign keeps the countdown.
        { "finish restarts itself", "exec R 0 | finish R | left R | exec R#2 0.75 | left R" },
        // A callback that removes countdowns ends the walk when its index has gone.
        { "callback removes a neighbour", "exec C 1 | left B,C | exec C 0.75 | exec B 0.75 | left B,C" },
        // Countdowns added during the walk are first updated in the next frame.
        { "callback adds a countdown", "exec A 1 | left A,N | exec N 1 | exec A 0.75 | left A,N" },
        // A removed countdown is never called.
        { "removed", "exec K 5 | left K" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Countdown_edge_cases(string scenario, string expected)
    {
        switch (scenario)
        {
            case "zero seconds":
                Add("Z", 0f);
                Update();
                break;
            case "counts down to zero":
                Add("T", 0.5f);
                Frame();
                Frame();
                break;
            case "restart while running":
                Add("GetCode", 60f);
                Frame();
                Add("GetCode", 60f, tag: "#2");
                Frame();
                break;
            case "stopped past its due time":
                Add("S", 0.5f);
                Update();
                Timers.m_TimeCountDownList[0].Stop();
                Host.Step(3);
                Update();
                Timers.m_TimeCountDownList[0].Recover();
                Update();
                break;
            case "finish restarts itself":
                Add("R", 0f, alsoOnFinish: () => Add("R", 1f, tag: "#2"));
                Update();
                Frame();
                break;
            case "callback removes a neighbour":
                Add("A", 1f);
                Add("B", 1f);
                var once = true;
                Add("C", 1f, alsoOnExecute: _ =>
                {
                    if (once) Timers.RemoveTimeCountDown("A");
                    once = false;
                });
                Update();
                Frame();
                break;
            case "callback adds a countdown":
                var added = false;
                Add("A", 1f, alsoOnExecute: _ =>
                {
                    if (!added) Add("N", 1.25f);
                    added = true;
                });
                Update();
                Frame();
                break;
            case "removed":
                Add("X", 0f);
                Add("K", 5f);
                Timers.RemoveTimeCountDown("X");
                Timers.RemoveTimeCountDown("missing");
                Update();
                break;
        }
        Assert.Equal(expected, string.Join(" | ", mJournal));
    }
}
