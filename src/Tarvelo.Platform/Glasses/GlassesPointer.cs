using System.Numerics;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Rendering;

namespace Tarvelo.Platform.Glasses;

/// <summary>
/// The glasses' laser pointer on the desktop: the wearer's eyes are the main camera, and the pointer is the mouse
/// ray cast from it. The glasses' world-space canvas follows the same camera so it stays in front of the wearer.
/// </summary>
public static class GlassesPointer
{
    /// <summary>The pointer ray for a pointer position in screen pixels; null without a main camera.</summary>
    public static (Vector3 origin, Vector3 direction)? Ray(Vector2 screen)
    {
        var eyes = Camera.main;
        if (eyes is null) return null;
        var ray = eyes.ScreenPointToRay(screen);
        return (ray.origin, ray.direction);
    }

    /// <summary>The camera centre the canvas rig follows; null without a main camera.</summary>
    public static Transform? Centre() => Camera.main?.transform;
}
