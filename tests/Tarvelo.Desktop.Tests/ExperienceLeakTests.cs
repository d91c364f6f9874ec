using OrvexManager;
using Tarvelo.Client.App;
using Tarvelo.Client.Ar;
using Tarvelo.Client.Scenes;
using Tarvelo.Client.Ui;
using Tarvelo.Engine.Core;
using Xunit.Abstractions;
using GameState = Tarvelo.Client.Ar.GameController.GameState;

namespace Tarvelo.Desktop.Tests;

/// <summary>
/// Entering project 101 and returning, over and over, leaves nothing behind: after each return the scene objects,
/// the event-bus listeners, the loaded bundles and the open descriptors are what they were after the first return.
/// </summary>
[Collection(InProcessEngine.Name)]
public sealed class ExperienceLeakTests : IDisposable
{
    private const int Rounds = 30;

    // Idle keep-alive connections to the local services may still be open or already closed when counted; a steady
    // growth across the rounds still goes past this.
    private const int DescriptorSlack = 4;

    private readonly string mRoot = Path.Combine(Path.GetTempPath(), "tarvelo-leak-" + Guid.NewGuid().ToString("N"));
    private readonly ITestOutputHelper mOutput;

    public ExperienceLeakTests(ITestOutputHelper output) => mOutput = output;

    public void Dispose()
    {
        try
        {
            Directory.Delete(mRoot, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private sealed record Footprint(int Objects, int Components, int Listeners, string Bundles, int Descriptors)
    {
        public override string ToString() =>
            $"objects {Objects}, components {Components}, listeners {Listeners}, descriptors {Descriptors}, bundles [{Bundles}]";
    }

    private static Footprint Measure()
    {
        var listeners = EventManager.Instance.m_EventList.Values.Sum(d => d.GetInvocationList().Length);
        var bundles = string.Join(", ", AssetBundleManager.AssetBundles
            .SelectMany(p => p.Value.Keys.Select(k => p.Key + "/" + k)).Order(StringComparer.Ordinal));
        return new Footprint(
            Object.FindObjectsOfType<Transform>(includeInactive: true).Length,
            Object.FindObjectsOfType<Component>(includeInactive: true).Length,
            listeners,
            bundles,
            Directory.GetFiles("/proc/self/fd").Length);
    }

    [Fact]
    public async Task Thirty_rounds_into_project_101_and_back_leave_objects_listeners_bundles_and_descriptors_as_after_the_first()
    {
        await using var run = await ExperienceRun.StartAsync(mRoot, 101);
        Footprint? first = null;
        var seen = new List<Footprint>();
        for (var round = 1; round <= Rounds; round++)
        {
            if (round > 1)
            {
                // The return comes back to the project's page over the feed: its enter button is pressed again.
                UIProjectInfo? page = null;
                run.StepUntil(() => (page = WindowManager.Instance.Find(nameof(UIProjectInfo)) as UIProjectInfo) is { mIsOpen: true }
                    && WindowManager.Instance.mWindowList.TrueForAll(w => w.mDone), "the project page back in round " + round);
                Assert.True(page!.EnterAsOffered(), "round " + round + ": the project page offers no way in");
            }
            var game = run.UntilAssembled();
            Assert.True(game.StartLocalizer());
            run.StepUntil(() => game.gameState == GameState.Playing, "playing in round " + round);
            game.StopGame();
            run.StepUntil(() => run.InState(SceneFSM.SceneName.MainScene), "back in the main scene in round " + round);
            // A few more frames so that what is destroyed at the end of a frame is gone.
            for (var i = 0; i < 10; i++) run.Step();

            var now = Measure();
            seen.Add(now);
            mOutput.WriteLine($"round {round}: {now}");
            first ??= now;
            var what = $"round {round}: {now}\nfirst: {first}";
            Assert.True(first.Objects == now.Objects, "scene objects changed; " + what);
            Assert.True(first.Components == now.Components, "components changed; " + what);
            Assert.True(first.Listeners == now.Listeners, "event listeners changed; " + what);
            Assert.True(first.Bundles == now.Bundles, "loaded bundles changed; " + what);
            Assert.True(now.Descriptors <= first.Descriptors + DescriptorSlack, "open descriptors grew; " + what);
        }
        // Within the slack, the descriptors still may not climb round after round.
        var descriptors = seen.Select(f => f.Descriptors).ToArray();
        Assert.False(descriptors.Skip(1).Zip(descriptors).All(p => p.First > p.Second), string.Join(" ", descriptors));
        Assert.True(descriptors[^1] - descriptors[0] <= DescriptorSlack, string.Join(" ", descriptors));
    }
}
