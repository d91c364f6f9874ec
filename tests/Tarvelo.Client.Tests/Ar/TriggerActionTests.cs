/*
 * Checks what each concrete trigger volume does to its target: video, clones, line drawing,
 * events, timelines and animations. The base class supplies the body, the volume and the walks,
 * and each test sets the volume's fields in the `AddVolume` callback, before the volume wakes.
 * Results are read from the target's state, from the events sent, and from the count of the
 * volume's entry line in the log, which tells an accepted entry from a refused one.
 */
using System.Numerics;
using Tarvelo.Client.App;
using Tarvelo.Client.Ar;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Media;
using Tarvelo.Engine.Rendering;

namespace Tarvelo.Client.Tests.Ar;

/// <summary>What each kind of volume does as the body walks in and out.</summary>
public sealed class TriggerActionTests : TriggerTest
{
    /// <summary>
    /// Events in order of arrival, for the ids passed to `Listen`; the argument arrays are kept as
    /// received, not copied.
    /// </summary>
    private readonly List<(EventEnum id, object[] args)> mSent = new();

    private void Listen(EventEnum id) => EventManager.Instance.AddListening(id, args => mSent.Add((id, args)));

    /// <summary>
    /// Four solid 2×2 pictures encoded as PNG, with red at 0, 60, 120 and 180, so each frame
    /// differs from the others.
    /// </summary>
    private static VideoClip FourFrames() => new("Flash", 10, Enumerable.Range(0, 4).Select(i =>
    {
        var t = new Texture2D(2, 2);
        t.SetPixels32(Enumerable.Repeat(new Color32((byte)(60 * i), 0, 0, 255), 4).ToArray());
        return t.EncodeToPNG();
    }));

    /// <summary>A screen with an engine player and a frame sequence that would both start by themselves when it wakes.</summary>
    private static (GameObject screen, VideoPlayer player, VideoSequenceFrame frames) AddScreen(bool wake)
    {
        var screen = Primitives.Create(PrimitiveType.Quad, "Screen");
        screen.transform.position = new Vector3(0, 2, 20);
        // Off while the components are set up, so that `wake` alone decides whether they start
        // before or after the volume wakes.
        screen.SetActive(false);
        var player = screen.AddComponent<VideoPlayer>();
        player.clip = FourFrames();
        player.isLooping = true;
        player.playOnAwake = true;
        var frames = screen.AddComponent<VideoSequenceFrame>();
        frames.mAutoPlay = true;
        frames.mLoop = true;
        frames.mTextureArray = [new Texture2D(1, 1), new Texture2D(1, 1)];
        screen.SetActive(wake);
        return (screen, player, frames);
    }

    /// <summary>
    /// Counts whole-line matches, so longer messages that merely contain the text are left out.
    /// </summary>
    private int EnterLines(string text) => Lines(LogType.Log).Count(l => l == text);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_video_volume_plays_on_entry_pauses_on_exit_and_a_quick_return_does_not_restart_it(bool screenWakesFirst)
    {
        // Covers both wake orders. A screen that wakes first may already be playing when the
        // volume appears, and one that wakes later would start by itself afterwards; either way it
        // must stand still until the body enters.
        var (screen, player, frames) = AddScreen(screenWakesFirst);
        AddVolume<PlayVideoTrigger>(v =>
        {
            v.mIntervalTime = 5f;
            v.mVideoPlayer = player;
            v.mVideoSequenceFrame = frames;
        });
        screen.SetActive(true);
        Host.Step(3);
        Assert.False(player.isPlaying, "waits for the body");
        Assert.False(frames.mPlaying, "waits for the body");

        Walk(Outside);
        Walk(Inside);
        Assert.True(player.isPlaying);
        Assert.True(frames.mPlaying);
        Assert.Equal(1, EnterLines(PlayVideoTrigger.EnterText));

        Walk(Beyond);
        Assert.False(player.isPlaying);
        // Paused and not merely stopped: `isPlaying` alone would be false in both cases.
        Assert.True(player.isPaused);
        Assert.False(frames.mPlaying);

        // Back in within the five seconds: still paused; out again: paused.
        Walk(Inside);
        Assert.False(player.isPlaying);
        Assert.False(frames.mPlaying);
        Assert.Equal(1, EnterLines(PlayVideoTrigger.EnterText));
        Walk(Beyond);
        Assert.False(player.isPlaying);

        // Lets the whole 5-second interval pass, so that the next entry is accepted and logs the
        // second line.
        Host.StepSeconds(5);
        Walk(Inside);
        Assert.True(player.isPlaying);
        Assert.Equal(2, EnterLines(PlayVideoTrigger.EnterText));
    }

