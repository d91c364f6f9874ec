namespace Tarvelo.LocalServices.Control;

/// <summary>
/// Faults waiting to be applied and the requests the services answered (the latest <see cref="LogLimit"/>, so a
/// long-running host does not grow without end); shared by all request threads.
/// </summary>
public sealed class FaultPlan(int logLimit = FaultPlan.DefaultLogLimit)
{
    public const int DefaultLogLimit = 10_000;

    private readonly object mLock = new();
    private readonly List<Fault> mFaults = new();
    private readonly Queue<RequestRecord> mLog = new();
    private int mInFlight;
    private int mMaxInFlight;

    public int LogLimit { get; } = logLimit > 0 ? logLimit : throw new ArgumentOutOfRangeException(nameof(logLimit));

    public void Add(Fault fault)
    {
        lock (mLock) mFaults.Add(fault);
    }

    public void Reset()
    {
        lock (mLock)
        {
            mFaults.Clear();
            mLog.Clear();
            mMaxInFlight = mInFlight;
        }
    }

    /// <summary>Takes every fault that applies to this request (at most one of each kind), counting it down.</summary>
    public IReadOnlyList<Fault> Take(string path)
    {
        lock (mLock)
        {
            var taken = new List<Fault>();
            foreach (var f in mFaults)
            {
                if (f.Remaining == 0 || taken.Any(t => t.Kind == f.Kind)) continue;
                if (f.PathContains.Length > 0 && !path.Contains(f.PathContains, StringComparison.Ordinal)) continue;
                if (f.Remaining > 0) f.Remaining--;
                taken.Add(f);
            }
            mFaults.RemoveAll(f => f.Remaining == 0);
            return taken;
        }
    }

    public void Enter()
    {
        lock (mLock)
        {
            mInFlight++;
            if (mInFlight > mMaxInFlight) mMaxInFlight = mInFlight;
        }
    }

    public void Leave()
    {
        lock (mLock) mInFlight--;
    }

    public void Log(RequestRecord record)
    {
        lock (mLock)
        {
            if (mLog.Count >= LogLimit) mLog.Dequeue();
            mLog.Enqueue(record);
        }
    }

    public (int inFlight, int maxInFlight, RequestRecord[] log) Snapshot()
    {
        lock (mLock) return (mInFlight, mMaxInFlight, mLog.ToArray());
    }
}
