namespace Tarvelo.Engine.Core;

/// <summary>
/// Behaviours that receive one per-frame hook, in the order they were enabled. Removal leaves a hole that is
/// compacted between passes, so a pass can walk a copy while hooks add and remove behaviours.
/// </summary>
internal sealed class BehaviourList
{
    private readonly List<Behaviour?> mItems = new();
    private readonly Func<Behaviour, int> mGetSlot;
    private readonly Action<Behaviour, int> mSetSlot;
    private Behaviour?[] mSnapshot = Array.Empty<Behaviour?>();
    private int mHoles;

    public BehaviourList(Func<Behaviour, int> getSlot, Action<Behaviour, int> setSlot)
    {
        mGetSlot = getSlot;
        mSetSlot = setSlot;
    }

    public int Count => mItems.Count - mHoles;

    public void Add(Behaviour b)
    {
        if (mGetSlot(b) >= 0) return;
        mSetSlot(b, mItems.Count);
        mItems.Add(b);
    }

    public void Remove(Behaviour b)
    {
        var slot = mGetSlot(b);
        if (slot < 0) return;
        mItems[slot] = null;
        mSetSlot(b, -1);
        mHoles++;
    }

    /// <summary>Copies the current members into a reused buffer; the caller walks the first <c>count</c> entries.</summary>
    public Behaviour?[] Snapshot(out int count)
    {
        Compact();
        count = mItems.Count;
        if (mSnapshot.Length < count) mSnapshot = new Behaviour?[Math.Max(count, mSnapshot.Length * 2)];
        mItems.CopyTo(mSnapshot);
        return mSnapshot;
    }

    /// <summary>Drops snapshot references so destroyed behaviours can be collected.</summary>
    public void ReleaseSnapshot(int count) => Array.Clear(mSnapshot, 0, count);

    private void Compact()
    {
        if (mHoles == 0) return;
        var w = 0;
        for (var r = 0; r < mItems.Count; r++)
        {
            var b = mItems[r];
            if (b is null) continue;
            mItems[w] = b;
            mSetSlot(b, w);
            w++;
        }
        mItems.RemoveRange(w, mItems.Count - w);
        mHoles = 0;
    }
}
