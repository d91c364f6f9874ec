/*
 * Checks how mouse and finger presses become casts, and then the special rules of each action:
 * modes, copies, clones, addresses and missing references. Many tests go through AddEvent, which
 * puts an event action on the target and records each send in mSent, so the number of entries
 * tells how often the action fired. A press is queued by Click or Tap, which also step the host,
 * so results can be read straight after the call. Tests that need two presses in one frame queue
 * both on Host.Input first and step once afterwards.
 */
using System.Numerics;
using Tarvelo.Client.App;
using Tarvelo.Client.Ar;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Events;
using Tarvelo.Engine.Media;

namespace Tarvelo.Client.Tests.Ar;

/// <summary>How presses reach the actions, and the rules of the actions that do more than one thing.</summary>
public sealed class TapInputTests : TapTest
{
    /// <summary>
    /// One entry per send received, holding the argument array itself and not a copy, so tests can
    /// compare arrays by identity.
    /// </summary>
    private readonly List<object[]> mSent = new();

    /// <summary>
    /// Adds a listener on each call, so a test that called it twice would record each send twice.
    /// The default interval of 0 lets taps in quick succession all count.
    /// </summary>
    private EventRaycastClick AddEvent(EventRaycastClick.EType mode, float interval = 0f)
    {
        EventManager.Instance.AddListening(EventEnum.TestAssetShaderEvent, args => mSent.Add(args));
        return AddAction<EventRaycastClick>(x =>
        {
            x.mEType = mode;
            x.mIntervalTime = interval;
            x.mEventEnum = EventEnum.TestAssetShaderEvent;
        });
    }

    [Theory]
    [InlineData("mouse")]
    [InlineData("finger")]
    [InlineData("finger echoed as the mouse")]
    public void One_press_is_cast_once(string how)
    {
        AddEvent(EventRaycastClick.EType.Loop);
        Host.ClearLogs();
        switch (how)
        {
            case "mouse": Click(); break;
            case "finger": Tap(); break;
            case "finger echoed as the mouse":
                // Both presses are queued at the same point before any step, so they land in one
                // frame and must be treated as a single press.
                Host.Input.Tap(0, Centre);
                Host.Input.Click(Centre);
                Host.Step(2);
                break;
        }
        Assert.Single(mSent);
        Assert.Single(HitLines());
    }

    [Fact]
    public void A_mouse_press_and_a_finger_elsewhere_in_one_frame_are_two_presses()
    {
        AddEvent(EventRaycastClick.EType.Loop);
        // Two pixels off on each axis is enough to make the finger a separate press, yet it still
        // falls on the target, so both casts fire.
        Host.Input.Tap(0, Centre + new Vector2(2, 2));
        Host.Input.Click(Centre);
        Host.Step(2);
        Assert.Equal(2, mSent.Count);
    }

    /// <summary>
    /// The columns are event system, finger over the UI, and action fires. Only the first row
    /// blocks the tap; in the second the strip exists but the finger is at the centre, and in the
    /// third there is no UI at all.
    /// </summary>
    [Theory]
    [InlineData(true, true, false)]
    [InlineData(true, false, true)]
    [InlineData(false, false, true)]
    public void A_finger_over_the_ui_is_swallowed_and_without_an_event_system_nothing_is_over_the_ui(
        bool eventSystem, bool overUi, bool fires)
    {
        AddEvent(EventRaycastClick.EType.Loop);
        var at = Centre;
        if (eventSystem)
        {
            var strip = AddUiStrip();
            if (overUi)
            {
                // Puts the target behind the strip, so the finger would hit it if the UI did not
                // swallow the press.
                var ray = Engine.Rendering.Camera.main!.ScreenPointToRay(strip);
                Target.transform.position = ray.origin + ray.direction * (FaceDistance + 0.5f);
                at = strip;
            }
        }
        Host.Step();
        Host.ClearLogs();
        Tap(at);
        Assert.Equal(fires, mSent.Count == 1);
        // The touch text must appear exactly when the action stays quiet, which shows that the UI
        // check was the cause and not a missed cast.
        Assert.Equal(!fires, Lines(LogType.Log).Contains(InputManager.TouchOverUiText));
    }

