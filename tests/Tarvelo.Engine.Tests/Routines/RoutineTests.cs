/*
 * Pins down when coroutines start, wait, resume and end, measured in whole frames. NewRunner makes
 * a behaviour that journals its own Update, LateUpdate and OnGUI; the routines under test write to
 * the same journal through Mark, so the order of entries shows where in the frame a routine ran. A
 * test starts a routine, moves time on with Host.Step and then checks the journal or the handle's
 * isDone. Frames advance at 30 per second, which the timed cases rely on.
 */
using System.Collections;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Routines;

namespace Tarvelo.Engine.Tests.Routines;

public sealed class RoutineTests : EngineTest
{
    /// <summary>A host behaviour that notes its own phases so routine steps can be placed between them.</summary>
    private sealed class Runner : Behaviour
    {
        protected override void Update() => Journal.Add($"F{Time.frameCount}:Update");
        protected override void LateUpdate() => Journal.Add($"F{Time.frameCount}:LateUpdate");
        protected override void OnGUI() => Journal.Add($"F{Time.frameCount}:OnGUI");
    }

    /// <summary>
    /// Steps one frame so that Start is over, then empties the journal. Tests therefore begin
    /// between two frames with no entries, and the first step they make is the first one recorded.
    /// </summary>
    private Runner NewRunner()
    {
        var r = Make<Runner>("runner");
        Host.Step(); // Start
        Journal.Clear();
        return r;
    }

    /// <summary>
    /// Uses the same frame prefix as Runner, so entries from both can be compared in one list.
    /// </summary>
    private static void Mark(string what) => Journal.Add($"F{Time.frameCount}:{what}");

    /// <summary>
    /// Writes "begin" when first run and "resumed" after each wait. The same instruction object is
    /// yielded each time, and with times 0 the routine ends in its first run without waiting at
    /// all.
    /// </summary>
    private static IEnumerator Yielding(object? instruction, int times = 1)
    {
        Mark("begin");
        for (var i = 0; i < times; i++)
        {
            yield return instruction;
            Mark("resumed");
        }
    }

    [Fact]
    public void Runs_at_once_to_the_first_yield_then_resumes_next_frame_after_update()
    {
        var runner = NewRunner();
        var frame = Time.frameCount;
        runner.StartCoroutine(Yielding(null));
        Assert.Equal(new[] { $"F{frame}:begin" }, Journal.Entries);

        Host.Step();
        var f = frame + 1;
        // The routine resumes between Update and LateUpdate, and its "begin" carries the earlier
        // frame's number because StartCoroutine ran it on the spot.
        Assert.Equal(new[] { $"F{frame}:begin", $"F{f}:Update", $"F{f}:resumed", $"F{f}:LateUpdate", $"F{f}:OnGUI" }, Journal.Entries);
    }

    [Fact]
    public void Null_yielded_during_the_routine_phase_still_waits_a_frame()
    {
        var runner = NewRunner();
        IEnumerator Outer()
        {
            yield return null;
            runner.StartCoroutine(Yielding(null)); // started while routines resume
        }
        runner.StartCoroutine(Outer());
        // Outer resumes in this step and starts the inner routine, which runs to its own null at
        // once. That null must not be served by the pass still going on, so "resumed" appears only
        // after the second step.
        Host.Step();
        Assert.DoesNotContain(Journal.Entries, e => e.EndsWith(":resumed"));
        Host.Step();
        Assert.Contains(Journal.Entries, e => e.EndsWith(":resumed"));
    }

    /// <summary>
    /// At 30 frames a second, 1 second is 30 frames and 0.1 is 3. Zero seconds still takes one
    /// frame, since a yielded wait does not resume in the frame it began.
    /// </summary>
    public static TheoryData<string, int> SecondsCases => new()
    {
        // wait kind, frames at 30 fps until it resumes
        { "seconds 1", 30 },
        { "seconds 0", 1 },
        { "seconds 0.1", 3 },
        { "realtime 1", 30 },
    };

