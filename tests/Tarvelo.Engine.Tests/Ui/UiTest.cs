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

    /// <summary>A screen-overlay canvas with a raycaster, and an event system if there is none yet.</summary>
    protected static Canvas MakeCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var go = new GameObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        go.AddComponent<GraphicRaycaster>();
        if (EventSystem.current is null) new GameObject("EventSystem").AddComponent<EventSystem>();
        return canvas;
    }

    /// <summary>A child rectangle of <paramref name="parent"/> at a screen-pixel rectangle (the parent at the origin, unscaled).</summary>
    protected static T Place<T>(string name, Transform parent, float x, float y, float w, float h) where T : Component, new()
    {
        var rt = MakeRect(name, parent as RectTransform);
        if (parent is not RectTransform) rt.SetParent(parent, false);
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        var origin = parent is RectTransform p ? WorldRect(p).position : Vector2.Zero;
        rt.anchoredPosition = new Vector2(x, y) - origin;
        rt.sizeDelta = new Vector2(w, h);
        return rt.gameObject.AddComponent<T>();
    }

    protected void MouseTo(float x, float y)
    {
        Host.Input.SetMousePosition(new Vector2(x, y));
        Host.Step();
    }

    protected void MouseDown(float x, float y)
    {
        Host.Input.SetMousePosition(new Vector2(x, y));
        Host.Input.MouseButtonDown(0);
        Host.Step();
    }

    protected void MouseUp()
    {
        Host.Input.MouseButtonUp(0);
        Host.Step();
    }

    protected void ClickAt(float x, float y)
    {
        MouseDown(x, y);
        MouseUp();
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