    [Fact]
    public void Once_fires_on_the_first_tap_in_range_only()
    {
        var click = AddEvent(EventRaycastClick.EType.Once);
        // The target's near face is 5 units away, so this tap is refused. It must not use up the
        // single shot: the mode stays Once.
        click.mDistance = 1f;
        Click();
        Assert.Empty(mSent);
        Assert.Equal(EventRaycastClick.EType.Once, click.mEType);

        click.mDistance = 10f;
        Host.ClearLogs();
        Click();
        Click();
        Assert.Single(mSent);
        Assert.Equal(EventRaycastClick.EType.Finish, click.mEType);
        // Two taps were made since the logs were cleared, but the one-element list demands a
        // single enter line, so the tap in Finish mode does not log it.
        Assert.Equal([EventRaycastClick.EnterText], Lines(LogType.Log).Where(l => l == EventRaycastClick.EnterText));
    }

    [Fact]
    public void Finish_never_fires_and_loop_with_no_interval_fires_every_tap()
    {
        var finished = AddEvent(EventRaycastClick.EType.Finish);
        Click();
        Assert.Empty(mSent);
        // The mode is read at each tap, so changing it on the live component takes effect at once;
        // the count of 3 excludes the earlier tap in Finish.
        finished.mEType = EventRaycastClick.EType.Loop;
        Click();
        Click();
        Click();
        Assert.Equal(3, mSent.Count);
    }

    [Fact]
    public void Each_send_carries_its_own_copy_of_the_parameters()
    {
        var model = new GameObject("Model");
        var click = AddEvent(EventRaycastClick.EType.Loop);
        click.mParam = [model];
        // Writes into the array it receives. If the action sent mParam itself, this would replace
        // the model in the action's own list and the later Same check would fail.
        EventManager.Instance.AddListening(EventEnum.TestAssetShaderEvent, args => args[0] = "changed");
        Click();
        Click();
        Assert.Equal(2, mSent.Count);
        Assert.NotSame(mSent[0], mSent[1]);
        Assert.NotSame(click.mParam, mSent[1]);
        Assert.Same(model, click.mParam[0]);
        Assert.Equal(2, mSent.Count(a => a.Length == 1));
    }

    [Fact]
    public void A_copied_event_action_keeps_its_parameters_and_its_click_event()
    {
        var model = new GameObject("Model");
        var listener = new GameObject("Listener").AddComponent<ClickListener>();
        var click = AddEvent(EventRaycastClick.EType.Once);
        click.mParam = [model];
        click.mClickEvent.AddPersistentCall(new PersistentCall { target = listener, methodName = nameof(ClickListener.Open) });
        Click();
        Assert.Equal(EventRaycastClick.EType.Finish, click.mEType);

        Target.SetActive(false);
        // Set back before copying, since the copy takes over the mode and a copy in Finish would
        // not fire. The target is inactive by now, so only the copy can be hit at that spot.
        click.mEType = EventRaycastClick.EType.Once;
        var copy = Object.Instantiate(Target);
        // A copy of an inactive object starts inactive too, and must be switched on to receive the
        // tap.
        copy.SetActive(true);
        Host.Step();
        Host.ClearLogs();
        Click();

        Assert.Equal(2, mSent.Count);
        // The model lies outside the copied object, so the copy must still refer to the same
        // instance.
        Assert.Same(model, mSent[1][0]);
        // One call comes from the original and one from the copy, so the persistent call and its
        // target were copied as well.
        Assert.Equal(["open", "open"], listener.calls);
        Assert.Equal(EventRaycastClick.EType.Finish, copy.GetComponent<EventRaycastClick>()!.mEType);
    }

    [Fact]
    public void The_click_event_runs_after_the_send_and_reaches_public_methods_only()
    {
        var listener = new GameObject("Listener").AddComponent<ClickListener>();
        var click = AddEvent(EventRaycastClick.EType.Loop);
        // Writes to the same list as the click event, so the list's order shows that the send
        // comes first.
        EventManager.Instance.AddListening(EventEnum.TestAssetShaderEvent, _ => listener.calls.Add("sent"));
        click.mClickEvent.AddPersistentCall(new PersistentCall { target = listener, methodName = nameof(ClickListener.Open) });
        click.mClickEvent.AddPersistentCall(new PersistentCall { target = listener, methodName = "Hidden" });
        Host.ClearLogs();
        Click();
        Assert.Equal(["sent", "open"], listener.calls);
        // A call that cannot be resolved ends in a warning, and the "open" call before it has
        // still run.
        Assert.Contains(Lines(LogType.Warning), l => l.Contains("ClickListener.Hidden not found", StringComparison.Ordinal));
    }