    [Theory]
    [InlineData(TriggerBase.Type.Onec, 1)]
    [InlineData(TriggerBase.Type.Loop, 3)]
    public void A_clone_volume_clones_once_or_on_every_entry_and_its_clones_go_with_it(TriggerBase.Type type, int clones)
    {
        // The template is inactive and stands at (7, 7, 7), so an active clone at local zero shows
        // that the volume sets both and doesn't keep the template's own.
        var template = new GameObject("Bird");
        template.transform.position = new Vector3(7, 7, 7);
        template.SetActive(false);
        var volume = AddVolume<CloneAssetTrigger>(v => { v.mTemplate = template; v.mType = type; });

        for (var i = 0; i < 3; i++) WalkThrough();

        Assert.Equal(clones, volume.mAssets.Count);
        Assert.All(volume.mAssets, c =>
        {
            Assert.True(c.activeSelf);
            Assert.Same(volume.transform, c.transform.parent);
            Assert.Equal(Vector3.Zero, c.transform.localPosition);
            Assert.Equal(Vector3.One, c.transform.localScale);
        });
        // Three entry lines in both cases: the `Onec` type limits the cloning to one, not the
        // entries.
        Assert.Equal(3, EnterLines(CloneAssetTrigger.EnterText));
        // Copied before the volume is destroyed, so the check below doesn't depend on what becomes
        // of the volume's own list.
        var made = volume.mAssets.ToArray();
        Object.Destroy(volume.gameObject);
        Host.Step();
        Assert.All(made, c => Assert.True(c.isDestroyed));
        // The template is not a child of the volume, so it must outlive the volume and its clones.
        Assert.False(template.isDestroyed);
    }

    [Fact]
    public void A_clone_volume_without_a_template_does_nothing()
    {
        var volume = AddVolume<CloneAssetTrigger>();
        WalkThrough();
        Assert.Empty(volume.mAssets);
        Assert.Equal(0, EnterLines(CloneAssetTrigger.EnterText));
    }

    [Fact]
    public void The_drawing_volume_opens_drawing_on_entry_and_closes_it_on_exit_with_empty_arguments()
    {
        Listen(EventEnum.OpenARDrawLineEvent);
        Listen(EventEnum.CloseARDrawLineEvent);
        var session = AddSession();
        var drawing = new GameObject("Drawing").AddComponent<ARDrawLineController>();
        drawing.mGradients = [new Gradient()];
        // The drawing is reached through the session, so its state changes only if the events lead
        // there; the volume itself is given no reference to it.
        session.mARDrawLineController = drawing;
        AddVolume<ARDrawLineTrigger>();

        Walk(Inside);
        // The whole list is compared, so a close event sent on entry would fail here too.
        Assert.Equal(new[] { EventEnum.OpenARDrawLineEvent }, mSent.Select(s => s.id));
        Assert.Equal(ARDrawLineController.State.Open, drawing.state);
        Walk(Beyond);
        Assert.Equal(new[] { EventEnum.OpenARDrawLineEvent, EventEnum.CloseARDrawLineEvent }, mSent.Select(s => s.id));
        Assert.All(mSent, s => Assert.Empty(s.args));
        Assert.Equal(ARDrawLineController.State.Close, drawing.state);
    }

    [Fact]
    public void The_event_volume_sends_a_fresh_copy_of_its_arguments_each_accepted_entry()
    {
        var payload = new GameObject("Payload");
        var sent = new List<object[]>();
        EventManager.Instance.AddListening(EventEnum.TestAssetShaderEvent, args =>
        {
            sent.Add(args);
            // Overwrites the received array on purpose. If the volume sent its own `mParam`, the
            // payload would be lost after the first entry.
            args[0] = "changed by a listener";
        });
        var volume = AddVolume<TriggerEventTrigger>(v =>
        {
            v.mEventName = EventEnum.TestAssetShaderEvent;
            v.mParam = [payload];
            v.mIntervalTime = 3f;
        });

        // The first entry is accepted. The second follows after only a few frames, well inside the
        // 3-second interval, and is refused. The third comes after the wait and is accepted, which
        // gives 2 sends in all.
        WalkThrough();
        WalkThrough();
        Host.StepSeconds(3);
        WalkThrough();

        Assert.Equal(2, sent.Count);
        Assert.Same(payload, volume.mParam[0]);
        Assert.NotSame(sent[0], sent[1]);
        Assert.Equal(2, EnterLines(TriggerEventTrigger.EnterText));
    }

