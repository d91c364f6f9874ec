using System.Numerics;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Ui;

/// <summary>Conversions between screen pixels and rectangles' local frames.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The point of <paramref name="rect"/>'s plane under a screen point of a screen-overlay canvas, in the rectangle's
    /// local units; false when the plane is edge-on to the screen.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint) =>
        RayToLocalPointInRectangle(rect, new Vector3(screenPoint, -1e5f), Vector3.UnitZ, out localPoint);

    /// <summary>
    /// As <see cref="ScreenPointToLocalPointInRectangle(RectTransform, Vector2, out Vector2)"/>, for code written with the
    /// event camera at hand; screen canvases need none, so <paramref name="camera"/> is not used.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Component? camera, out Vector2 localPoint) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, out localPoint);

    /// <summary>Where a world ray meets the rectangle's plane, in local units (for world-space canvases).</summary>
    public static bool RayToLocalPointInRectangle(RectTransform rect, Vector3 origin, Vector3 direction, out Vector2 localPoint)
    {
        localPoint = default;
        var normal = rect.TransformDirection(Vector3.UnitZ);
        var denom = Vector3.Dot(normal, direction);
        if (MathF.Abs(denom) < 1e-6f) return false;
        var t = Vector3.Dot(rect.position - origin, normal) / denom;
        var hit = origin + direction * t;
        var local = rect.InverseTransformPoint(hit);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, out var p) && Contains(rect.rect, p);

    /// <summary>Inclusive of all four edges, so a point on a shared edge hits both neighbours (the later one wins by order).</summary>
    internal static bool Contains(Rect r, Vector2 p) => p.X >= r.xMin && p.X <= r.xMax && p.Y >= r.yMin && p.Y <= r.yMax;

    /// <summary>The axis-aligned screen box around a rectangle (of a screen-space canvas).</summary>
    public static Rect ScreenBounds(RectTransform rect)
    {
        // Called for every clipped graphic each frame: no corner array.
        var r = rect.rect;
        var m = rect.localToWorldMatrix;
        var a = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0f), m);
        var b = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0f), m);
        var c = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0f), m);
        var d = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0f), m);
        return Rect.MinMaxRect(
            MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
    }
}
