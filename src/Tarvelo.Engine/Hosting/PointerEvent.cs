using System.Numerics;

namespace Tarvelo.Engine.Hosting;

internal enum PointerEventKind : byte
{
    Move,
    Press,
    Release,
    /// <summary>One wheel notch; <see cref="PointerEvent.wheel"/> says which way.</summary>
    Wheel,
}

/// <summary>
/// One thing the pointer did, as the window system reported it: where (window pixels, top-left origin, y down),
/// which button (numbered as the engine numbers them) and whether Control or Shift was held at that moment.
/// </summary>
internal readonly record struct PointerEvent(
    PointerEventKind kind,
    Vector2 position,
    int button = 0,
    Vector2 wheel = default,
    bool control = false,
    bool shift = false);
