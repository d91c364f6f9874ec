namespace Tarvelo.Engine.Ui;

/// <summary>What every event carries: the event system, and whether a handler used it up.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem) => this.eventSystem = eventSystem;

    public EventSystem? eventSystem { get; }

    public bool used { get; private set; }

    public void Use() => used = true;

    public void Reset() => used = false;

    public Core.GameObject? selectedObject => eventSystem?.currentSelectedGameObject;
}