    [Theory]
    [MemberData(nameof(SecondsCases))]
    public void Timed_waits_resume_on_the_first_frame_their_time_has_passed(string kind, int frames)
    {
        var runner = NewRunner();
        var parts = kind.Split(' ');
        // The invariant culture makes "0.1" parse the same where a comma is the decimal sign.
        var seconds = float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
        object wait = parts[0] == "seconds" ? new WaitForSeconds(seconds) : new WaitForSecondsRealtime(seconds);
        runner.StartCoroutine(Yielding(wait));
        var start = Time.frameCount;
        // StepUntil returns the number of frames stepped; the limit of 100 stops the test from
        // hanging if the wait never ends.
        var stepped = Host.StepUntil(() => Journal.Entries.Any(e => e.EndsWith(":resumed")), 100);
        Assert.Equal(frames, stepped);
        Assert.Equal(start + frames, Time.frameCount);
    }

    [Fact]
    public void Scaled_waits_stop_with_time_scale_zero_but_realtime_waits_go_on()
    {
        var runner = NewRunner();
        Time.timeScale = 0f;
        var scaled = runner.StartCoroutine(Yielding(new WaitForSeconds(0.5f)))!;
        var real = runner.StartCoroutine(Yielding(new WaitForSecondsRealtime(0.5f)))!;
        // Twenty frames are about 0.67 seconds, more than the 0.5 asked for, so the unscaled wait
        // ends. No scaled time has passed, so the other still needs its full 15 frames, which the
        // second run of 20 covers.
        Host.Step(20);
        Assert.False(scaled.isDone);
        Assert.True(real.isDone);
        Time.timeScale = 1f;
        Host.Step(20);
        Assert.True(scaled.isDone);
    }

    [Fact]
    public void One_wait_for_seconds_can_be_yielded_repeatedly()
    {
        var runner = NewRunner();
        var wait = new WaitForSeconds(0.5f);
        var r = runner.StartCoroutine(Yielding(wait, times: 3))!;
        // Three waits of 0.5 seconds at 15 frames each make 45. If the shared object kept its
        // progress from one yield to the next, the later waits would end too soon.
        Assert.Equal(45, Host.StepUntil(() => r.isDone, 200));
    }

    [Fact]
    public void End_of_frame_resumes_after_rendering_of_the_same_frame()
    {
        var runner = NewRunner();
        IEnumerator Routine()
        {
            yield return null;
            Mark("before");
            yield return new WaitForEndOfFrame();
            Mark("end");
            yield return new WaitForEndOfFrame(); // yielded during end of frame: next frame's end
            Mark("end2");
        }
        runner.StartCoroutine(Routine());
        Host.Step();
        var f = Time.frameCount;
        // Only the phase names are compared. "end" follows OnGUI in the same frame, while "end2"
        // has to wait for the end of the next one.
        Assert.Equal(new[] { "Update", "before", "LateUpdate", "OnGUI", "end" }, Journal.Entries.Select(e => e.Split(':')[1]));
        Host.Step();
        Assert.Equal($"F{f + 1}:end2", Journal.Entries.Last());
    }

    [Fact]
    public void Wait_until_and_wait_while_check_from_the_next_frame()
    {
        var runner = NewRunner();
        var flag = true;
        var until = runner.StartCoroutine(Yielding(new WaitUntil(() => flag)))!;
        var whileOn = runner.StartCoroutine(Yielding(new WaitWhile(() => flag)))!;
        Assert.False(until.isDone); // already true, but never in the frame it was yielded
        Host.Step();
        Assert.True(until.isDone);
        // The flag is still true, so the WaitWhile routine goes on waiting however many frames
        // pass.
        Host.Step(3);
        Assert.False(whileOn.isDone);
        flag = false;
        Host.Step();
        Assert.True(whileOn.isDone);
    }

    /// <summary>
    /// The smallest thing a routine can wait on: the test sets isDone by hand, and the routine
    /// resumes in the next step.
    /// </summary>
    private sealed class Flag : IWaitable
    {
        public bool isDone { get; set; }
    }

    [Fact]
    public void Any_waitable_resumes_the_frame_it_is_done()
    {
        var runner = NewRunner();
        var flag = new Flag();
        var r = runner.StartCoroutine(Yielding(flag))!;
        Host.Step(5);
        Assert.False(r.isDone);
        flag.isDone = true;
        Host.Step();
        Assert.True(r.isDone);
    }

