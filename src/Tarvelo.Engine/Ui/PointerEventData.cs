using System.Numerics;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Ui;

/// <summary>The state of one pointer (a mouse button or a finger), kept across frames by the event system.</summary>
public sealed class PointerEventData : BaseEventData
{
    public enum InputButton { Left = 0, Right = 1, Middle = 2 }

    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    /// <summary>-1, -2, -3 for the left, right and middle mouse buttons; the finger id for touches.</summary>
    public int pointerId { get; set; } = -1;

    public InputButton button { get; set; }

    /// <summary>Screen pixels from the bottom-left.</summary>
    public Vector2 position { get; set; }

    public Vector2 delta { get; set; }

    public Vector2 pressPosition { get; set; }

    /// <summary>Wheel movement this frame, y positive away from the user.</summary>
    public Vector2 scrollDelta { get; set; }

    public GameObject? pointerEnter { get; set; }

    /// <summary>The object that took the press (handles down or click), until release.</summary>
    public GameObject? pointerPress { get; set; }

    /// <summary>The object under the pointer at press time, whether or not it handles anything.</summary>
    public GameObject? rawPointerPress { get; set; }

    public GameObject? pointerDrag { get; set; }

    public RaycastResult pointerCurrentRaycast { get; set; }

    public RaycastResult pointerPressRaycast { get; set; }

    /// <summary>The objects the pointer is inside, innermost first.</summary>
    public List<GameObject> hovered { get; } = new();

    /// <summary>True from press until the press turns into a drag (or the pointer is released).</summary>
    public bool eligibleForClick { get; set; }

    public bool dragging { get; set; }

    /// <summary>Whether a drag starts only after the pointer moved the event system's threshold.</summary>
    public bool useDragThreshold { get; set; } = true;

    public int clickCount { get; set; }

    public float clickTime { get; set; }

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;

    public bool IsScrolling() => scrollDelta.LengthSquared() > 0f;

    public override string ToString() =>
        $"pointer {pointerId} at {position} press={pointerPress?.name} drag={pointerDrag?.name} dragging={dragging}";
}
