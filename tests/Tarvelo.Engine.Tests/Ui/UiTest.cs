using System.Numerics;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;

namespace Tarvelo.Engine.Tests.Ui;

/// <summary>Helpers for UI tests: rectangles made in code, read back as world rectangles.</summary>
public abstract class UiTest : EngineTest
{
    protected static RectTransform MakeRect(string name, RectTransform? parent = null, Vector2? size = null)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        if (parent is not null) rt.SetParent(parent, false);
        if (size is { } s) rt.sizeDelta = s;
        return rt;
    }

    /// <summary>A root rectangle whose local frame is the world frame, lower-left corner at the origin.</summary>
    protected static RectTransform MakeRoot(float width, float height)
    {
        var rt = MakeRect("Root", null, new Vector2(width, height));
        rt.pivot = Vector2.Zero;
        return rt;
    }

    protected static Rect WorldRect(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return Rect.MinMaxRect(c[0].X, c[0].Y, c[2].X, c[2].Y);
    }

    protected static void AssertRect(Rect expected, Rect actual)
    {
        Assert.True(Close(expected.x, actual.x) && Close(expected.y, actual.y) && Close(expected.width, actual.width) && Close(expected.height, actual.height),
            $"expected {expected}, got {actual}");
    }

    protected static bool Close(float a, float b, float tolerance = 0.01f) => MathF.Abs(a - b) <= tolerance;
}
