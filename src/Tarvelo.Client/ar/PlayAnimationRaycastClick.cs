using Tarvelo.Engine.Media;

namespace Tarvelo.Client.Ar;

/// <summary>Plays the state <see cref="mAnimName"/> of <see cref="mAnimator"/>, then fires its trigger <see cref="mParam"/>; either may be empty.</summary>
public sealed class PlayAnimationRaycastClick : RaycastClickBase
{
    public Animator? mAnimator;
    public string mAnimName = "";
    public string mParam = "";
    public float mIntervalTime = 0.2f;

    private float mTime;

    protected override void Awake() => mTime = -mIntervalTime;

    protected override void OnEnter(float distance)
    {
        if (!IntervalPassed(ref mTime, mIntervalTime)) return;
        if (!mAnimator) return;
        if (!string.IsNullOrEmpty(mAnimName)) mAnimator!.Play(mAnimName);
        if (!string.IsNullOrEmpty(mParam)) mAnimator!.SetTrigger(mParam);
    }
}
