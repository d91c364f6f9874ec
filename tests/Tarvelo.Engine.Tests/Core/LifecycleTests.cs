/*
 * Checks when behaviour hooks run, and how often, as frames are stepped. Each test builds objects,
 * runs frames with Host.Step and compares the hook names that the recording behaviours wrote to
 * Journal. Awake, OnEnable and OnDisable are written during the call that causes them, while
 * Start, the updates and deferred destruction need a step. Tests that are not about fixed steps
 * filter FixedUpdate out, because its count follows elapsed time rather than frames. Clearing the
 * journal between steps confines an assertion to the frame that follows.
 */
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Hosting;

namespace Tarvelo.Engine.Tests.Core;

public sealed class LifecycleTests : EngineTest
{
    [Fact]
    public void Hooks_run_in_frame_order_from_creation_to_destroy()
    {
        var r = Make<Recorder>("r");
        Assert.Equal(new[] { "Awake", "OnEnable" }, Journal.Of("r"));

        Host.Step();
        // Skip(2) drops the Awake and OnEnable that were already checked above, leaving what the
        // first step added.
        var firstFrame = Journal.Of("r").Skip(2).Where(h => h != "FixedUpdate").ToList();
        Assert.Equal(new[] { "Start", "Update", "LateUpdate", "OnGUI" }, firstFrame);

        Journal.Clear();
        Object.Destroy(r.gameObject);
        Assert.Empty(Journal.Of("r")); // deferred
        Assert.False(r.isDestroyed);
        Host.Step();
        // Only the last two entries are compared, because the object still gets its ordinary hooks
        // during the frame in which it is destroyed.
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, Journal.Of("r").TakeLast(2));
        Assert.True(r.isDestroyed);
        Assert.True(r.gameObject.isDestroyed);
        // The C# reference is still not null here; the conversion to bool is what reports the
        // destroyed state.
        Assert.False((bool)r);

