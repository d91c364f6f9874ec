using Tarvelo.Client.App;
using Tarvelo.Engine.Media;
using Tarvelo.Engine.Rendering;

namespace Tarvelo.Client.Ar;

/// <summary>Keeps the timeline player's object hidden until the body walks in; the player starts as it becomes active.</summary>
/// <remarks>
/// A player on the volume's own object, or above it, cannot be hidden without hiding the volume (which then
/// never fires): such a player is stopped instead and played on entry.
/// </remarks>
public sealed class PlayTimelineTrigger : TriggerBase
{
    public const string EnterText = "PlayTimelineTrigger - Enter";

    public PlayableDirector? mTimelinePlayer;
    public float mIntervalTime;
    public Renderer? mRenderer;

    private float mTime;
    private bool mHoldsVolume;

    protected override void OnInit()
    {
        mTime = -mIntervalTime;
        if (!mTimelinePlayer) return;
        mHoldsVolume = transform.IsChildOf(mTimelinePlayer!.transform);
        if (!mHoldsVolume)
        {
            mTimelinePlayer.gameObject.SetActive(false);
            return;
        }
        Logger.LogWarning($"PlayTimelineTrigger {name}: the timeline player holds the volume, so it is stopped instead of hidden");
        mTimelinePlayer.playOnAwake = false;
        mTimelinePlayer.Stop();
    }

    protected override void OnEnter()
    {
        if (!IntervalPassed(ref mTime, mIntervalTime)) return;
        if (mTimelinePlayer)
        {
            if (mHoldsVolume) mTimelinePlayer!.Play();
            else mTimelinePlayer!.gameObject.SetActive(true);
        }
        Logger.Log(EnterText);
    }

    protected override void OnExit() => mTriggerCount = 0;
}
