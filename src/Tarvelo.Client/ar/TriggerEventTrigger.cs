using Tarvelo.Client.App;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Rendering;

namespace Tarvelo.Client.Ar;

/// <summary>Sends <see cref="mEventName"/> on the event bus with <see cref="mParam"/> as the body walks in.</summary>
public sealed class TriggerEventTrigger : TriggerBase
{
    public const string EnterText = "EventTrigger - Enter";

    public float mIntervalTime;
    public EventEnum mEventName;
    public Object?[] mParam = [];
    public Renderer? mRenderer;

    private float mTime;

    protected override void OnInit() => mTime = -mIntervalTime;

    protected override void OnEnter()
    {
        if (!IntervalPassed(ref mTime, mIntervalTime)) return;
        mTriggerCount = 0;
        Logger.Log(EnterText);
        // Each send gets its own array, so a listener that changes it cannot change what this volume sends next.
        EventManager.Instance.SendListening(mEventName, mParam is null ? [] : mParam.Cast<object>().ToArray());
    }

    protected override void OnExit() => mTriggerCount = 0;
}
