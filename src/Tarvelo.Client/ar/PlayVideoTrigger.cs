using Tarvelo.Client.App;
using Tarvelo.Engine.Media;
using Tarvelo.Engine.Rendering;

namespace Tarvelo.Client.Ar;

/// <summary>
/// Plays a video (an engine player, a frame sequence or both) while the body is inside and pauses it as the body
/// walks out. An entry within <see cref="mIntervalTime"/> of the last accepted one does not play; leaving always
/// pauses.
/// </summary>
/// <remarks>
/// The players wait for the first entry whichever wakes first: play-on-awake and auto-play are switched off
/// before they could start, and a player that already started is paused.
/// </remarks>
public sealed class PlayVideoTrigger : TriggerBase
{
    public const string EnterText = "PlayVideoTrigger - Enter";

    public VideoPlayer? mVideoPlayer;
    public VideoSequenceFrame? mVideoSequenceFrame;
    public float mIntervalTime;
    public Renderer? mRenderer;

    private float mTime;

    protected override void OnInit()
    {
        mTime = -mIntervalTime;
        if (mVideoPlayer)
        {
            mVideoPlayer!.playOnAwake = false;
            mVideoPlayer.Pause();
        }
        if (mVideoSequenceFrame)
        {
            mVideoSequenceFrame!.mAutoPlay = false;
            mVideoSequenceFrame.Pause();
        }
    }

    protected override void OnEnter()
    {
        if (!IntervalPassed(ref mTime, mIntervalTime)) return;
        if (mVideoPlayer) mVideoPlayer!.Play();
        if (mVideoSequenceFrame) mVideoSequenceFrame!.Play();
        Logger.Log(EnterText);
    }

    protected override void OnExit()
    {
        if (mVideoPlayer) mVideoPlayer!.Pause();
        if (mVideoSequenceFrame) mVideoSequenceFrame!.Pause();
    }
}
