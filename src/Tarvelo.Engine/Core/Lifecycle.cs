/*
 * Takes behaviours from Awake to OnDestroy and destroys objects. Enabling a behaviour puts it in
 * the pass lists its hook mask names and queues it for Start; a pass calls it only once RunStarts
 * has marked it started. Flags on the behaviour record how far it has come and are set before the
 * matching hook runs, so a hook that calls back in finds consistent state. Scheduled destroys wait
 * in lists for RunDeferredDestroys, while DestroyNow acts at once.
 */
namespace Tarvelo.Engine.Core;

/// <summary>
/// Runs the lifecycle hooks of behaviours: activation, the per-frame passes and destruction. Every hook call
/// goes through <see cref="Invoke"/>, which contains exceptions: they are logged and the pass goes on.
/// </summary>
internal sealed class Lifecycle
{
    private readonly EngineContext mContext;
    private readonly BehaviourList mFixed = new(b => b.mFixedSlot, (b, s) => b.mFixedSlot = s);
    private readonly BehaviourList mUpdate = new(b => b.mUpdateSlot, (b, s) => b.mUpdateSlot = s);
    private readonly BehaviourList mLate = new(b => b.mLateSlot, (b, s) => b.mLateSlot = s);
    private readonly BehaviourList mGui = new(b => b.mGuiSlot, (b, s) => b.mGuiSlot = s);
    /// <summary>
    /// Swapped with the spare by RunStarts, so a Start hook that enables another behaviour adds to
    /// the list that is not being walked.
    /// </summary>
    private List<Behaviour> mStartQueue = new();
    private List<Behaviour> mStartSpare = new();
    private List<Object> mPendingDestroys = new();
    private List<Object> mSpareDestroys = new();
    /// <summary>
    /// Entries are in no particular order; "at" is an absolute time on the engine clock, in
    /// seconds.
    /// </summary>
    private readonly List<(Object obj, double at)> mTimedDestroys = new();

    public Lifecycle(EngineContext context) => mContext = context;

    // ---- activation ----

    public void OnBehaviourAdded(Behaviour b)
    {
        EnsureHooks(b);
        // On an inactive object Awake waits until ActivateTree reaches the behaviour.
        if (!b.gameObject.activeInHierarchy) return;
        Awaken(b);
        RefreshEnabledState(b);
    }

    public void RefreshEnabledState(Behaviour b)
    {
        if (b.isDestroyed || !b.isAttached) return;
        // Read after Awake has run, so a behaviour that clears its own enabled flag in Awake gets
        // no OnEnable. When the wanted state equals the recorded one nothing happens, which makes
        // repeated calls harmless.
        var want = b.mAwoken && b.enabled && b.gameObject.activeInHierarchy;
        if (want && !b.mIsEnabledState) Enable(b);
        else if (!want && b.mIsEnabledState) Disable(b);
    }

    /// <summary>Called after anything that may change whether <paramref name="go"/> is active in the hierarchy.</summary>
    public void OnHierarchyActivityMaybeChanged(GameObject go, bool wasActive)
    {
        var now = go.activeInHierarchy;
        if (now == wasActive) return;
        if (now) ActivateTree(go);
        else DeactivateTree(go);
    }

    /// <summary>Runs Awake and OnEnable for every behaviour of a tree that has just become active, parents first.</summary>
    public void ActivateTree(GameObject root)
    {
        var behaviours = new List<Behaviour>();
        // Collected first because the hooks below may change the tree while it is being walked.
        foreach (var b in GameObject.EnumerateInChildren<Behaviour>(root, false)) behaviours.Add(b);
        foreach (var b in behaviours)
        {
            // An earlier hook may have deactivated or destroyed part of the tree.
            if (b.isDestroyed || !b.gameObject.activeInHierarchy) continue;
            EnsureHooks(b);
            Awaken(b);
            RefreshEnabledState(b);
        }
    }

    private void DeactivateTree(GameObject root)
    {
        var behaviours = new List<Behaviour>();
        // The tree is already inactive here, so inactive objects have to be included.
        foreach (var b in GameObject.EnumerateInChildren<Behaviour>(root, true)) behaviours.Add(b);
        foreach (var b in behaviours)
        {
            if (b.isDestroyed) continue;
            // Deactivation ends every routine of the object's behaviours, enabled or not.
            mContext.Routines.StopAll(b);
            RefreshEnabledState(b);
        }
    }