        Journal.Clear();
        Host.Step();
        Assert.Empty(Journal.Entries);
    }

    [Fact]
    public void Fixed_update_runs_once_per_fixed_step_before_update()
    {
        Make<Recorder>("r");
        Host.Step(30); // one second at 30 fps with 0.02 s fixed steps
        var hooks = Journal.Of("r");
        // Thirty frames of 1/30 s make one second, and 1 / 0.02 = 50 fixed steps. The range allows
        // one step either way for rounding in the accumulated time.
        Assert.InRange(hooks.Count(h => h == "FixedUpdate"), 49, 51);
        Assert.True(hooks.IndexOf("FixedUpdate") < hooks.IndexOf("Update"));
    }

    [Fact]
    public void Object_created_during_update_starts_next_frame_and_is_not_updated_early()
    {
        Recorder? spawned = null;
        var spawner = Make<Recorder>("spawner");
        spawner.onUpdate = _ =>
        {
            // The null check limits the spawner to one child, since this callback runs again in
            // the second frame.
            if (spawned is null) spawned = Make<Recorder>("child");
        };
        Host.Step();
        // The child was made inside the Update pass, after this frame's Start phase, so it has
        // woken but must not be updated before it has started.
        Assert.Equal(new[] { "Awake", "OnEnable" }, Journal.Of("child"));

        Host.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate", "OnGUI" },
            Journal.Of("child").Where(h => h != "FixedUpdate"));
    }

    [Fact]
    public void Deferred_destroy_during_update_lets_the_frame_finish_but_immediate_destroy_skips_the_rest()
    {
        // Creation order matters: a updates first, so its callback acts on b and c before their
        // own Update is reached in the same pass.
        var a = Make<UpdateOnly>("a");
        var b = Make<Recorder>("b");
        var c = Make<Recorder>("c");
        Host.Step();
        Journal.Clear();

        a.onUpdate = () =>
        {
            Object.Destroy(b.gameObject);
            Object.DestroyImmediate(c.gameObject);
        };
        Host.Step();

        // No Update appears for c, because it was destroyed before its turn. FixedUpdate is
        // filtered since fixed steps run before Update and c may still have had one.
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, Journal.Of("c").Where(h => h != "FixedUpdate"));
        var bHooks = Journal.Of("b").Where(h => h != "FixedUpdate").ToList();
        Assert.Equal(new[] { "Update", "LateUpdate", "OnGUI", "OnDisable", "OnDestroy" }, bHooks);
    }

    [Fact]
    public void Behaviours_added_or_removed_mid_pass_are_handled_safely()
    {
        var order = new List<string>();
        var first = Make<UpdateOnly>("first");
        var second = Make<UpdateOnly>("second");
        Host.Step();
        Journal.Clear();
        // Switching second off and on changes the set of active behaviours while it is being
        // walked. A pass that simply appended re-enabled behaviours could update second twice.
        first.onUpdate = () =>
        {
            second.enabled = false;
            Make<UpdateOnly>("late");
            second.enabled = true; // re-enabled in the same pass: still one Update at most
        };
        Host.Step();
        // The list covers all objects, so it also proves that "late", created during the pass, got
        // no Update in this frame.
        Assert.Equal(new[] { "first:Update", "second:Update" }, Journal.Entries);
    }

    [Fact]
    public void Enable_and_disable_repeat_but_awake_and_start_run_once()
    {
        var r = Make<Recorder>("r");
        Host.Step();
        r.enabled = false;
        r.enabled = true;
        r.gameObject.SetActive(false);
        r.gameObject.SetActive(true);
        Host.Step();
        var hooks = Journal.Of("r").Where(h => h is not ("FixedUpdate" or "Update" or "LateUpdate" or "OnGUI")).ToList();
        // The first three entries come from creation and the first step. The next pair comes from
        // the enabled flag and the last from SetActive, without a second Awake or Start.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "OnDisable", "OnEnable", "OnDisable", "OnEnable" }, hooks);
    }

    [Fact]
    public void Disabled_behaviour_is_awakened_but_not_started_until_enabled()
    {
        var go = new GameObject("r");
        // Deactivating before AddComponent holds back Awake, which would otherwise run inside that
        // call.
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        Assert.Empty(Journal.Of("r"));
        go.SetActive(true);
        // Activation has just run Awake and OnEnable. Disabling before the first step means Start
        // has had no chance to run, and two whole frames must not bring it.
        r.enabled = false;
        Host.Step(2);
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable" }, Journal.Of("r"));
        r.enabled = true;
        Host.Step();
        Assert.Contains("Start", Journal.Of("r"));
    }

    [Fact]
    public void Children_of_an_inactive_parent_wake_only_when_the_parent_is_activated()
    {
        var parent = new GameObject("parent");
        parent.SetActive(false);
        var child = Make<Recorder>("child", parent);
        Assert.False(child.gameObject.activeInHierarchy);
        // activeSelf is the object's own flag and stays true; activeInHierarchy also takes the
        // inactive parent into account, and that is what holds back Awake.
        Assert.True(child.gameObject.activeSelf);
        Host.Step();
        Assert.Empty(Journal.Of("child"));

        parent.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, Journal.Of("child"));
        parent.SetActive(false);
        Assert.Equal("OnDisable", Journal.Of("child").Last());
    }

    [Fact]
    public void Never_activated_object_gets_no_on_destroy()
    {
        var go = new GameObject("r");
        go.SetActive(false);
        go.AddComponent<Recorder>();
        // OnDestroy is paired with Awake: a component that never woke gets neither, although the
        // object itself is still destroyed.
        Object.DestroyImmediate(go);
        Assert.Empty(Journal.Of("r"));
        Assert.True(go.isDestroyed);
    }

    [Fact]
    public void Destroying_a_component_leaves_the_object()
    {
        var r = Make<Recorder>("r");
        var go = r.gameObject;
        Object.Destroy(r);
        // Destroy on a component is deferred like that of an object, so the lookup still finds it
        // until the step has run.
        Assert.NotNull(go.GetComponent<Recorder>());
        Host.Step();
        Assert.Null(go.GetComponent<Recorder>());
        Assert.False(go.isDestroyed);
        Assert.Equal("OnDestroy", Journal.Of("r").Last());
    }

    [Fact]
    public void Delayed_destroy_waits_for_its_time()
    {
        var r = Make<Recorder>("r");
        Object.Destroy(r.gameObject, 0.5f);
        // At 1/30 s a frame, 14 frames are about 0.467 s and 16 are about 0.533 s. The checks sit
        // on either side of 0.5 s, so rounding at frame 15 cannot matter.
        Host.Step(14);
        Assert.False(r.isDestroyed);
        Host.Step(2);
        Assert.True(r.isDestroyed);
    }

    [Fact]
    public void Destroying_the_transform_is_refused()
    {
        var go = new GameObject("g");
        Object.DestroyImmediate(go.transform);
        Assert.False(go.transform.isDestroyed);
        // The refusal is one logged error and not an exception, so the caller carries on.
        Assert.Single(Host.LogTexts(LogType.Error));
    }

    [Fact]
    public void Exceptions_from_hooks_are_logged_and_contained()
    {
        var bad = Make<Recorder>("bad");
        bad.onUpdate = _ => throw new InvalidOperationException("update broke");
        bad.onGui = _ => throw new InvalidOperationException("gui broke");
        bad.onLateUpdate = _ => throw new InvalidOperationException("late broke");
        var good = Make<Recorder>("good");

        Host.Step();
        Host.Step();

        Assert.Equal(2, Journal.Of("good").Count(h => h == "Update"));
        Assert.Equal(2, Journal.Of("good").Count(h => h == "LateUpdate"));
        Assert.Equal(2, Journal.Of("good").Count(h => h == "OnGUI"));
        var exceptions = Host.Logs.Where(l => l.type == LogType.Exception).ToList();
        // Three throwing hooks over two frames give 3 × 2 = 6. A hook that throws is therefore
        // called again in the next frame, not switched off.
        Assert.Equal(6, exceptions.Count);
        Assert.Contains(exceptions, e => e.text.Contains("System.InvalidOperationException: update broke") && e.stack.Contains(nameof(Exceptions_from_hooks_are_logged_and_contained)));
        Assert.Contains(exceptions, e => e.text.Contains("gui broke"));
    }

    [Fact]
    public void Exception_in_awake_does_not_stop_the_add()
    {
        var go = new GameObject("x");
        var r = go.AddComponent<ThrowingAwake>();
        // The caller still gets the component although Awake threw, and it stays attached to the
        // object.
        Assert.Same(r, go.GetComponent<ThrowingAwake>());
        Assert.Single(Host.LogTexts(LogType.Exception));
        Host.Step();
        Assert.True(r.updated);
    }

    /// <summary>
    /// Fails in Awake and sets a flag in Update, so the flag shows that the behaviour still joined
    /// the frame loop.
    /// </summary>
    private sealed class ThrowingAwake : Behaviour
    {
        public bool updated;
        protected override void Awake() => throw new InvalidOperationException("awake broke");
        protected override void Update() => updated = true;
    }

    [Fact]
    public void Frame_loop_runs_phase_handlers_in_order()
    {
        var seen = new List<string>();
        foreach (var phase in Enum.GetValues<FramePhase>())
            Host.Context.Phases.Add(phase, "probe", () => seen.Add(phase.ToString()));
        var r = Make<Recorder>("r");
        r.onUpdate = _ => seen.Add("hook:Update");
        r.onLateUpdate = _ => seen.Add("hook:LateUpdate");
        r.onGui = _ => seen.Add("hook:OnGUI");
        // Added to the same phase as a probe. Its exception must be logged without stopping the
        // phases after Update.
        Host.Context.Phases.Add(FramePhase.Update, "boom", () => throw new Exception("handler broke"));
        Host.Step();
        var expected = new[]
        {
            "Input", "SceneLoads", "Start", "FixedStep", "hook:Update", "Update", "Routines", "Tweens",
            "hook:LateUpdate", "LateUpdate", "Render", "hook:OnGUI", "EndOfFrame", "Destroy",
        };
        // Runs of equal entries are collapsed, so a phase that repeats within the frame counts
        // once: FixedStep, FixedStep becomes one FixedStep.
        Assert.Equal(expected, seen.Where((s, i) => i == 0 || s != seen[i - 1]));
        Assert.Single(Host.LogTexts(LogType.Exception));
    }

    [Fact]
    public void Step_until_fails_instead_of_hanging()
    {
        // The condition can never hold, so only the cap of 10 frames ends the loop. The next call
        // shows that a normal return gives the number of frames stepped.
        Assert.Throws<FrameCapExceededException>(() => Host.StepUntil(() => false, maxFrames: 10));
        var start = Time.frameCount;
        Assert.Equal(3, Host.StepUntil(() => Time.frameCount >= start + 3));
    }
}
