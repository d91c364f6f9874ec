/*
 * Holds the state the debug GUI's controls share and turns what they draw into quads. BeginFrame
 * must run first in a frame: it empties the quads and the area stack, samples the mouse and pushes
 * a full-screen area as the base of the stack. Controls work in top-left pixels, and the area on
 * top of the stack decides what is visible, hit or clipped. Fill and DrawText convert to
 * bottom-left pixels with ToScreen and add to the quad list through AddQuad, which attaches the
 * current clip.
 */
using System.Numerics;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui.Fonts;

namespace Tarvelo.Engine.Ui.Gui;

/// <summary>
/// The debug GUI of one engine context between and during OnGUI passes: the pointer, control ids, layout areas,
/// window and scroll state, and the quads drawn this frame (screen pixels from the bottom-left, like the canvases).
/// </summary>
internal sealed class GuiState
{
    /// <summary>The run's font family for debug GUI text (<see cref="DebugGui.fontName"/>).</summary>
    public string? fontName;

    internal sealed class Area
    {
        public Rect rect;           // top-left pixels
        public Vector2 cursor;      // next control's top-left
        public bool horizontal;
        public float lineHeight;    // tallest control of a horizontal row
        public Rect clip;
        public bool clipped;
        public int scrollId = -1;
        public float contentTop;
    }

    public readonly UiDrawList quads = new();
    public readonly Stack<Area> areas = new();
    /// <summary>
    /// Not cleared by BeginFrame, so its values carry over from frame to frame, unlike the quads
    /// and areas.
    /// </summary>
    public readonly Dictionary<int, float> scrollContent = new();
    public int nextId;
    public int activeId = -1;
    public int dragWindow = -1;
    public Vector2 mouse;           // top-left pixels
    public Vector2 mouseDelta;
    public bool down, held, up;
    public Vector2 wheel;
    public int screenHeight;
    private Vector2 mLastMouse;
    private bool mHasMouse;

    public void BeginFrame(EngineContext context)
    {
        quads.Clear();
        areas.Clear();
        nextId = 0;
        var input = context.Input;
        screenHeight = context.Screen.height;
        var m = input.mousePosition;
        // Input counts y from the bottom, so it is flipped: on a 600 pixel high screen, y 580
        // becomes 20.
        mouse = new Vector2(m.X, screenHeight - m.Y);
        // The first frame has no earlier position; a zero delta avoids a jump from the origin.
        mouseDelta = mHasMouse ? mouse - mLastMouse : Vector2.Zero;
        mLastMouse = mouse;
        mHasMouse = true;
        down = input.GetMouseButtonDown(0);
        up = input.GetMouseButtonUp(0);
        held = input.GetMouseButton(0);
        wheel = input.mouseScrollDelta;
        // The active id survives the frame of the release, so a control can still match it while
        // up is true; a window drag ends as soon as the button is not held.
        if (!held && !up) activeId = -1;
        if (!held) dragWindow = -1;
        // Layout controls outside any window flow down the whole screen.
        var screen = new Rect(0, 0, context.Screen.width, context.Screen.height);
        areas.Push(new Area { rect = screen, cursor = Vector2.Zero, clip = screen });
    }

    public Area? current => areas.Count > 0 ? areas.Peek() : null;

    public bool Visible(Rect r) => current is not { clipped: true } a || a.clip.Overlaps(r);

    /// <summary>
    /// Left and top edges are inside, right and bottom are not, so touching rectangles never both
    /// contain a point: one from 10 to 20 holds x 10 but not 20.
    /// </summary>
    public bool Contains(Rect r, Vector2 p) => p.X >= r.xMin && p.X < r.xMax && p.Y >= r.yMin && p.Y < r.yMax &&
                                               (current is not { clipped: true } a || (p.X >= a.clip.xMin && p.X < a.clip.xMax && p.Y >= a.clip.yMin && p.Y < a.clip.yMax));

    /// <summary>A filled rectangle in top-left pixels.</summary>
    public void Fill(Rect r, Color color, Assets.Texture2D? texture = null)
    {
        if (color.a <= 0f && texture is null) return;
        // A texture with a clear colour would be invisible, so it is drawn untinted instead.
        if (texture is not null && color.a <= 0f) color = Color.white;
        var bl = ToScreen(r);
        AddQuad(bl, new Rect(0, 0, 1, 1), color, texture);
    }

    /// <summary>Text in a top-left pixel box, laid out like a label.</summary>
    public void DrawText(Rect box, string text, GuiStyle style, FontChain chain)
    {
        if (string.IsNullOrEmpty(text)) return;
        var layout = TextLayout.Build(text, Settings(style, chain, box.width, box.height, false));
        var atlas = GlyphAtlas.For(chain, Math.Max(1, style.fontSize));
        var entries = new GlyphAtlas.Entry[layout.glyphs.Count];
        for (var i = 0; i < entries.Length; i++)
        {
            var g = layout.glyphs[i];
            // Blank characters keep a default entry of width 0, which the second loop skips.
            entries[i] = g.codepoint is ' ' or '\t' or '\n' or 0x3000 ? default : atlas.Get(g.face, g.glyph);
        }
        // All glyphs are fetched and flushed before any quad is built, so the UVs below are read
        // after the last change to the atlas.
        atlas.Flush();
        var origin = ToScreen(box).position;
        for (var i = 0; i < entries.Length; i++)
        {
            var e = entries[i];
            if (e.width == 0) continue;
            var g = layout.glyphs[i];
            var x = origin.X + g.pen.X + e.left;
            // The quad hangs down from its top: origin 100, pen 40 and top 9 give 149, and a
            // height of 12 puts the bottom at 137.
            var top = origin.Y + g.pen.Y + e.top;
            AddQuad(Rect.MinMaxRect(x, top - e.height, x + e.width, top), atlas.Uv(e), g.color, atlas.texture);
        }
    }

    public static TextSettings Settings(GuiStyle style, FontChain chain, float width, float height, bool measuring) => new()
    {
        font = chain,
        fontSize = style.fontSize,
        lineSpacing = 1f,
        richText = style.richText,
        color = style.textColor,
        alignment = style.alignment,
        wrap = style.wordWrap && width > 0f,
        truncate = false,
        width = width,
        height = height,
    };

    private void AddQuad(Rect screen, Rect uv, Color color, Assets.Texture? texture)
    {
        var clip = current is { clipped: true } a ? ToScreen(a.clip) : default;
        var clipped = current is { clipped: true };
        // A quad wholly outside the clip is dropped here; one partly outside is kept whole and
        // carries the clip rectangle with it.
        if (clipped && !clip.Overlaps(screen)) return;
        quads.Add(new UiQuad
        {
            p0 = new Vector2(screen.xMin, screen.yMin), p1 = new Vector2(screen.xMin, screen.yMax),
            p2 = new Vector2(screen.xMax, screen.yMax), p3 = new Vector2(screen.xMax, screen.yMin),
            uv0 = new Vector2(uv.xMin, uv.yMin), uv1 = new Vector2(uv.xMin, uv.yMax),
            uv2 = new Vector2(uv.xMax, uv.yMax), uv3 = new Vector2(uv.xMax, uv.yMin),
            color = color,
            texture = texture,
            clip = clip,
            clipped = clipped,
        });
    }

    /// <summary>Top-left pixels to bottom-left pixels.</summary>
    public Rect ToScreen(Rect r) => new(r.x, screenHeight - r.y - r.height, r.width, r.height);
}
