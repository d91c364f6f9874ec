/*
 * Checks the rules that the click actions share by putting eight kinds of action through the same
 * seven setups, 56 cases in all. Make builds one kind on the target and returns a Probe; the
 * theory then applies the setup and, for each letter of the expected pattern, calls Reset, presses
 * and reads Acted. Reset has to come before each press, because Acted judges against the state
 * that Reset stored or restored. The other tests cover the input manager itself: its hit line,
 * colliders with no action, taps that reach no target, and its layer mask.
 */
using System.Diagnostics;
using System.Numerics;
using Tarvelo.Client.App;
using Tarvelo.Client.Ar;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Media;

namespace Tarvelo.Client.Tests.Ar;

/// <summary>Every click action against the same taps: range, repeat interval, UI in the way, nothing to act on.</summary>
public sealed class TapActionTests : TapTest
{
    /// <summary>One action on the target, and a way to tell whether the latest tap made it act.</summary>
    private sealed record Probe(RaycastClickBase Action, Action Reset, Func<bool> Acted);

    /// <summary>
    /// Addresses handed to the replaced launcher, in order; the web probe sees a tap act when this
    /// list has grown since Reset.
    /// </summary>
    private readonly List<string> mOpened = new();

    /// <summary>
    /// Builds the action on the target with everything it drives. The two closures of a probe share
    /// a local or the driven object, so each call gives a probe with its own state.
    /// </summary>
    private Probe Make(string kind)
    {
        switch (kind)
        {
            case "active":
            {
                var shown = new GameObject("Shown");
                var a = AddAction<ActiveClickRaycast>(x => { x.mTarget = shown; x.mDefaultActive = true; });
                var before = true;
                // Stores the current state instead of assuming one, because each accepted tap
                // flips it: true to false on the first, false to true on the second, and both
                // count as acting.
                return new Probe(a, () => before = shown.activeSelf, () => shown.activeSelf != before);
            }
            case "clone":
            {
                var template = new GameObject("Template");
                template.SetActive(false);
                // Loop allows a clone per accepted tap. Onec and None stop at one clone, so the
                // "yy" pattern would fail with them.
                var a = AddAction<CloneAssetRaycastClick>(x => { x.mTemplate = template; x.mType = RaycastClickBase.Type.Loop; });
                var before = 0;
                return new Probe(a, () => before = a.mAssets.Count, () => a.mAssets.Count > before);
            }
            case "event":
            {
                var a = AddAction<EventRaycastClick>(x =>
                {
                    x.mEType = EventRaycastClick.EType.Loop;
                    // Must outlast the frames that one click steps through, or "yn" would fail,
                    // and stay below the 0.6 seconds waited for "yy".
                    x.mIntervalTime = 0.2f;
                    x.mEventEnum = EventEnum.TestAssetShaderEvent;
                });
                var sent = false;
                EventManager.Instance.AddListening(EventEnum.TestAssetShaderEvent, _ => sent = true);
                return new Probe(a, () => sent = false, () => sent);
            }
            case "web":
            {
                // Takes the place of the real launcher, so the test only records the address it
                // would have opened.
                Host.Application.urlLauncher = start =>
                {
                    mOpened.Add(start.ArgumentList[0]);
                    return true;
                };
                var a = AddAction<JumpWebRaycastClick>(x => x.mUrl = "example.com/tour");
                var before = 0;
                return new Probe(a, () => before = mOpened.Count, () => mOpened.Count > before);
            }
            case "animation":
            {
                var model = new GameObject("Model");
                var animator = model.AddComponent<Animator>();
                var controller = new AnimatorController();
                controller.AddState("idle", null, loop: true);
                controller.AddState("wave", null, loop: true);
                animator.runtimeAnimatorController = controller;
                var a = AddAction<PlayAnimationRaycastClick>(x => { x.mAnimator = animator; x.mAnimName = "wave"; });
                // A tap that acted leaves the animator in "wave", so Reset must return it to
                // "idle"; otherwise a refused second tap would still read as acting.
                return new Probe(a, () => animator.Play("idle"), () => animator.GetCurrentAnimatorStateInfo().name == "wave");
            }
            case "sound":
            {
                var source = new GameObject("Speaker").AddComponent<AudioSource>();
                // 44100 samples at 44100 per second give one second of sound, so the source is
                // still playing when Acted is read just after the tap.
                var a = AddAction<PlaySoundRaycastClick>(x => { x.audioSource = source; x.audioClip = AudioClip.Create("chime", 44100, 1, 44100); });
                return new Probe(a, () => source.Stop(), () => source.isPlaying);
            }
            case "timeline":
            {
                var director = new GameObject("Show").AddComponent<PlayableDirector>();
                director.playableAsset = new TimelineAsset { duration = 20 };
                var a = AddAction<PlayTimelineRaycastClick>(x => x.mTimelinePlayer = director);
                // The action hides the director's object as it wakes, before any tap, which is why
                // the object being active can serve as the sign that a tap acted.
                Assert.False(director.gameObject.activeSelf);
                return new Probe(a, () => director.gameObject.SetActive(false), () => director.gameObject.activeSelf);
            }
            case "segments":
            {
                var go = new GameObject("Segments");
                // Kept inactive until playOnAwake, the asset and both clips are set, so the
                // components wake with their full setup.
                go.SetActive(false);
                var director = go.AddComponent<PlayableDirector>();
                director.playOnAwake = false;
                director.playableAsset = new TimelineAsset { duration = 20 };
                var timeline = go.AddComponent<TimelineAnimation>();
                timeline.animClips.Add(new AnimClip { name = "idle", interval = new Vector2(0, 2), loop = true });
                timeline.animClips.Add(new AnimClip { name = "wave", interval = new Vector2(4, 6), loop = true });
                go.SetActive(true);
                var a = AddAction<PlayTimelineAnimationRaycastClick>(x => { x.timelineAnimation = timeline; x.animName = "wave"; });
                // As with the animator, going back to "idle" makes a second "wave" distinguishable
                // from the first one still running.
                return new Probe(a, () => timeline.Play("idle"), () => timeline.curAnimName == "wave");
            }
            default:
                throw new ArgumentException(kind);
        }
    }

