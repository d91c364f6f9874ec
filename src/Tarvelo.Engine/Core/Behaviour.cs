using System.Collections;
using Tarvelo.Engine.Physics;
using Tarvelo.Engine.Routines;

namespace Tarvelo.Engine.Core;

/// <summary>
/// A component with an enabled flag, lifecycle hooks and routines. Override only the hooks you need: the
/// frame loop calls a hook only on types that override it.
/// </summary>
/// <remarks>
/// Awake runs once, when the component is added to an object active in the hierarchy or when its object first
/// becomes active. OnEnable runs each time the component becomes both enabled and active in the hierarchy,
/// OnDisable each time it stops being so. Start runs once, before the first Update after the first OnEnable.
/// OnDestroy runs when the component or its object is destroyed, if Awake ran.
/// </remarks>
public abstract class Behaviour : Component
{
    [SerializeField] private bool mEnabled = true;

    internal bool mAwoken;
    internal bool mIsEnabledState;
    internal bool mStarted;
    internal bool mStartQueued;
    internal HookMask mHooks;
    internal int mUpdateSlot = -1, mLateSlot = -1, mFixedSlot = -1, mGuiSlot = -1;
    internal List<Coroutine>? mRoutines;

    public bool enabled
    {
        get => mEnabled;
        set
        {
            if (mEnabled == value) return;
            mEnabled = value;
            if (isAttached && !isDestroyed) EngineContext.Current.Lifecycle.RefreshEnabledState(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy (after Awake).</summary>
    public bool isActiveAndEnabled => mIsEnabledState;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnGUI() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>A contact between a trigger and a body began at this fixed step; see <see cref="PhysicsWorld"/>.</summary>
    protected virtual void OnTriggerEnter(Collider other) { }

    /// <summary>A trigger contact that began at an earlier fixed step still holds.</summary>
    protected virtual void OnTriggerStay(Collider other) { }

    /// <summary>A trigger contact ended because the two stopped overlapping (not because one was disabled or destroyed).</summary>
    protected virtual void OnTriggerExit(Collider other) { }

    /// <summary>A renderer on this object came into view of some camera.</summary>
    protected virtual void OnBecameVisible() { }

    /// <summary>A renderer on this object left the view of every camera (or was disabled).</summary>
    protected virtual void OnBecameInvisible() { }

    internal void RunVisibilityHook(bool visible)
    {
        try
        {
            if (visible) OnBecameVisible();
            else OnBecameInvisible();
        }
        catch (Exception e)
        {
            Debug.LogException(e, this);
        }
    }

    internal void RunHook(LifecycleHook hook)
    {
        switch (hook)
        {
            case LifecycleHook.Awake: Awake(); break;
            case LifecycleHook.OnEnable: OnEnable(); break;
            case LifecycleHook.Start: Start(); break;
            case LifecycleHook.FixedUpdate: FixedUpdate(); break;
            case LifecycleHook.Update: Update(); break;
            case LifecycleHook.LateUpdate: LateUpdate(); break;
            case LifecycleHook.OnGUI: OnGUI(); break;
            case LifecycleHook.OnDisable: OnDisable(); break;
            case LifecycleHook.OnDestroy: OnDestroy(); break;
        }
    }

    /// <summary>
    /// Delivers a trigger message, containing its exceptions like every hook. Like other physics messages it reaches
    /// disabled behaviours too, so a volume's script can enable itself when something walks in.
    /// </summary>
    internal void RunTriggerHook(LifecycleHook hook, Collider other)
    {
        try
        {
            switch (hook)
            {
                case LifecycleHook.OnTriggerEnter: OnTriggerEnter(other); break;
                case LifecycleHook.OnTriggerStay: OnTriggerStay(other); break;
                case LifecycleHook.OnTriggerExit: OnTriggerExit(other); break;
            }
        }
        catch (Exception e)
        {
            Debug.LogException(e, this);
        }
    }

    /// <summary>
    /// Starts a routine on this behaviour. It runs at once up to its first yield; see <see cref="RoutineScheduler"/>
    /// for when it resumes. Refused (null, with an error line) when the object is inactive.
    /// </summary>
    public Coroutine? StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (isDestroyed || !gameObject.activeInHierarchy)
        {
            Debug.LogError($"Coroutine couldn't be started because the game object '{name}' is inactive!", this);
            return null;
        }
        return EngineContext.Current.Routines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null && routine.Owner == this) EngineContext.Current.Routines.Stop(routine);
    }

    public void StopCoroutine(IEnumerator routine)
    {
        if (mRoutines is null) return;
        foreach (var r in mRoutines.ToArray())
            if (ReferenceEquals(r.Enumerator, routine)) EngineContext.Current.Routines.Stop(r);
    }

    public void StopAllCoroutines() => EngineContext.Current.Routines.StopAll(this);
}
