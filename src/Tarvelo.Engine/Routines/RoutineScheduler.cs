using System.Collections;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Routines;

/// <summary>
/// Runs routines. When a routine runs — the one rule, "now or next frame":
/// <list type="number">
/// <item><b>Now.</b> <c>StartCoroutine</c> runs the routine at once, up to its first yield, before returning.</item>
/// <item><b>Now.</b> Yielding an <see cref="IEnumerator"/> is a nested call: the inner routine runs at once, and
/// when it ends the outer one goes on in that same step, even if the inner one never waited.</item>
/// <item><b>Not before the next frame.</b> Every other yield resumes in a later frame than the one it was
/// made in, at the first <see cref="FramePhase.Routines"/> phase (after Update) where it is satisfied:
/// <c>null</c> (and any unknown value) at once; <see cref="WaitForSeconds"/> once scaled time has passed the
/// yield time plus its seconds; <see cref="WaitForSecondsRealtime"/> likewise in real time;
/// any <see cref="IWaitable"/> (<see cref="WaitUntil"/>, <see cref="WaitWhile"/>, scene loads, requests)
/// once <c>isDone</c> is true.</item>
/// <item>A yielded <see cref="Coroutine"/> handle resumes the waiter at the moment that routine ends — but,
/// like rule 3, never in the frame the waiter yielded; then it waits for the next frame's Routines phase.</item>
/// <item><see cref="WaitForEndOfFrame"/> resumes in the <see cref="FramePhase.EndOfFrame"/> phase of the same
/// frame (of the next one when yielded during that phase); <see cref="WaitForFixedUpdate"/> after the next fixed step.</item>
/// </list>
/// A routine ends when it runs out, throws (logged as an exception, contained), is stopped, or when its
/// behaviour's object is deactivated or destroyed. Routines that waited for it then resume as above.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly EngineContext mContext;
    private List<Coroutine> mWaiting = new();
    private List<Coroutine> mEndOfFrame = new();
    private List<Coroutine> mFixed = new();

    internal RoutineScheduler(EngineContext context) => mContext = context;

    /// <summary>Routines currently waiting on a frame, a time or a waitable (for tests and diagnostics).</summary>
    public int waitingCount => mWaiting.Count(r => !r.isDone) + mEndOfFrame.Count(r => !r.isDone) + mFixed.Count(r => !r.isDone);

    internal Coroutine Start(Behaviour owner, IEnumerator enumerator)
    {
        var r = new Coroutine(owner, enumerator, null);
        (owner.mRoutines ??= new()).Add(r);
        Step(r);
        return r;
    }

    internal void Stop(Coroutine r)
    {
        if (r.isDone) return;
        r.Stopped = true;
        if (!r.Running) Finish(r);
    }

    internal void StopAll(Behaviour owner)
    {
        if (owner.mRoutines is null || owner.mRoutines.Count == 0) return;
        foreach (var r in owner.mRoutines.ToArray()) Stop(r);
    }

    private int Frame => mContext.Time.frameCount;

    private void Step(Coroutine r)
    {
        if (r.isDone || r.Running) return;
        if (r.Stopped)
        {
            Finish(r);
            return;
        }
        r.Running = true;
        r.Kind = Coroutine.WaitKind.None;
        try
        {
            while (true)
            {
                bool moved;
                try
                {
                    moved = r.Enumerator.MoveNext();
                }
                catch (Exception e)
                {
                    Debug.LogException(e, r.Owner);
                    moved = false;
                }
                if (!moved || r.Stopped)
                {
                    r.Running = false;
                    Finish(r);
                    return;
                }
                var yielded = r.Enumerator.Current;
                if (yielded is IEnumerator nested)
                {
                    var child = new Coroutine(r.Owner, nested, r);
                    (r.Owner.mRoutines ??= new()).Add(child);
                    r.Child = child;
                    r.Kind = Coroutine.WaitKind.Child;
                    Step(child);
                    if (child.isDone)
                    {
                        r.Child = null;
                        r.Kind = Coroutine.WaitKind.None;
                        if (r.Stopped)
                        {
                            r.Running = false;
                            Finish(r);
                            return;
                        }
                        continue;
                    }
                    return; // the child's end resumes this routine
                }
                Wait(r, yielded);
                return;
            }
        }
        finally
        {
            r.Running = false;
        }
    }

    private void Wait(Coroutine r, object? yielded)
    {
        r.YieldFrame = Frame;
        switch (yielded)
        {
            case WaitForSeconds w:
                r.Kind = Coroutine.WaitKind.Seconds;
                r.ResumeAt = mContext.Time.timeAsDouble + w.seconds;
                mWaiting.Add(r);
                break;
            case WaitForSecondsRealtime w:
                r.Kind = Coroutine.WaitKind.Realtime;
                r.ResumeAt = mContext.Time.realtimeSinceStartupAsDouble + w.waitTime;
                mWaiting.Add(r);
                break;
            case WaitForEndOfFrame:
                r.Kind = Coroutine.WaitKind.EndOfFrame;
                mEndOfFrame.Add(r);
                break;
            case WaitForFixedUpdate:
                r.Kind = Coroutine.WaitKind.FixedUpdate;
                mFixed.Add(r);
                break;
            case Coroutine other when !other.isDone:
                r.Kind = Coroutine.WaitKind.Routine;
                r.WaitingOn = other;
                (other.Waiters ??= new()).Add(r);
                break;
            case IWaitable waitable:
                r.Kind = Coroutine.WaitKind.Waitable;
                r.WaitingOn = waitable;
                mWaiting.Add(r);
                break;
            default:
                r.Kind = Coroutine.WaitKind.NextFrame;
                mWaiting.Add(r);
                break;
        }
    }

    private void Finish(Coroutine r)
    {
        if (r.isDone) return;
        r.isDone = true;
        r.Kind = Coroutine.WaitKind.None;
        r.WaitingOn = null;
        r.Owner.mRoutines?.Remove(r);
        if (r.Child is { } child)
        {
            r.Child = null;
            Stop(child);
        }
        if (r.Parent is { } parent && parent.Child == r && !parent.Stopped)
        {
            parent.Child = null;
            parent.Kind = Coroutine.WaitKind.None;
            if (!parent.Running) Step(parent);
        }
        if (r.Waiters is { } waiters)
        {
            r.Waiters = null;
            foreach (var w in waiters)
            {
                if (w.isDone || w.Kind != Coroutine.WaitKind.Routine) continue;
                w.WaitingOn = null;
                if (w.Stopped) Finish(w);
                else if (Frame > w.YieldFrame) Step(w);
                else
                {
                    w.Kind = Coroutine.WaitKind.NextFrame;
                    mWaiting.Add(w);
                }
            }
        }
    }

    /// <summary>The Routines phase: resumes every routine whose wait is over.</summary>
    internal void RunFrameResumes()
    {
        if (mWaiting.Count == 0) return;
        var batch = mWaiting;
        mWaiting = new List<Coroutine>(batch.Count);
        var frame = Frame;
        foreach (var r in batch)
        {
            if (r.isDone) continue;
            if (r.Stopped)
            {
                Finish(r);
                continue;
            }
            if (frame <= r.YieldFrame || !Ready(r))
            {
                if (!r.isDone) mWaiting.Add(r);
                continue;
            }
            r.WaitingOn = null;
            Step(r);
        }
    }

    private bool Ready(Coroutine r)
    {
        // Sub-microsecond slack so sums of frame times meet a whole-second wait on time.
        const double slack = 1e-6;
        switch (r.Kind)
        {
            case Coroutine.WaitKind.NextFrame:
                return true;
            case Coroutine.WaitKind.Seconds:
                return mContext.Time.timeAsDouble + slack >= r.ResumeAt;
            case Coroutine.WaitKind.Realtime:
                return mContext.Time.realtimeSinceStartupAsDouble + slack >= r.ResumeAt;
            case Coroutine.WaitKind.Waitable:
                try
                {
                    return r.WaitingOn?.isDone ?? true;
                }
                catch (Exception e)
                {
                    Debug.LogException(e, r.Owner);
                    Stop(r);
                    return false;
                }
            default:
                return false;
        }
    }

    internal void RunEndOfFrame() => Drain(ref mEndOfFrame, Coroutine.WaitKind.EndOfFrame);

    internal void RunAfterFixedStep() => Drain(ref mFixed, Coroutine.WaitKind.FixedUpdate);

    private void Drain(ref List<Coroutine> list, Coroutine.WaitKind kind)
    {
        if (list.Count == 0) return;
        var batch = list;
        list = new List<Coroutine>();
        foreach (var r in batch)
        {
            if (r.isDone || r.Kind != kind) continue;
            if (r.Stopped) Finish(r);
            else Step(r);
        }
    }
}
