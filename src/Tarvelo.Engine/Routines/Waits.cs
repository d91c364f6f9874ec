namespace Tarvelo.Engine.Routines;

/// <summary>Resumes once this many seconds of scaled time have passed. One instance may be yielded again and again.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => this.seconds = seconds;

    public float seconds { get; }
}

/// <summary>Resumes once this many seconds of real time have passed, whatever the time scale. Reusable.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => waitTime = seconds;

    public float waitTime { get; set; }
}

/// <summary>Resumes at the end of the frame, after rendering.</summary>
public sealed class WaitForEndOfFrame
{
}

/// <summary>Resumes after the next fixed step.</summary>
public sealed class WaitForFixedUpdate
{
}

/// <summary>Resumes on the first frame the predicate is true.</summary>
public sealed class WaitUntil : IWaitable
{
    private readonly Func<bool> mPredicate;

    public WaitUntil(Func<bool> predicate) => mPredicate = predicate;

    public bool isDone => mPredicate();
}

/// <summary>Resumes on the first frame the predicate is false.</summary>
public sealed class WaitWhile : IWaitable
{
    private readonly Func<bool> mPredicate;

    public WaitWhile(Func<bool> predicate) => mPredicate = predicate;

    public bool isDone => !mPredicate();
}