    private static void EnsureHooks(Behaviour b)
    {
        if (b.mHooks == HookMask.None) b.mHooks = HookTable.For(b.GetType());
    }

    private void Awaken(Behaviour b)
    {
        if (b.mAwoken) return;
        // Set before the call: Awake runs at most once, even if it throws or causes another
        // activation.
        b.mAwoken = true;
        Invoke(b, LifecycleHook.Awake);
    }

    private void Enable(Behaviour b)
    {
        // The state and the lists are updated before OnEnable, so a hook that disables its own
        // behaviour goes through Disable and leaves nothing behind.
        b.mIsEnabledState = true;
        var h = b.mHooks;
        if ((h & HookMask.FixedUpdate) != 0) mFixed.Add(b);
        if ((h & HookMask.Update) != 0) mUpdate.Add(b);
        if ((h & HookMask.LateUpdate) != 0) mLate.Add(b);
        if ((h & HookMask.OnGUI) != 0) mGui.Add(b);
        // Toggling a behaviour off and on before its Start leaves a single queue entry.
        if (!b.mStarted && !b.mStartQueued)
        {
            b.mStartQueued = true;
            mStartQueue.Add(b);
        }
        Invoke(b, LifecycleHook.OnEnable);
    }

    private void Disable(Behaviour b)
    {
        // An entry in the start queue stays there; RunStarts drops it if the behaviour is still
        // disabled by then.
        b.mIsEnabledState = false;
        mFixed.Remove(b);
        mUpdate.Remove(b);
        mLate.Remove(b);
        mGui.Remove(b);
        Invoke(b, LifecycleHook.OnDisable);
    }

    // ---- per-frame passes ----

    /// <summary>Start for every behaviour enabled since the last Start pass (and still enabled now).</summary>
    public void RunStarts()
    {
        if (mStartQueue.Count == 0) return;
        (mStartQueue, mStartSpare) = (mStartSpare, mStartQueue);
        foreach (var b in mStartSpare)
        {
            // Cleared before the checks, so that a behaviour skipped here can be queued again by
            // Enable.
            b.mStartQueued = false;
            if (b.isDestroyed || b.mStarted) continue;
            if (!b.mIsEnabledState)
            {
                continue; // queued again when next enabled
            }
            // A Start that throws still counts as done and is not tried again.
            b.mStarted = true;
            Invoke(b, LifecycleHook.Start);
        }
        mStartSpare.Clear();
    }

    public void RunFixedUpdate() => RunPass(mFixed, LifecycleHook.FixedUpdate);
    public void RunUpdate() => RunPass(mUpdate, LifecycleHook.Update);
    public void RunLateUpdate() => RunPass(mLate, LifecycleHook.LateUpdate);
    public void RunGui() => RunPass(mGui, LifecycleHook.OnGUI);

    private void RunPass(BehaviourList list, LifecycleHook hook)
    {
        // Hooks may enable or disable behaviours during the pass, so it walks a snapshot. Invoke
        // catches what a hook throws, so the loop still reaches ReleaseSnapshot.
        var items = list.Snapshot(out var count);
        for (var i = 0; i < count; i++)
        {
            var b = items[i];
            // Skips what was disabled or destroyed earlier in this pass, and behaviours still waiting for Start.
            if (b is null || !b.mIsEnabledState || !b.mStarted || b.isDestroyed) continue;
            Invoke(b, hook);
        }
        list.ReleaseSnapshot(count);
    }

    private void Invoke(Behaviour b, LifecycleHook hook)
    {
        try
        {
            b.RunHook(hook);
        }
        catch (Exception e)
        {
            Debug.LogException(e, b);
        }
    }

    // ---- destruction ----

    public void ScheduleDestroy(Object obj, float delay)
    {
        // Only undelayed requests set the pending flag, so a timed one does not block an earlier
        // destroy. With Destroy(o, 2) at time 10 the entry is due at 12; a plain Destroy(o) at 11
        // still takes effect that frame, and the entry that comes due later ends at the
        // isDestroyed check in DestroyNow.
        if (obj.mDestroyPending) return;
        if (delay > 0f)
        {
            mTimedDestroys.Add((obj, mContext.Time.timeAsDouble + delay));
            return;
        }
        obj.mDestroyPending = true;
        mPendingDestroys.Add(obj);
    }

