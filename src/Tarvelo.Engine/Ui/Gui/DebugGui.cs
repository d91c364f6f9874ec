using System.Numerics;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui.Fonts;

namespace Tarvelo.Engine.Ui.Gui;

/// <summary>
/// Immediate-mode GUI for developer overlays, called from OnGUI: controls are drawn and answered in the same
/// call. Rectangles are in pixels from the top-left corner of the screen, y down, as such overlays are written.
/// Controls placed with <see cref="DebugGuiLayout"/> flow down (or across) the current window or scroll view.
/// </summary>
public static class DebugGui
{
    private const float Spacing = 2f;

    internal static GuiState S => EngineContext.Current.Ui.gui;

    /// <summary>An installed font by family name for all debug GUI text; the default chain when null or absent.</summary>
    public static string? fontName
    {
        get => S.fontName;
        set => S.fontName = value;
    }

    internal static FontChain Font => fontName is { Length: > 0 } n ? FontLibrary.ForOsFont(n) : FontLibrary.Default;

    /// <summary>A label: text (colour tags allowed) over the style's background.</summary>
    public static void Label(Rect position, string text, GuiStyle? style = null)
    {
        style ??= GuiStyle.Label;
        var s = S;
        s.nextId++;
        if (!s.Visible(position)) return;
        s.Fill(position, style.background, style.backgroundTexture);
        s.DrawText(Inset(position, style.padding), text, style, Font);
    }

    /// <summary>A button; true in the frame it is clicked (pressed and released on it).</summary>
    public static bool Button(Rect position, string text, GuiStyle? style = null)
    {
        style ??= GuiStyle.Button;
        var s = S;
        var id = ++s.nextId;
        var over = s.Contains(position, s.mouse) && s.dragWindow < 0;
        if (over && s.down) s.activeId = id;
        var pressed = s.activeId == id && s.held;
        var clicked = s.activeId == id && s.up && over;
        if (s.Visible(position))
        {
            var bg = style.background;
            if (pressed) bg = new Color(bg.r * 0.7f, bg.g * 0.7f, bg.b * 0.7f, MathF.Max(bg.a, 0.5f));
            else if (over) bg = new Color(MathF.Min(1f, bg.r * 1.3f + 0.05f), MathF.Min(1f, bg.g * 1.3f + 0.05f), MathF.Min(1f, bg.b * 1.3f + 0.05f), MathF.Max(bg.a, 0.3f));
            s.Fill(position, bg, style.backgroundTexture);
            s.DrawText(Inset(position, style.padding), text, style, Font);
        }
        return clicked;
    }

    /// <summary>The style's background alone.</summary>
    public static void Box(Rect position, GuiStyle style)
    {
        S.nextId++;
        S.Fill(position, style.background, style.backgroundTexture);
    }

    /// <summary>
    /// A window with a title bar: <paramref name="content"/> is called with <paramref name="id"/> to place its
    /// controls (use <see cref="DebugGuiLayout"/>). Dragging the title bar moves it; returns where it is now.
    /// </summary>
    public static Rect Window(int id, Rect position, Action<int> content, string title, GuiStyle? style = null)
    {
        style ??= GuiStyle.Window;
        var s = S;
        s.nextId++;
        var titleHeight = style.fontSize + 8f;
        var bar = new Rect(position.x, position.y, position.width, titleHeight);
        if (s.down && s.Contains(bar, s.mouse) && s.activeId < 0) s.dragWindow = id;
        if (s.dragWindow == id && s.held && !s.down)
        {
            position.x += s.mouseDelta.X;
            position.y += s.mouseDelta.Y;
            bar = new Rect(position.x, position.y, position.width, titleHeight);
        }
        s.Fill(position, style.background, style.backgroundTexture);
        s.Fill(bar, new Color(1f, 1f, 1f, 0.08f));
        var titleStyle = style.Clone();
        titleStyle.alignment = TextAnchor.MiddleCenter;
        titleStyle.wordWrap = false;
        s.DrawText(bar, title, titleStyle, Font);

        var inner = Rect.MinMaxRect(position.xMin + style.padding.left, position.yMin + titleHeight + style.padding.top,
            position.xMax - style.padding.right, position.yMax - style.padding.bottom);
        s.areas.Push(new GuiState.Area { rect = inner, cursor = inner.position, clip = Clip(s, inner), clipped = true });
        try
        {
            content(id);
        }
        catch (Exception e)
        {
            Core.Debug.LogException(e);
        }
        finally
        {
            while (s.areas.Count > 1 && s.areas.Peek().rect != inner) s.areas.Pop();
            if (s.areas.Count > 1) s.areas.Pop();
        }
        return position;
    }

    /// <summary>Kept for overlays written against window APIs that need it; windows here always drag by their title.</summary>
    public static void DragWindow() { }

    internal static Rect Inset(Rect r, RectOffset p) =>
        Rect.MinMaxRect(r.xMin + p.left, r.yMin + p.top, MathF.Max(r.xMin + p.left, r.xMax - p.right), MathF.Max(r.yMin + p.top, r.yMax - p.bottom));

    internal static Rect Clip(GuiState s, Rect r)
    {
        if (s.current is not { clipped: true } a) return r;
        var x0 = MathF.Max(a.clip.xMin, r.xMin);
        var y0 = MathF.Max(a.clip.yMin, r.yMin);
        return Rect.MinMaxRect(x0, y0, MathF.Max(x0, MathF.Min(a.clip.xMax, r.xMax)), MathF.Max(y0, MathF.Min(a.clip.yMax, r.yMax)));
    }

    /// <summary>The next control's rectangle in the current layout area, advancing it.</summary>
    internal static Rect Next(float width, float height)
    {
        var s = S;
        var a = s.current ?? throw new InvalidOperationException("layout controls need a window or area");
        if (a.horizontal)
        {
            var r = new Rect(a.cursor.X, a.cursor.Y, width, height);
            a.cursor.X += width + Spacing;
            a.lineHeight = MathF.Max(a.lineHeight, height);
            return r;
        }
        var v = new Rect(a.cursor.X, a.cursor.Y, width, height);
        a.cursor.Y += height + Spacing;
        return v;
    }

    internal static float AvailableWidth()
    {
        var a = S.current;
        if (a is null) return 0f;
        return MathF.Max(0f, a.rect.xMax - a.cursor.X);
    }

    internal static Vector2 Measure(string text, GuiStyle style, float width)
    {
        var wrapWidth = width - style.padding.horizontal;
        var layout = TextLayout.Build(text, GuiState.Settings(style, Font, wrapWidth, 0f, true));
        return new Vector2(layout.width + style.padding.horizontal, MathF.Max(layout.height, layout.lineHeight) + style.padding.vertical);
    }
}