    [Fact]
    public void A_listener_that_throws_is_logged_by_the_event_volume_which_still_joins_the_session()
    {
        var session = AddSession();
        EventManager.Instance.AddListening(EventEnum.TestAssetShaderEvent, _ => throw new InvalidOperationException("listener broke"));
        var volume = AddVolume<TriggerEventTrigger>(v => v.mEventName = EventEnum.TestAssetShaderEvent);

        Walk(Inside);

        // The exception must not get past the volume: the session still lists it, and the error
        // line holds the message of the exception.
        Assert.Equal(new[] { (TriggerBase)volume }, session.mTriggerBases);
        Assert.Contains(Lines(LogType.Error), l => l.StartsWith("TriggerEventTrigger - Enter:", StringComparison.Ordinal) && l.Contains("listener broke", StringComparison.Ordinal));
    }

    [Fact]
    public void The_timeline_volume_shows_its_player_on_entry_once_per_interval()
    {
        var show = new GameObject("Show");
        var director = show.AddComponent<PlayableDirector>();
        director.playableAsset = new TimelineAsset { duration = 20 };
        var volume = AddVolume<PlayTimelineTrigger>(v => { v.mTimelinePlayer = director; v.mIntervalTime = 2f; });
        // The object was active until now; the volume hides it as it wakes, so that the entry can
        // show it.
        Assert.False(show.activeSelf);

        Walk(Inside);
        Assert.True(show.activeSelf);
        Assert.Equal(PlayState.Playing, director.state);
        Assert.Equal(1, EnterLines(PlayTimelineTrigger.EnterText));
        Walk(Beyond);
        Walk(Inside);
        // The return comes within the 2-second interval, so no second entry line is logged.
        Assert.Equal(1, EnterLines(PlayTimelineTrigger.EnterText));
        Assert.Equal(0, volume.mTriggerCount);
    }

    [Fact]
    public void A_timeline_player_holding_its_own_volume_is_stopped_not_hidden_and_plays_on_entry()
    {
        var volume = AddVolume<PlayTimelineTrigger>(v =>
        {
            // Puts the director on the volume's own object. Hiding that object would switch off
            // the volume too, and the body could then never enter it, so the volume stops the
            // player and logs one warning instead.
            var director = v.gameObject.AddComponent<PlayableDirector>();
            director.playableAsset = new TimelineAsset { duration = 20 };
            v.mTimelinePlayer = director;
        });
        Assert.True(volume.gameObject.activeSelf);
        Assert.NotEqual(PlayState.Playing, volume.mTimelinePlayer!.state);

        Walk(Inside);
        Assert.Equal(PlayState.Playing, volume.mTimelinePlayer.state);
        Assert.Single(Lines(LogType.Warning), l => l.StartsWith("PlayTimelineTrigger Volume:", StringComparison.Ordinal));
    }

    [Fact]
    public void The_animation_volume_plays_its_state_and_fires_its_trigger_on_entry()
    {
        var model = new GameObject("Model");
        var animator = model.AddComponent<Animator>();
        var controller = new AnimatorController();
        controller.AddState("idle", null, loop: true);
        controller.AddState("wave", null, loop: true);
        animator.runtimeAnimatorController = controller;
        // Starts in "idle", so "wave" can only come from the volume.
        animator.Play("idle");
        var volume = AddVolume<PlayAnimationTrigger>(v => { v.mAnimator = animator; v.mAnimName = "wave"; v.mAnimParam = "jump"; });

        Walk(Inside);

        Assert.Equal("wave", animator.GetCurrentAnimatorStateInfo().name);
        Assert.Equal(1, EnterLines(PlayAnimationTrigger.EnterText));
        // Set by hand to a value other than zero, so that the reset on exit can be seen.
        volume.mTriggerCount = 4;
        Walk(Beyond);
        Assert.Equal(0, volume.mTriggerCount);
    }
}
