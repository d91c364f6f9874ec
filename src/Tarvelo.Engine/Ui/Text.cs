using System.Numerics;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui.Fonts;
using Tarvelo.Engine.Ui.Layout;
using AssetFont = Tarvelo.Engine.Assets.Font;

namespace Tarvelo.Engine.Ui;

/// <summary>
/// A label: text in a font (its own file, falling back to the system's text and Chinese faces), size, colour,
/// alignment, wrapping, line spacing and colour tags. Its preferred width is the unwrapped width; its preferred
/// height is the height wrapped to its current width. Measured exactly as drawn.
/// </summary>
public sealed class Text : Graphic, ILayoutElement
{
    public enum HorizontalWrapMode { Wrap = 0, Overflow = 1 }

    public enum VerticalWrapMode { Truncate = 0, Overflow = 1 }

    public enum FontStyle { Normal = 0, Bold = 1, Italic = 2, BoldAndItalic = 3 }

    [SerializeField] private string mText = "";
    [SerializeField] private AssetFont? mFont;
    [SerializeField] private int mFontSize = 14;
    [SerializeField] private FontStyle mFontStyle;
    [SerializeField] private TextAnchor mAlignment = TextAnchor.UpperLeft;
    [SerializeField] private HorizontalWrapMode mHorizontalOverflow = HorizontalWrapMode.Wrap;
    [SerializeField] private VerticalWrapMode mVerticalOverflow = VerticalWrapMode.Truncate;
    [SerializeField] private float mLineSpacing = 1f;
    [SerializeField] private bool mSupportRichText = true;
    [SerializeField] private bool mResizeTextForBestFit;

    private FontChain? mChainOverride;
    // One slot each for the unwrapped measure, the wrapped measure and the drawn layout, which a frame asks for in turn.
    private readonly (string text, TextSettings settings, TextLayout layout)?[] mCache = new (string, TextSettings, TextLayout)?[3];

    public string text
    {
        get => mText;
        set
        {
            value ??= "";
            if (mText == value) return;
            mText = value;
            SetAllDirty();
        }
    }

    /// <summary>The font asset; null uses the default chain.</summary>
    public AssetFont? font { get => mFont; set { mFont = value; mChainOverride = null; SetAllDirty(); } }

    /// <summary>The faces actually used (the font asset's chain unless set directly, e.g. to an OS font).</summary>
    public FontChain fontChain { get => mChainOverride ?? FontLibrary.For(mFont); set { mChainOverride = value; SetAllDirty(); } }

    public int fontSize { get => mFontSize; set { mFontSize = Math.Max(0, value); SetAllDirty(); } }
    /// <summary>Bold and italic are drawn from the regular face (thickened, slanted).</summary>
    public FontStyle fontStyle { get => mFontStyle; set => mFontStyle = value; }
    public TextAnchor alignment { get => mAlignment; set => mAlignment = value; }
    public HorizontalWrapMode horizontalOverflow { get => mHorizontalOverflow; set { mHorizontalOverflow = value; SetAllDirty(); } }
    public VerticalWrapMode verticalOverflow { get => mVerticalOverflow; set => mVerticalOverflow = value; }
    public float lineSpacing { get => mLineSpacing; set { mLineSpacing = value; SetAllDirty(); } }
    public bool supportRichText { get => mSupportRichText; set { mSupportRichText = value; SetAllDirty(); } }

    /// <summary>Kept for layouts that set it; text is drawn at its font size.</summary>
    public bool resizeTextForBestFit { get => mResizeTextForBestFit; set => mResizeTextForBestFit = value; }

    public override Texture? mainTexture => GlyphAtlas.For(fontChain, RasterSize()).texture;

    /// <summary>The settings of this label for a box of the given size.</summary>
    public TextSettings GetSettings(Vector2 size) => new()
    {
        font = fontChain,
        fontSize = mFontSize,
        lineSpacing = mLineSpacing,
        richText = mSupportRichText,
        color = mColor,
        alignment = mAlignment,
        wrap = mHorizontalOverflow == HorizontalWrapMode.Wrap,
        truncate = mVerticalOverflow == VerticalWrapMode.Truncate,
        width = size.X,
        height = size.Y,
    };

    /// <summary>The layout of <paramref name="value"/> (default: this label's text) in this label's box, box-local from its lower-left corner.</summary>
    public TextLayout Layout(string? value = null)
    {
        var size = rectTransform.rect.size;
        return Cached(value ?? mText, GetSettings(size), 2);
    }

