using System.Numerics;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Ui.Gui;

/// <summary>Debug GUI controls that place themselves: down the current window or scroll view, or across a row.</summary>
public static class DebugGuiLayout
{
    private const float WheelStep = 40f;

    /// <summary>A label as wide as the area (or <paramref name="width"/>), as tall as its wrapped text.</summary>
    public static void Label(string text, GuiStyle? style = null, float? width = null)
    {
        style ??= GuiStyle.Label;
        var w = width ?? (DebugGui.S.current is { horizontal: true } ? DebugGui.Measure(text, NoWrap(style), 0f).X : DebugGui.AvailableWidth());
        var size = DebugGui.Measure(text, style, w);
        DebugGui.Label(DebugGui.Next(w, size.Y), text, style);
    }

    public static bool Button(string text, GuiStyle? style = null, float? width = null, float? height = null)
    {
        style ??= GuiStyle.Button;
        var measured = DebugGui.Measure(text, NoWrap(style), 0f);
        var w = width ?? (DebugGui.S.current is { horizontal: true } ? measured.X : DebugGui.AvailableWidth());
        return DebugGui.Button(DebugGui.Next(w, height ?? measured.Y), text, style);
    }

    public static void Space(float pixels) => DebugGui.Next(pixels, pixels);

    public static void BeginHorizontal()
    {
        var s = DebugGui.S;
        var parent = s.current ?? throw new InvalidOperationException("BeginHorizontal needs a window or area");
        s.areas.Push(new GuiState.Area
        {
            rect = Rect.MinMaxRect(parent.cursor.X, parent.cursor.Y, parent.rect.xMax, parent.rect.yMax),
            cursor = parent.cursor,
            horizontal = true,
            clip = parent.clip,
            clipped = parent.clipped,
        });
    }

    public static void EndHorizontal()
    {
        var s = DebugGui.S;
        var row = s.areas.Pop();
        var parent = s.current;
        if (parent is null) return;
        DebugGui.Next(row.cursor.X - row.rect.xMin, row.lineHeight);
    }

    /// <summary>
    /// A scrolling list filling the rest of the area (or <paramref name="height"/> pixels): controls until
    /// <see cref="EndScrollView"/> move up by the returned offset and are clipped; the wheel over it scrolls.
    /// </summary>
    public static Vector2 BeginScrollView(Vector2 scrollPosition, float? height = null)
    {
        var s = DebugGui.S;
        var parent = s.current ?? throw new InvalidOperationException("BeginScrollView needs a window or area");
        var id = ++s.nextId;
        var h = height ?? MathF.Max(0f, parent.rect.yMax - parent.cursor.Y - (parent.horizontal ? 0f : 30f));
        var view = DebugGui.Next(DebugGui.AvailableWidth(), h);
        var contentHeight = s.scrollContent.TryGetValue(id, out var c) ? c : 0f;
        if (s.wheel.Y != 0f && s.Contains(view, s.mouse)) scrollPosition.Y -= s.wheel.Y * WheelStep;
        scrollPosition.Y = Math.Clamp(scrollPosition.Y, 0f, MathF.Max(0f, contentHeight - view.height));
        scrollPosition.X = 0f;
        s.areas.Push(new GuiState.Area
        {
            rect = new Rect(view.x, view.y - scrollPosition.Y, view.width - 8f, float.MaxValue / 4f),
            cursor = new Vector2(view.x, view.y - scrollPosition.Y),
            clip = DebugGui.Clip(s, view),
            clipped = true,
            scrollId = id,
            contentTop = view.y - scrollPosition.Y,
        });
        if (contentHeight > view.height && view.height > 0f)
        {
            // A thin bar shows where the view is in the list.
            var share = view.height / contentHeight;
            var barTop = view.y + scrollPosition.Y / contentHeight * view.height;
            s.Fill(new Rect(view.xMax - 5f, barTop, 4f, MathF.Max(8f, view.height * share)), new Color(1f, 1f, 1f, 0.35f));
        }
        return scrollPosition;
    }

    public static void EndScrollView()
    {
        var s = DebugGui.S;
        var area = s.areas.Pop();
        if (area.scrollId >= 0) s.scrollContent[area.scrollId] = area.cursor.Y - area.contentTop;
    }

    private static GuiStyle NoWrap(GuiStyle style)
    {
        if (!style.wordWrap) return style;
        var c = style.Clone();
        c.wordWrap = false;
        return c;
    }
}
