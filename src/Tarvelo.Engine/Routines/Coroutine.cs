using System.Collections;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Routines;

/// <summary>A running routine. Yield it from another routine to wait until it ends.</summary>
public sealed class Coroutine : IWaitable
{
    internal Coroutine(Behaviour owner, IEnumerator enumerator, Coroutine? parent)
    {
        Owner = owner;
        Enumerator = enumerator;
        Parent = parent;
    }

    public Behaviour Owner { get; }
    internal IEnumerator Enumerator { get; }

    /// <summary>The routine that yielded this one as a nested enumerator; it resumes when this ends.</summary>
    internal Coroutine? Parent { get; }

    /// <summary>The nested routine this one is running, if any.</summary>
    internal Coroutine? Child;

    /// <summary>Routines that yielded this handle.</summary>
    internal List<Coroutine>? Waiters;

    internal WaitKind Kind;
    internal int YieldFrame;
    internal double ResumeAt;
    internal IWaitable? WaitingOn;
    internal bool Running;
    internal bool Stopped;

    /// <summary>True once the routine has run to its end, thrown, or been stopped.</summary>
    public bool isDone { get; internal set; }

    internal enum WaitKind { None, NextFrame, Seconds, Realtime, EndOfFrame, FixedUpdate, Waitable, Routine, Child }
}
