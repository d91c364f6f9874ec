using Tarvelo.Engine.Media;

namespace Tarvelo.Client.Ar;

/// <summary>Keeps the timeline player's object hidden until a tap shows it; the player starts as it becomes active.</summary>
public sealed class PlayTimelineRaycastClick : RaycastClickBase
{
    public PlayableDirector? mTimelinePlayer;
    public float mIntervalTime = 0.2f;

    private float mTime;

    protected override void Awake()
    {
        mTime = -mIntervalTime;
        if (mTimelinePlayer) mTimelinePlayer!.gameObject.SetActive(false);
    }

    protected override void OnEnter(float distance)
    {
        if (!IntervalPassed(ref mTime, mIntervalTime)) return;
        if (mTimelinePlayer) mTimelinePlayer!.gameObject.SetActive(true);
    }
}