    /// <summary>End of frame: destroys everything scheduled, including what OnDestroy hooks schedule meanwhile.</summary>
    public void RunDeferredDestroys()
    {
        if (mTimedDestroys.Count > 0)
        {
            var now = mContext.Time.timeAsDouble;
            // Walks backwards so that RemoveAt shifts only entries already visited.
            for (var i = mTimedDestroys.Count - 1; i >= 0; i--)
            {
                var (obj, at) = mTimedDestroys[i];
                if (at > now) continue;
                mTimedDestroys.RemoveAt(i);
                ScheduleDestroy(obj, 0f);
            }
        }
        // Each round handles what the one before scheduled: if destroying A schedules B, B goes in
        // round two. The limit of 16 stops hooks that keep scheduling more from holding up the
        // frame; the rest stays pending for the next call.
        for (var round = 0; round < 16 && mPendingDestroys.Count > 0; round++)
        {
            (mPendingDestroys, mSpareDestroys) = (mSpareDestroys, mPendingDestroys);
            foreach (var obj in mSpareDestroys)
            {
                obj.mDestroyPending = false;
                DestroyNow(obj);
            }
            mSpareDestroys.Clear();
        }
    }

    public void DestroyNow(Object obj)
    {
        if (obj.isDestroyed) return;
        switch (obj)
        {
            case GameObject go:
                DestroyGameObject(go);
                break;
            case Transform t:
                Debug.LogError($"Destroying the transform of '{t.name}' is not allowed; destroy the object instead.", t);
                break;
            case Component c:
                DestroyComponent(c);
                break;
            default:
                obj.DestroyAssetNow();
                break;
        }
    }

    private void DestroyComponent(Component c)
    {
        // A component that is on no object has no hooks to run and is only marked.
        if (!c.isAttached)
        {
            c.MarkDestroyed();
            return;
        }
        // Hooks run while the component is still attached, so they can reach its object and
        // siblings. OnDestroy is called only if Awake was.
        if (c is Behaviour b)
        {
            mContext.Routines.StopAll(b);
            if (b.mIsEnabledState) Disable(b);
            if (b.mAwoken) Invoke(b, LifecycleHook.OnDestroy);
        }
        SafeRemoved(c);
        c.gameObject.RemoveComponentRaw(c);
        c.MarkDestroyed();
        if (c is Behaviour gone) mContext.Routines.StopAll(gone); // anything OnDestroy started
    }

    private void DestroyGameObject(GameObject go)
    {
        var wasActive = go.activeInHierarchy;
        var tree = new List<GameObject>();
        foreach (var t in GameObject.EnumerateInChildren<Transform>(go, true)) tree.Add(t.gameObject);

        // All OnDisable calls in the tree come before the first OnDestroy, so no behaviour is
        // disabled after a neighbour's OnDestroy in the normal course. The component lists are
        // copied because hooks may add or remove components.
        foreach (var o in tree)
            foreach (var c in o.mComponents.ToArray())
                if (c is Behaviour b && !b.isDestroyed)
                {
                    mContext.Routines.StopAll(b);
                    if (wasActive && b.mIsEnabledState) Disable(b);
                }

        foreach (var o in tree)
            foreach (var c in o.mComponents.ToArray())
                if (c is Behaviour b && b.mAwoken && !b.isDestroyed)
                {
                    // Catches a behaviour that a hook enabled after the first loop, keeping
                    // OnDisable ahead of OnDestroy.
                    if (b.mIsEnabledState) Disable(b);
                    Invoke(b, LifecycleHook.OnDestroy);
                }

        // Detach from the tree (or the scene) before marking, so lookups never meet a half-destroyed branch.
        var tr = go.transform;
        if (tr.parent is not null) tr.parent.mChildren.Remove(tr);
        else go.mScene?.RemoveRoot(go);
        tr.SetParentRaw(null);

        foreach (var o in tree)
        {
            foreach (var c in o.mComponents)
            {
                SafeRemoved(c);
                c.MarkDestroyed();
                if (c is Behaviour b) mContext.Routines.StopAll(b); // anything OnDisable/OnDestroy started
            }
            o.MarkDestroyed();
        }
    }

    /// <summary>
    /// Contains a failing component's exception so the rest of the teardown still happens.
    /// </summary>
    private static void SafeRemoved(Component c)
    {
        try
        {
            c.OnComponentDestroyed();
        }
        catch (Exception e)
        {
            Debug.LogException(e, c);
        }
    }
}
