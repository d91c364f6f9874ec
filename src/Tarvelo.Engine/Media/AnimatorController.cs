using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Media;

/// <summary>A named state playing one clip at a speed.</summary>
[Serializable]
public sealed class AnimatorState
{
    public string name = "";
    public AnimationClip? motion;
    public float speed = 1f;
    /// <summary>Loops even when the clip's own wrap mode does not.</summary>
    public bool loop;
}

/// <summary>
/// A move from one state (empty: from any state) to another, when its trigger is set or, without a trigger, once the
/// source state's normalised time reaches <see cref="exitTime"/>.
/// </summary>
[Serializable]
public sealed class AnimatorTransition
{
    public string from = "";
    public string to = "";
    public string trigger = "";
    public float exitTime = 1f;
}

/// <summary>The states and transitions an <see cref="Animator"/> runs; the first state is the default.</summary>
public sealed class AnimatorController : Object
{
    [SerializeField] private List<AnimatorState> mStates = new();
    [SerializeField] private List<AnimatorTransition> mTransitions = new();
    [SerializeField] private string mDefaultState = "";

    public List<AnimatorState> states => mStates;
    public List<AnimatorTransition> transitions => mTransitions;

    public string defaultState
    {
        get => mDefaultState.Length > 0 ? mDefaultState : mStates.Count > 0 ? mStates[0].name : "";
        set => mDefaultState = value ?? "";
    }

    public AnimatorState? FindState(string name) => mStates.Find(s => s.name == name);

    public AnimatorState AddState(string name, AnimationClip? clip, float speed = 1f, bool loop = false)
    {
        var s = new AnimatorState { name = name, motion = clip, speed = speed, loop = loop };
        mStates.Add(s);
        return s;
    }

    public void AddTransition(string from, string to, string trigger = "", float exitTime = 1f) =>
        mTransitions.Add(new AnimatorTransition { from = from, to = to, trigger = trigger, exitTime = exitTime });

    protected internal override Object? CloneAsset() => AssetCopier.Copy(this);
}