    /// <summary>How many characters of <paramref name="value"/> fit this label's box with its settings; -1 when it cannot lay out.</summary>
    public int GetCharacterCountVisible(string value)
    {
        if (fontChain.faces.Count == 0 && !string.IsNullOrEmpty(value)) return -1;
        return Layout(value).characterCountVisible;
    }

    /// <summary>Local position (on the baseline) of a caret before character <paramref name="index"/>.</summary>
    public Vector2 GetCaretPosition(string value, int index)
    {
        var r = rectTransform.rect;
        var s = GetSettings(r.size);
        return Cached(value, s, 2).CaretPosition(index, s) + r.position;
    }

    private TextLayout Cached(string value, in TextSettings s, int slot)
    {
        if (mCache[slot] is { } c && c.text == value && c.settings == s) return c.layout;
        var layout = TextLayout.Build(value, s);
        mCache[slot] = (value, s, layout);
        return layout;
    }

    // ---- layout ----

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float minWidth => 0f;
    public float minHeight => 0f;

    public float preferredWidth
    {
        get
        {
            var s = GetSettings(new Vector2(0f, 0f)) with { wrap = false, truncate = false };
            return Cached(mText, s, 0).width;
        }
    }

    public float preferredHeight
    {
        get
        {
            var s = GetSettings(new Vector2(rectTransform.rect.width, 0f)) with { truncate = false };
            return Cached(mText, s, 1).height;
        }
    }

    public float flexibleWidth => -1f;
    public float flexibleHeight => -1f;
    public int layoutPriority => 0;

    // ---- drawing ----

    /// <summary>Glyphs are rasterised at the on-screen size for sharpness; layout stays in canvas units.</summary>
    private int RasterSize()
    {
        var scale = MathF.Abs(transform.lossyScale.Y);
        if (scale <= 0f || canvas is not { renderMode: RenderMode.ScreenSpaceOverlay }) scale = 1f;
        return Math.Clamp((int)MathF.Round(mFontSize * scale), 1, 256);
    }

    protected internal override void OnPopulateMesh(UiMeshBuilder b)
    {
        if (mText.Length == 0 || mFontSize <= 0) return;
        var r = rectTransform.rect;
        var layout = Cached(mText, GetSettings(r.size), 2);
        var chain = fontChain;
        var pixelSize = RasterSize();
        var atlas = GlyphAtlas.For(chain, pixelSize);
        var k = mFontSize / (float)pixelSize; // canvas units per atlas pixel
        var entries = new (GlyphAtlas.Entry entry, int i)[layout.glyphs.Count];
        for (var i = 0; i < layout.glyphs.Count; i++)
        {
            var g = layout.glyphs[i];
            if (g.codepoint is ' ' or '\t' or '\n' or 0x3000) { entries[i] = (default, -1); continue; }
            entries[i] = (atlas.Get(g.face, g.glyph), i);
        }
        atlas.Flush();
        b.texture = atlas.texture;
        // Styles are drawn from the regular face: bold as a second pass nudged right, italic as a slant. Advances
        // stay those of the regular face, so measuring still matches drawing.
        var bold = mFontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        var slant = mFontStyle is FontStyle.Italic or FontStyle.BoldAndItalic ? 0.2f : 0f;
        var nudge = MathF.Max(k, mFontSize / 28f);
        foreach (var (e, i) in entries)
        {
            if (i < 0 || e.width == 0) continue;
            var g = layout.glyphs[i];
            var x = r.xMin + g.pen.X + e.left * k;
            var top = r.yMin + g.pen.Y + e.top * k;
            var bottom = top - e.height * k;
            var uv = atlas.Uv(e);
            for (var pass = 0; pass < (bold ? 2 : 1); pass++)
            {
                var x0 = x + pass * nudge;
                var x1 = x0 + e.width * k;
                var baseline = r.yMin + g.pen.Y;
                var shiftTop = slant * (top - baseline);
                var shiftBottom = slant * (bottom - baseline);
                b.AddQuad(new Vector2(x0 + shiftBottom, bottom), new Vector2(x0 + shiftTop, top), new Vector2(x1 + shiftTop, top), new Vector2(x1 + shiftBottom, bottom),
                    new Vector2(uv.xMin, uv.yMin), new Vector2(uv.xMin, uv.yMax), new Vector2(uv.xMax, uv.yMax), new Vector2(uv.xMax, uv.yMin), g.color);
            }
        }
    }
}