    [Fact]
    public void Nested_enumerator_is_a_call_that_continues_in_the_same_step()
    {
        var runner = NewRunner();
        IEnumerator Instant()
        {
            Mark("inner");
            yield break;
        }
        IEnumerator Waits()
        {
            Mark("inner2 begin");
            yield return null;
            Mark("inner2 end");
        }
        IEnumerator Outer()
        {
            yield return Instant();
            Mark("after instant");
            yield return Waits();
            Mark("after waits");
        }
        var frame = Time.frameCount;
        var r = runner.StartCoroutine(Outer())!;
        // Instant ends without waiting, so Outer carries on straight into Waits. All three entries
        // come from the StartCoroutine call, before any frame is stepped.
        Assert.Equal(new[] { $"F{frame}:inner", $"F{frame}:after instant", $"F{frame}:inner2 begin" }, Journal.Entries);
        Host.Step();
        var f = frame + 1;
        // The filter drops the runner's own phase entries, LateUpdate included, and Skip(3) drops
        // the three entries checked above. What remains shows the inner end and the outer
        // continuation in one frame.
        Assert.Equal(new[] { $"F{f}:inner2 end", $"F{f}:after waits" }, Journal.Entries.Where(e => !e.Contains("Update") && !e.Contains("GUI")).Skip(3));
        Assert.True(r.isDone);
    }

    [Fact]
    public void Yielded_handle_resumes_the_waiter_when_the_other_routine_ends()
    {
        var runner = NewRunner();
        IEnumerator Outer()
        {
            // The inner routine waits two frames, so it ends in the second step, and the outer one
            // resumes within that same step.
            yield return runner.StartCoroutine(Yielding(null, times: 2));
            Mark("outer resumed");
            yield return runner.StartCoroutine(Yielding(new WaitForEndOfFrame(), times: 0)); // ended already
            Mark("outer again");
        }
        runner.StartCoroutine(Outer());
        Host.Step(2);
        var resumedFrames = Journal.Entries.Where(e => e.EndsWith(":resumed") || e.EndsWith(":outer resumed")).ToList();
        var last = resumedFrames.Last();
        Assert.EndsWith("outer resumed", last);
        Assert.Equal(resumedFrames[^2].Split(':')[0], last.Split(':')[0]); // same frame as the inner end
        // The second handle had already ended when it was yielded, yet waiting on it still costs a
        // frame, so this entry appears only after the third step.
        Assert.DoesNotContain(Journal.Entries, e => e.EndsWith("outer again"));
        Host.Step();
        Assert.Contains(Journal.Entries, e => e.EndsWith("outer again"));
    }

    [Fact]
    public void Stopping_ends_routines_and_their_nested_calls()
    {
        var runner = NewRunner();
        IEnumerator Forever()
        {
            while (true)
            {
                Mark("tick");
                yield return null;
            }
        }
        IEnumerator Wrapper()
        {
            yield return Forever();
        }
        // Three endless routines, each to be stopped in its own way: by handle, by the enumerator
        // it was started with, and by StopAllCoroutines.
        var a = runner.StartCoroutine(Forever())!;
        var e = Forever();
        runner.StartCoroutine(e);
        var w = runner.StartCoroutine(Wrapper())!;
        Host.Step();
        runner.StopCoroutine(a);
        runner.StopCoroutine(e);
        Assert.True(a.isDone);
        Host.Step();
        // Two of the three are stopped, so the one tick left in this frame comes from the
        // enumerator nested in Wrapper.
        Assert.Equal(1, Journal.Entries.Count(x => x.StartsWith($"F{Time.frameCount}:tick")));
        runner.StopAllCoroutines();
        Assert.True(w.isDone);
        Journal.Clear();
        Host.Step(2);
        Assert.DoesNotContain(Journal.Entries, x => x.EndsWith("tick"));
        // Nothing may be left waiting in the scheduler, neither the outer routine nor its nested
        // call.
        Assert.Equal(0, Host.Context.Routines.waitingCount);
    }

