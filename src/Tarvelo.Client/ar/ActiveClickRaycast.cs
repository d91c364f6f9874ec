using Tarvelo.Engine.Core;

namespace Tarvelo.Client.Ar;

/// <summary>Shows or hides <see cref="mTarget"/>: <see cref="mDefaultActive"/> from creation, flipped on each accepted tap.</summary>
public sealed class ActiveClickRaycast : RaycastClickBase
{
    public GameObject? mTarget;
    public bool mDefaultActive;
    public float mIntervalTime = 0.2f;

    private float mTime;

    protected override void Awake()
    {
        mTime = -mIntervalTime;
        if (mTarget) mTarget!.SetActive(mDefaultActive);
    }

    protected override void OnEnter(float distance)
    {
        if (!IntervalPassed(ref mTime, mIntervalTime)) return;
        mDefaultActive = !mDefaultActive;
        if (mTarget) mTarget!.SetActive(mDefaultActive);
    }
}
