/*
 * Taps within mDistance start the named timeline segment, at most once per mIntervalTime seconds.
 */
namespace Tarvelo.Client.Ar;

/// <summary>Plays the segment <see cref="animName"/> of <see cref="timelineAnimation"/>.</summary>
public sealed class PlayTimelineAnimationRaycastClick : RaycastClickBase
{
    public TimelineAnimation? timelineAnimation;
    public string animName = "";
    public float mIntervalTime = 0.2f;

    private float mTime;

    protected override void Awake() => mTime = -mIntervalTime;

    protected override void OnEnter(float distance)
    {
        // With 0.2, a tap 0.1 s after an accepted one is dropped and does not restart the wait.
        if (!IntervalPassed(ref mTime, mIntervalTime)) return;
        if (timelineAnimation) timelineAnimation!.Play(animName);
    }
}