    [Fact]
    public void Deactivating_stops_routines_but_disabling_does_not()
    {
        var runner = NewRunner();
        var r1 = runner.StartCoroutine(Yielding(null, 100))!;
        runner.enabled = false;
        Host.Step(2);
        // Two steps give two resumptions even though the behaviour is disabled.
        Assert.Equal(2, Journal.Entries.Count(e => e.EndsWith(":resumed")));
        runner.enabled = true;

        var parent = new GameObject("parent");
        runner.transform.SetParent(parent.transform);
        parent.SetActive(false); // an ancestor going inactive counts too
        // The routine ends inside SetActive, before another frame is stepped.
        Assert.True(r1.isDone);

        // On an inactive object StartCoroutine returns null and logs an error instead of throwing.
        Assert.Null(runner.StartCoroutine(Yielding(null)));
        Assert.Contains(Host.LogTexts(LogType.Error), t => t.Contains("inactive"));

        parent.SetActive(true);
        var r2 = runner.StartCoroutine(Yielding(null, 100))!;
        // The check comes after a step, by which time the destruction has reached the child runner
        // and ended its routine.
        Object.Destroy(parent);
        Host.Step();
        Assert.True(r2.isDone);
    }

    private sealed class StartsInAwake : Behaviour
    {
        public Coroutine? routine;
        /// <summary>
        /// Awake runs inside AddComponent, so the field is already set when that call returns.
        /// </summary>
        protected override void Awake() => routine = StartCoroutine(Yielding(null));
    }

    [Fact]
    public void Routine_can_start_right_after_its_component_is_added()
    {
        var go = new GameObject("g");
        var s = go.AddComponent<StartsInAwake>();
        Assert.NotNull(s.routine);
        // The routine starts before the component has seen a frame, and it must still resume in
        // the first step.
        var r = go.AddComponent<Runner>().StartCoroutine(Yielding(null));
        Assert.NotNull(r);
        Host.Step();
        Assert.True(s.routine!.isDone);
        Assert.True(r!.isDone);
    }

    [Fact]
    public void Throwing_routine_is_logged_and_ends_while_others_go_on()
    {
        var runner = NewRunner();
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
        IEnumerator Waiter(Coroutine c)
        {
            yield return c;
            Mark("waiter resumed");
        }
        var bad = runner.StartCoroutine(Bad())!;
        // Waits on the routine that is going to throw: ending by an exception must release a
        // waiter just as a normal end does.
        var waiter = runner.StartCoroutine(Waiter(bad))!;
        var good = runner.StartCoroutine(Yielding(null, 3))!;
        Host.Step(3);
        Assert.True(bad.isDone);
        Assert.True(waiter.isDone);
        Assert.True(good.isDone);
        var ex = Assert.Single(Host.Logs, l => l.type == LogType.Exception);
        Assert.Contains("routine broke", ex.text);
        // Bad is a local function of this test, so the test's name in the stack shows that the
        // trace leads back to where the routine threw.
        Assert.Contains(nameof(Throwing_routine_is_logged_and_ends_while_others_go_on), ex.stack);
    }

    [Fact]
    public void Wait_for_fixed_update_resumes_after_a_fixed_step()
    {
        var runner = NewRunner();
        var r = runner.StartCoroutine(Yielding(new WaitForFixedUpdate()))!;
        // One frame at this rate has to include a fixed step, or the routine would still be
        // waiting.
        Host.Step();
        Assert.True(r.isDone);
    }

    private sealed class StartsInOnDestroy : Behaviour
    {
        public Coroutine? routine;

        /// <summary>
        /// Never ends by itself, so if the handle is done it was the engine that stopped it.
        /// </summary>
        private static IEnumerator Forever()
        {
            while (true) yield return null;
        }

        protected override void OnDestroy() => routine = StartCoroutine(Forever());
    }

    [Fact]
    public void Routines_started_while_being_destroyed_do_not_outlive_their_behaviour()
    {
        var s = Make<StartsInOnDestroy>("s");
        Object.Destroy(s.gameObject);
        Host.Step();
        Assert.True(s.isDestroyed);
        // Either outcome is accepted: the start is refused, or the routine is started and then
        // stopped. In both cases the scheduler must hold nothing afterwards.
        Assert.True(s.routine is null || s.routine.isDone);
        Assert.Equal(0, Host.Context.Routines.waitingCount);
    }
}
