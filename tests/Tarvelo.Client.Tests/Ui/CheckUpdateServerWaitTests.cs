/*
 * Drives the update page against a server start that the test controls through a task placed in
 * ServerReadiness. Each test opens the page, steps the headless host frame by frame and reads the
 * outcome in two places: the log line that marks the network check, and the text of the shared
 * confirm box. The start task has to be set before the page opens.
 */
using Tarvelo.Client.Net;
using Tarvelo.Client.Ui;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;

namespace Tarvelo.Client.Tests.Ui;

/// <summary>The update page and servers that are still starting when it opens.</summary>
public sealed class CheckUpdateServerWaitTests : ContentTest
{
    private const string NetworkFailed = "网络连接失败,请检查网络...";

    /// <summary>
    /// Pins the reported network state, so the outcome does not depend on the connection of the
    /// machine running the tests.
    /// </summary>
    public CheckUpdateServerWaitTests(ContentPack pack) : base(pack) =>
        Host.Application.internetReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>
    /// Null covers both a box that was never opened and one that has been closed, so a null result
    /// means no box is showing.
    /// </summary>
    private string? BoxText()
    {
        var box = WM.Find(nameof(UICommonConfirmBox)) as UICommonConfirmBox;
        return box is { mIsOpen: true } ? box.Find<Text>("Tips")!.text : null;
    }

    private bool Checking => Lines(LogType.Log).Any(l => l.Contains("网络连接正常", StringComparison.Ordinal));

    // How the start goes: "never" stays pending, "fails" faults after 5 frames, "late" finishes after 20 frames.
    [Theory]
    [InlineData("never", false)]
    [InlineData("fails", false)]
    [InlineData("late", true)]
    [InlineData("done", true)]
    public void The_page_checks_once_the_servers_are_up_and_shows_the_network_box_when_they_never_come(string start, bool checks)
    {
        var servers = ServerReadiness.Instance;
        servers.mTimeoutSeconds = 3f;
        var pending = new TaskCompletionSource();
        servers.mStarting = pending.Task;
        if (start == "done") pending.SetResult();

        WM.OpenWindow<UICheckUpdate>();
        // "done" skips this loop because its task is already complete; "fails" leaves it after
        // frame 5, "late" and "never" after frame 20.
        for (var frame = 1; frame <= 20 && !pending.Task.IsCompleted; frame++)
        {
            Host.Step();
            Assert.Null(BoxText());
            Assert.Equal(start == "done", Checking);
            if (frame == 5 && start == "fails") pending.SetException(new IOException("port taken"));
            if (frame == 20 && start == "late") pending.SetResult();
        }
        // The bound is on the page's clock: 3 s is 90 frames of the headless host.
        Host.Step(120);

        Assert.Equal(checks, Checking);
        if (checks)
        {
            Assert.NotEqual(NetworkFailed, BoxText());
            return;
        }
        Assert.Equal(NetworkFailed, BoxText());
        // A faulted start must surface its own message; a start that stays pending is reported
        // with the 3 s limit set above.
        Assert.Contains(Lines(LogType.Error), l => l.Contains(start == "fails" ? "port taken" : "within 3 s", StringComparison.Ordinal));
        Assert.False(Host.Application.isQuitRequested);
        ((UICommonConfirmBox)WM.Find(nameof(UICommonConfirmBox))!).Find<Button>("ButConfirm")!.Press();
        Assert.True(Host.Application.isQuitRequested);
    }

    [Fact]
    public void The_wait_is_bounded_even_when_the_start_never_ends()
    {
        var servers = ServerReadiness.Instance;
        servers.mStarting = new TaskCompletionSource().Task;

        WM.OpenWindow<UICheckUpdate>();
        // The default limit in seconds times 30 frames, with 5 frames of slack.
        Host.StepUntil(() => BoxText() is not null, maxFrames: (int)(ServerReadiness.DefaultTimeoutSeconds * 30) + 5, "the network box");

        Assert.Equal(NetworkFailed, BoxText());
        Assert.False(Checking);
    }
}