    public static readonly string[] Kinds = ["active", "clone", "event", "web", "animation", "sound", "timeline", "segments"];

    /// <summary>
    /// Crosses each kind with each setup. The length of a pattern is also the number of taps: "yn"
    /// means two taps, of which only the first acts.
    /// </summary>
    public static TheoryData<string, string, string> Cases()
    {
        var data = new TheoryData<string, string, string>();
        foreach (var kind in Kinds)
        {
            // Each pattern lists, per tap, whether the action acted: y or n.
            data.Add(kind, "first tap", "y");
            data.Add(kind, "second tap inside the interval", "yn");
            data.Add(kind, "second tap after the interval", "yy");
            data.Add(kind, "hit exactly at the range", "y");
            data.Add(kind, "hit just beyond the range", "n");
            data.Add(kind, "tap over the UI", "n");
            data.Add(kind, "finger tap", "y");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_action_acts_on_taps_in_range_and_outside_its_interval(string kind, string setup, string expected)
    {
        var probe = Make(kind);
        Host.Step();
        var at = Centre;
        Action<Vector2> press = p => Click(p);
        switch (setup)
        {
            // The range is inclusive: a limit equal to the measured distance still acts.
            case "hit exactly at the range": probe.Action.mDistance = HitDistance(); break;
            // The next smaller float is the tightest limit that leaves the hit out; a hit measured
            // at 5 would get a limit of about 4.9999995.
            case "hit just beyond the range": probe.Action.mDistance = MathF.BitDecrement(HitDistance()); break;
            case "tap over the UI": at = AddUiStrip(); break;
            case "finger tap": press = p => Tap(p); break;
        }
        if (setup == "tap over the UI")
        {
            // The target sits under the strip, so only the UI stands between the tap and it.
            var ray = Engine.Rendering.Camera.main!.ScreenPointToRay(at);
            // The centre goes 5.5 units along the ray through the strip, well within reach, so a
            // missing UI check would show up as a hit.
            Target.transform.position = ray.origin + ray.direction * (FaceDistance + 0.5f);
            Host.Step();
        }
        Host.ClearLogs();

        var acted = "";
        for (var i = 0; i < expected.Length; i++)
        {
            // Waits only between taps, so the first tap is never delayed.
            if (i > 0 && setup == "second tap after the interval") Host.StepSeconds(0.6);
            probe.Reset();
            press(at);
            acted += probe.Acted() ? "y" : "n";
        }

        Assert.Equal(expected, acted);
        // A hit is logged whether or not the action accepts it. So "yn" expects two hit lines, and
        // a tap just beyond the range still expects one; only the UI stops a tap before the cast.
        var hits = HitLines().ToList();
        if (setup == "tap over the UI")
        {
            Assert.Empty(hits);
            Assert.Contains(InputManager.OverUiText, Lines(LogType.Log));
        }
        else
        {
            Assert.Equal(expected.Length, hits.Count);
            Assert.All(hits, h => Assert.StartsWith(InputManager.HitText + "Target -----:", h));
        }
        Assert.Empty(Lines(LogType.Error));
    }

    [Fact]
    public void A_hit_line_names_the_object_and_the_distance()
    {
        AddAction<ActiveClickRaycast>();
        Host.ClearLogs();
        Click();
        // Comparing with a one-element list also proves that there is exactly one hit line. The
        // invariant culture keeps the decimal point on machines that use a comma.
        Assert.Equal([InputManager.HitText + "Target -----:" + HitDistance().ToString(System.Globalization.CultureInfo.InvariantCulture)], HitLines());
    }

    [Fact]
    public void A_collider_without_an_action_is_reported_and_nothing_else_happens()
    {
        Host.ClearLogs();
        Click();
        Assert.Contains(InputManager.NoActionText, Lines(LogType.Log));
        Assert.Empty(HitLines());
    }

    [Theory]
    [InlineData("not running")]
    [InlineData("another layer")]
    [InlineData("missed")]
    [InlineData("beyond the ray")]
    public void Taps_that_hit_no_tap_target_stay_silent(string setup)
    {
        var shown = new GameObject("Shown");
        // A range of 1000 rules out distance as the reason for silence, so each case fails for its
        // own cause alone.
        AddAction<ActiveClickRaycast>(x => { x.mTarget = shown; x.mDefaultActive = true; x.mDistance = 1000; });
        var at = Centre;
        switch (setup)
        {
            case "not running": Taps.isRun = false; break;
            case "another layer": Target.layer = 0; break;
            case "missed": at = new Vector2(5, 5); break;
            // The cube is one unit deep, so its near face lies at 100.5, which the input manager's
            // ray must not reach.
            case "beyond the ray": Target.transform.position = new Vector3(0, 0, 101f); break;
        }
        Host.Step();
        Host.ClearLogs();
        Click(at);
        Assert.True(shown.activeSelf);
        // Not even the "no action" text may appear, since no collider on the tap layer was hit.
        Assert.Empty(Lines(LogType.Log));
    }

    [Fact]
    public void The_mask_is_layer_one_until_start_then_the_tap_layer()
    {
        var input = new GameObject("Input2").AddComponent<InputManager>();
        Assert.False(input.isRun);
        // Read before the first step, while the mask still holds only bit 0; the step then sets
        // bit 8, a value of 256.
        Assert.Equal(1, (int)input.mLayerMask);
        Host.Step();
        Assert.Equal(1 << 8, (int)input.mLayerMask);
        // The component is gone after the next step, while its game object can still be queried.
        input.Clear();
        Host.Step();
        Assert.Null(input.gameObject.GetComponent<InputManager>());
    }
}
