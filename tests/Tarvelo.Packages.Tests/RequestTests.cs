/*
 * Checks the life cycle of the manager's requests: completion, callbacks, sharing by key and
 * waiting in routines. ProbeRequest does no work of its own, so a test finishes it by hand,
 * through Completed or isCompleted, and sees callbacks and hook at once. Where frames matter,
 * Host.Step moves time on; that is when waiting routines resume and the cache lets go of a
 * finished request.
 */
using System.Collections;
using OrvexManager;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Routines;

namespace Tarvelo.Packages.Tests;

public sealed class ProbeRequest : CustomAsyncOperation<ProbeRequest>
{
    /// <summary>
    /// Counts runs of the hook; read from inside a callback, it also tells whether the hook has run
    /// yet.
    /// </summary>
    public int hooks;

    protected override void OnCompleted() => hooks++;
}

public sealed class RequestTests : PackageTest
{
    [Fact]
    public void Completed_calls_the_callbacks_once_in_order_then_the_hook()
    {
        var r = new ProbeRequest { progress = 0.3f };
        var calls = new List<string>();
        r.completed += _ => calls.Add("a");
        // The throwing callback sits between two others to show that the last one still runs and
        // the exception ends up in the log.
        r.completed += _ => throw new InvalidOperationException("boom");
        // Gives "c0" because the hook runs after the callbacks, so the count is still 0 here.
        r.completed += x => calls.Add("c" + x.hooks);
        r.Completed();
        // The second call runs neither callbacks nor hook again, but it does replace the error
        // text with "late".
        r.Completed("late");
        Assert.Equal(["a", "c0"], calls);
        Assert.Equal((true, 1f, 1, "late"), (r.isDone, r.progress, r.hooks, r.error));
        Assert.Contains(Logs(LogType.Exception), l => l.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Completed_with_an_error_keeps_the_text_and_success_leaves_it_empty()
    {
        var failed = new ProbeRequest();
        failed.Completed("网络错误");
        var ok = new ProbeRequest();
        ok.Completed();
        Assert.Equal((true, "网络错误"), (failed.isDone, failed.error));
        Assert.Equal((true, ""), (ok.isDone, ok.error));
    }

    [Fact]
    public void Setting_the_flag_directly_keeps_progress_and_calls_again_each_time()
    {
        var r = new ProbeRequest { progress = 0.4f };
        var calls = 0;
        r.completed += _ => calls++;
        // Each change from false to true runs the callback and the hook, and going back to false
        // runs nothing, hence 2 and 2. Unlike Completed, the flag leaves progress at 0.4.
        r.isCompleted = true;
        r.isCompleted = false;
        r.isCompleted = true;
        Assert.Equal((2, 2, 0.4f), (calls, r.hooks, r.progress));
    }

    [Fact]
    public void Callback_added_after_completion_runs_at_once_and_removed_ones_do_not()
    {
        var r = new ProbeRequest();
        var calls = new List<string>();
        // Held in a variable because -= needs an equal delegate; a second lambda with the same
        // text would not match.
        Action<ProbeRequest> removed = _ => calls.Add("removed");
        r.completed += removed;
        r.completed -= removed;
        r.Completed();
        r.completed += _ => calls.Add("late");
        Assert.Equal(["late"], calls);
    }

    private static IEnumerator CompleteAfter(ProbeRequest r, int frames)
    {
        // Each null yield gives up one frame, so the request completes when the routine resumes
        // after the last of them; with 0 it completes on the first run.
        for (var i = 0; i < frames; i++) yield return null;
        r.Completed();
    }

    [Fact]
    public void Same_key_in_the_same_frame_shares_one_request_until_its_waiter_sees_it_done()
    {
        var made = 0;
        // Ends at 3: the first "Probe:x", "Probe:y" and the fresh "Probe:x". The other two calls
        // are answered from the cache without running the factory.
        ProbeRequest? Make()
        {
            made++;
            return new ProbeRequest();
        }
        var a = AssetBundleManager.ExecuteOnlyOnceAtATime("Probe:x", Make);
        var b = AssetBundleManager.ExecuteOnlyOnceAtATime("Probe:x", Make);
        var other = AssetBundleManager.ExecuteOnlyOnceAtATime("Probe:y", Make);
        Assert.Same(a, b);
        Assert.NotSame(a, other);
        Host.Step(3);
        a!.Completed();
        // Done, but the waiter has not looked yet: still the same (finished) request.
        var stillShared = AssetBundleManager.ExecuteOnlyOnceAtATime("Probe:x", Make);
        // These frames let the waiter see that the request is done and drop it, which frees the
        // key for a new one.
        Host.Step(2);
        var fresh = AssetBundleManager.ExecuteOnlyOnceAtATime("Probe:x", Make);
        Assert.Same(a, stillShared);
        Assert.NotSame(a, fresh);
        Assert.Equal(3, made);
    }

    [Fact]
    public void A_cached_entry_of_another_type_reads_as_nothing()
    {
        AssetBundleManager.ExecuteOnlyOnceAtATime<ProbeRequest>("Probe:z", () => new ProbeRequest());
        // The entry under this key is never completed, so it is still cached. The factory would
        // throw if it ran, so a null result also shows that it was not called.
        Assert.Null(AssetBundleManager.ExecuteOnlyOnceAtATime<InitializeRequest>("Probe:z", () => throw new InvalidOperationException()));
    }

    private sealed class Waiter : Behaviour
    {
        public readonly List<int> frames = new();

        public IEnumerator WaitFor(IWaitable w)
        {
            yield return w;
            frames.Add(Time.frameCount);
        }
    }

    [Fact]
    public void A_routine_waiting_on_a_request_resumes_in_the_first_frame_it_is_done()
    {
        var r = new ProbeRequest();
        var waiter = new GameObject("w").AddComponent<Waiter>();
        waiter.StartCoroutine(waiter.WaitFor(r));
        Host.Step(3);
        Assert.Empty(waiter.frames);
        r.Completed();
        // Completion happens between two steps, so the current frame has already run and the
        // routine can resume in frame + 1 at the earliest.
        var frame = Time.frameCount;
        Host.Step();
        Assert.Equal([frame + 1], waiter.frames);
    }

    [Fact]
    public void The_runner_is_one_persistent_object_that_outlives_a_scene_change()
    {
        var r = new ProbeRequest();
        // Ten frames keep this routine busy while the scene is replaced; r completes only if its
        // runner survives the load.
        RoutineStarter.Start(CompleteAfter(r, 10));
        RoutineStarter.Start(CompleteAfter(new ProbeRequest(), 1));
        Tarvelo.Engine.Scenes.SceneManager.RegisterScene("Empty", _ => { });
        var load = Tarvelo.Engine.Scenes.SceneManager.LoadSceneAsync("Empty");
        Host.StepUntil(() => load.isDone && r.isDone, 30);
        // Inactive objects are included so that a second, disabled runner would be found too.
        Assert.Single(Object.FindObjectsOfType<RoutineStarter>(includeInactive: true));
    }
}
