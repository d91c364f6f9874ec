using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Media;

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on its object's tree: one state at a time, advanced by
/// scaled frame time × <see cref="speed"/> × the state's speed after the Update hooks, sampled into the objects, its
/// clip's events called on the object's behaviours. Triggers move to the states their transitions name.
/// </summary>
public sealed class Animator : Behaviour
{
    [SerializeField] private AnimatorController? mController;
    [SerializeField] private float mSpeed = 1f;
    private readonly HashSet<string> mTriggers = new(StringComparer.Ordinal);
    private AnimatorState? mState;
    private float mTime;
    private bool mHoldThisFrame;

    public AnimatorController? runtimeAnimatorController
    {
        get => IsAlive(mController) ? mController : null;
        set
        {
            mController = value;
            mState = null;
        }
    }

    public float speed { get => mSpeed; set => mSpeed = value; }

    public bool HasState(string stateName) => runtimeAnimatorController?.FindState(stateName) is not null;

    /// <summary>Moves to a state at once, from <paramref name="normalizedTime"/> (0 when not given), and shows its pose this frame.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (runtimeAnimatorController?.FindState(stateName) is not { } state)
        {
            Debug.LogWarning($"Animator on '{name}': no state named '{stateName}'", this);
            return;
        }
        Enter(state, float.IsNegativeInfinity(normalizedTime) ? 0f : normalizedTime);
        mHoldThisFrame = true;
    }

    public void SetTrigger(string trigger) => mTriggers.Add(trigger);

    public void ResetTrigger(string trigger) => mTriggers.Remove(trigger);

    public bool GetTrigger(string trigger) => mTriggers.Contains(trigger);

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer = 0)
    {
        EnsureState();
        if (mState is null) return default;
        var length = Length(mState);
        return new AnimatorStateInfo(mState.name, length, length > 0 ? mTime / length : 0f, mState.speed, Loops(mState));
    }

    /// <summary>Advances by <paramref name="deltaTime"/> seconds and samples (the frame loop calls it; tests may too).</summary>
    public void Update(float deltaTime)
    {
        EnsureState();
        if (mState is null) return;
        if (!mHoldThisFrame) Advance(deltaTime * mSpeed * mState.speed);
        mHoldThisFrame = false;
        FollowTransitions();
        if (mState?.motion is { } clip) AnimationSampler.Sample(gameObject, clip, SampleTime(mState));
    }

    private void Advance(float dt)
    {
        var state = mState!;
        var before = mTime;
        mTime += dt;
        if (state.motion is { } clip && dt > 0)
        {
            var length = Length(state);
            if (Loops(state) && length > 0)
            {
                // Events of every loop the step passes; an event at 0 fires at the start of each loop.
                var from = before;
                while (true)
                {
                    var loopStart = MathF.Floor(from / length) * length;
                    var loopEnd = loopStart + length;
                    var local = from - loopStart;
                    AnimationSampler.FireEvents(gameObject, clip, local <= 0f ? -1e-6f : local, MathF.Min(mTime, loopEnd) - loopStart);
                    if (mTime <= loopEnd) break;
                    from = loopEnd;
                }
            }
            else AnimationSampler.FireEvents(gameObject, clip, before == 0 ? -1e-6f : before, MathF.Min(mTime, length));
        }
    }

    private void FollowTransitions()
    {
        var controller = runtimeAnimatorController;
        if (controller is null || mState is null) return;
        foreach (var t in controller.transitions)
        {
            if (t.from.Length > 0 && t.from != mState.name) continue;
            var fire = t.trigger.Length > 0
                ? mTriggers.Contains(t.trigger)
                : t.from.Length > 0 && Length(mState) > 0 && mTime / Length(mState) >= t.exitTime;
            if (!fire || controller.FindState(t.to) is not { } next) continue;
            if (t.trigger.Length > 0) mTriggers.Remove(t.trigger);
            Enter(next, 0f);
            return;
        }
        // A trigger that no transition of the current state uses stays set, as content expects.
    }

    private void Enter(AnimatorState state, float normalizedTime)
    {
        mState = state;
        mTime = normalizedTime * Length(state);
    }

    private void EnsureState()
    {
        if (mState is not null || runtimeAnimatorController is not { } c) return;
        if (c.FindState(c.defaultState) is { } s) Enter(s, 0f);
    }

    private static float Length(AnimatorState s) => s.motion?.length ?? 0f;

    private static bool Loops(AnimatorState s) => s.loop || s.motion?.wrapMode is AnimationWrapMode.Loop;

    private float SampleTime(AnimatorState s)
    {
        var length = Length(s);
        if (length <= 0) return 0f;
        if (!Loops(s)) return Math.Clamp(mTime, 0f, length);
        var t = mTime % length;
        return t < 0 ? t + length : t;
    }

    protected override void OnEnable() => EngineContext.Current.Media.Register(this);

    protected override void OnDisable() => EngineContext.Current.Media.Unregister(this);
}
