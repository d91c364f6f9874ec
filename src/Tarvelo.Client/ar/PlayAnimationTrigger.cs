using Tarvelo.Client.App;
using Tarvelo.Engine.Media;
using Tarvelo.Engine.Rendering;

namespace Tarvelo.Client.Ar;

/// <summary>Plays the state <see cref="mAnimName"/> of <see cref="mAnimator"/> and fires its trigger <see cref="mAnimParam"/> as the body walks in.</summary>
public sealed class PlayAnimationTrigger : TriggerBase
{
    public const string EnterText = "PlayAnimationTrigger - Enter";

    /// <summary>Kept for content that sets it; the volume does both whichever is chosen.</summary>
    public enum ControlType
    {
        Name = 0,
        Param = 1,
    }

    public Animator? mAnimator;
    public ControlType mControlType = ControlType.Name;
    public string mAnimName = "";
    public string mAnimParam = "";
    public float mIntervalTime;
    public Renderer? mRenderer;

    private float mTime;

    protected override void OnInit() => mTime = -mIntervalTime;

    protected override void OnEnter()
    {
        if (!IntervalPassed(ref mTime, mIntervalTime)) return;
        if (mAnimator)
        {
            if (!string.IsNullOrEmpty(mAnimName)) mAnimator!.Play(mAnimName);
            if (!string.IsNullOrEmpty(mAnimParam)) mAnimator!.SetTrigger(mAnimParam);
        }
        Logger.Log(EnterText);
    }

    protected override void OnExit() => mTriggerCount = 0;
}
