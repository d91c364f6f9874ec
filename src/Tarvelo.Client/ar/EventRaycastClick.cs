using Tarvelo.Client.App;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Events;

namespace Tarvelo.Client.Ar;

/// <summary>
/// Sends <see cref="mEventEnum"/> on the event bus with <see cref="mParam"/>, then runs <see cref="mClickEvent"/>:
/// once (<c>Once</c>, after which it is <c>Finish</c>), or on every tap at least <see cref="mIntervalTime"/> apart
/// (<c>Loop</c>).
/// </summary>
public sealed class EventRaycastClick : RaycastClickBase
{
    public const string EnterText = "EventRaycastClick - Enter";

    public enum EType
    {
        Once = 0,
        Loop = 1,
        Finish = 2,
    }

    public EType mEType = EType.Once;
    public float mIntervalTime;
    public EventEnum mEventEnum;
    public Object?[] mParam = [];
    public EngineEvent mClickEvent = new();

    private float mCurTime;

    protected override void Awake() => mCurTime = -mIntervalTime;

    protected override void OnEnter(float distance)
    {
        switch (mEType)
        {
            case EType.Finish:
                return;
            case EType.Loop:
                if (!IntervalPassed(ref mCurTime, mIntervalTime)) return;
                break;
            case EType.Once:
                mEType = EType.Finish;
                break;
        }
        Logger.Log(EnterText);
        // Each send gets its own array, so a listener that changes it cannot change what this object sends next.
        EventManager.Instance.SendListening(mEventEnum, mParam is null ? [] : mParam.Cast<object>().ToArray());
        if (mClickEvent is null) return;
        mClickEvent.publicListenersOnly = true;
        mClickEvent.Invoke();
    }
}