    [Fact]
    public void An_action_that_throws_is_logged_and_the_others_still_act()
    {
        var shown = new GameObject("Shown");
        AddEvent(EventRaycastClick.EType.Loop);
        // Registered after the recording listener, so mSent gets its entry before the exception is
        // thrown.
        EventManager.Instance.AddListening(EventEnum.TestAssetShaderEvent, _ => throw new InvalidOperationException("listener broke"));
        AddAction<ActiveClickRaycast>(x => { x.mTarget = shown; x.mDefaultActive = true; });
        Host.ClearLogs();
        Click();
        Assert.Equal([InputManager.ErrorText + "listener broke"], Lines(LogType.Error));
        // The second action started with its object shown, so false here means that it ran despite
        // the first one's exception.
        Assert.False(shown.activeSelf);
        Click();
        // The throwing action is not switched off: the second tap sends again.
        Assert.Equal(2, mSent.Count);
    }

    [Fact]
    public void Active_shows_its_default_from_creation_and_alternates()
    {
        var shown = new GameObject("Shown");
        // The first state is read before any tap, so it comes from the action waking. The zero
        // interval then lets all three quick taps flip it: true, false, true.
        AddAction<ActiveClickRaycast>(x => { x.mTarget = shown; x.mDefaultActive = false; x.mIntervalTime = 0; });
        var states = new List<bool> { shown.activeSelf };
        for (var i = 0; i < 3; i++)
        {
            Click();
            states.Add(shown.activeSelf);
        }
        Assert.Equal([false, true, false, true], states);
    }

    /// <summary>
    /// The number is how many clones exist after three taps.
    /// </summary>
    [Theory]
    [InlineData(RaycastClickBase.Type.Onec, 1)]
    [InlineData(RaycastClickBase.Type.None, 1)]
    [InlineData(RaycastClickBase.Type.Loop, 3)]
    public void Clones_are_placed_at_the_parent_origin_and_go_with_the_action(RaycastClickBase.Type type, int clones)
    {
        var template = new GameObject("Lamp");
        // Scale 3 and position 7 differ from what the clones should have, so the checks on local
        // position zero and scale one cannot pass by simply copying the template.
        template.transform.localScale = new Vector3(3, 3, 3);
        template.transform.position = new Vector3(7, 7, 7);
        template.SetActive(false);
        var holder = new GameObject("Holder");
        holder.transform.position = new Vector3(1, 2, 3);
        var action = AddAction<CloneAssetRaycastClick>(x => { x.mTemplate = template; x.mType = type; x.mIntervalTime = 0; }, holder);
        // The action sits on the holder here, so the holder needs the tap layer and a collider,
        // and takes the place of the target, which is switched off so that it cannot take the
        // taps.
        holder.layer = Target.layer;
        holder.AddComponent<Engine.Physics.BoxCollider>();
        Target.SetActive(false);
        holder.transform.position = Target.transform.position;
        Host.Step();

        for (var i = 0; i < 3; i++) Click();

        Assert.Equal(clones, action.mAssets.Count);
        foreach (var c in action.mAssets)
        {
            Assert.Same(holder.transform, c.transform.parent);
            Assert.True(c.activeSelf);
            Assert.Equal(Vector3.Zero, c.transform.localPosition);
            Assert.Equal(Vector3.One, c.transform.localScale);
        }
        // Copies the list first, so the clones can still be checked whatever the action does to
        // mAssets when it is destroyed.
        var made = action.mAssets.ToList();
        // Destroys only the component. The clones must go with it after the next step, while the
        // holder stays alive.
        Object.Destroy(action);
        Host.Step();
        Assert.All(made, c => Assert.False(Object.IsAlive(c)));
        Assert.True(Object.IsAlive(holder));
    }

