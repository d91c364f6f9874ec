using Tarvelo.Client.App;

namespace Tarvelo.Client.Ar;

/// <summary>Opens line drawing while the body is inside: it sends the open event on entry and the close event on exit.</summary>
public sealed class ARDrawLineTrigger : TriggerBase
{
    protected override void OnEnter() => EventManager.Instance.SendListening(EventEnum.OpenARDrawLineEvent, []);

    protected override void OnExit() => EventManager.Instance.SendListening(EventEnum.CloseARDrawLineEvent, []);
}
