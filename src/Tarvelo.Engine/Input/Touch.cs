using System.Numerics;

namespace Tarvelo.Engine.Input;

/// <summary>One finger on the screen as seen in the current frame. Positions are pixels from the bottom-left.</summary>
public struct Touch
{
    /// <summary>Stays the same for as long as the finger is down.</summary>
    public int fingerId { get; set; }
    public Vector2 position { get; set; }
    /// <summary>How far the finger moved since the previous frame (zero in the frame it began).</summary>
    public Vector2 deltaPosition { get; set; }
    public TouchPhase phase { get; set; }
    public int tapCount { get; set; }

    public override readonly string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Touch(finger {fingerId}, {phase}, ({position.X:F1}, {position.Y:F1}))");
}