    [Fact]
    public void A_clone_action_without_a_template_does_nothing()
    {
        var action = AddAction<CloneAssetRaycastClick>();
        Click();
        Assert.Empty(action.mAssets);
        Assert.Empty(Lines(LogType.Error));
    }

    [Theory]
    [InlineData("  example.com/tour?a=1 ", "http://example.com/tour?a=1")]
    [InlineData("https://example.com/", "https://example.com/")]
    [InlineData("HTTP://example.com/x", "http://example.com/x")]
    [InlineData("", null)]
    [InlineData("   ", null)]
    [InlineData("ftp://example.com/file", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("/about.html", null)]
    public void The_web_action_opens_only_http_addresses(string url, string? opened)
    {
        var seen = new List<string>();
        Host.Application.urlLauncher = start =>
        {
            seen.Add(start.ArgumentList[0]);
            return true;
        };
        AddAction<JumpWebRaycastClick>(x => x.mUrl = url);
        Click();
        Assert.Equal(opened is null ? [] : [opened], seen);
    }

    /// <summary>
    /// A leading slash replaces the server's whole path, so "/base/" disappears while the query
    /// stays. With an empty or non-http server the result is an empty string, and an address
    /// without the leading slash ignores the server.
    /// </summary>
    [Theory]
    [InlineData("/about.html", "http://127.0.0.1:8123", "http://127.0.0.1:8123/about.html")]
    [InlineData(" /about.html?a=1 ", "https://example.com/base/", "https://example.com/about.html?a=1")]
    [InlineData("/about.html", "", "")]
    [InlineData("/about.html", "ftp://example.com", "")]
    [InlineData("example.com/tour", "http://127.0.0.1:8123", "http://example.com/tour")]
    public void A_path_from_the_root_is_a_page_of_the_app_server(string url, string server, string expected) =>
        Assert.Equal(expected, JumpWebRaycastClick.Normalise(url, server));

    [Fact]
    public void The_animation_action_plays_its_state_and_fires_its_trigger()
    {
        var model = new GameObject("Model");
        var animator = model.AddComponent<Animator>();
        var controller = new AnimatorController();
        controller.AddState("idle", null, loop: true);
        controller.AddState("wave", null, loop: true);
        controller.AddState("jump", null, loop: true);
        controller.AddTransition("wave", "jump", "go", exitTime: 0);
        animator.runtimeAnimatorController = controller;
        AddAction<PlayAnimationRaycastClick>(x => { x.mAnimator = animator; x.mAnimName = "wave"; x.mParam = "go"; });
        Assert.Equal("idle", animator.GetCurrentAnimatorStateInfo().name);
        Click();
        // Ending in "jump" needs both steps: no transition leads there from "idle", so the trigger
        // alone would not do it, and playing the state alone would stop at "wave".
        Assert.Equal("jump", animator.GetCurrentAnimatorStateInfo().name);
    }

    [Fact]
    public void The_sound_action_loops_as_set_and_keeps_the_source_clip_when_it_has_none()
    {
        var source = new GameObject("Speaker").AddComponent<AudioSource>();
        var own = Engine.Assets.AudioClip.Create("own", 44100, 1, 44100);
        source.clip = own;
        // No clip is given to the action, so the source must keep and play its own one.
        AddAction<PlaySoundRaycastClick>(x => { x.audioSource = source; x.isLoop = true; });
        Click();
        Assert.True(source.isPlaying);
        Assert.True(source.loop);
        Assert.Same(own, source.clip);
    }

    [Fact]
    public void Actions_missing_what_they_drive_do_nothing()
    {
        // The names are set here and below so that the missing animator or timeline, not an empty
        // name, is what stops these actions.
        AddAction<PlayAnimationRaycastClick>(x => x.mAnimName = "wave");
        AddAction<PlaySoundRaycastClick>();
        AddAction<PlayTimelineRaycastClick>();
        AddAction<PlayTimelineAnimationRaycastClick>(x => x.animName = "wave");
        AddAction<ActiveClickRaycast>();
        Host.ClearLogs();
        Click();
        // Five actions share the target, yet one tap writes one hit line: the line belongs to the
        // cast, not to each action.
        Assert.Single(HitLines());
        Assert.Empty(Lines(LogType.Error));
        Assert.Empty(Lines(LogType.Warning));
    }
}
