using System.Numerics;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Ui.Fonts;

/// <summary>
/// Lays a text out in lines: word wrap at spaces (and between Chinese characters, which need no spaces), explicit
/// line breaks, alignment and vertical truncation. Measuring and drawing both come from this one layout, so a
/// preferred size always fits what is drawn.
/// </summary>
public sealed class TextLayout
{
    /// <summary>One drawn character: the pen position on its line's baseline (box-local units) and its colour.</summary>
    public readonly record struct Glyph(int codepoint, FontFace? face, int glyph, Vector2 pen, float advance, Color color, int index);

    private TextLayout(List<Glyph> glyphs, List<(int first, int count, float width)> lines, float lineHeight, int total, int visible, float width, float height)
    {
        this.glyphs = glyphs;
        this.lines = lines;
        this.lineHeight = lineHeight;
        characterCount = total;
        characterCountVisible = visible;
        this.width = width;
        this.height = height;
    }

    /// <summary>Glyphs of the kept lines, in order.</summary>
    public IReadOnlyList<Glyph> glyphs { get; }

    /// <summary>Per kept line: first glyph, glyph count and width.</summary>
    public IReadOnlyList<(int first, int count, float width)> lines { get; }

    public float lineHeight { get; }

    /// <summary>Characters of the text without tags.</summary>
    public int characterCount { get; }

    /// <summary>Characters on the lines that fit (all of them unless truncated).</summary>
    public int characterCountVisible { get; }

    /// <summary>Width of the widest line.</summary>
    public float width { get; }

    /// <summary>Height of all lines (the kept ones when truncated).</summary>
    public float height { get; }

    /// <summary>
    /// Lays out <paramref name="text"/> in a box of <paramref name="s"/>'s size whose top-left corner is at
    /// (<paramref name="origin"/>.X, <paramref name="origin"/>.Y + height): pen positions are in that frame.
    /// </summary>
    public static TextLayout Build(string text, in TextSettings s, Vector2 origin = default)
    {
        var chars = RichText.Parse(text ?? "", s.color, s.richText);
        var size = MathF.Max(0f, s.fontSize);
        var chain = s.font;
        var lineHeight = chain.lineHeight * size * (s.lineSpacing <= 0f ? 1f : s.lineSpacing);

        // Break into lines of character ranges.
        var lineRanges = new List<(int start, int end)>();
        var advances = new float[chars.Count];
        for (var i = 0; i < chars.Count; i++)
        {
            var cp = chars[i].codepoint;
            if (cp == '\n') continue;
            var (face, _) = chain.Resolve(cp);
            if (face is null && !IsSpace(cp)) FontLibrary.WarnMissing(cp);
            advances[i] = (cp == '\t' ? chain.Advance(' ') * 4f : chain.Advance(cp)) * size;
        }
        var lineStart = 0;
        var lineWidth = 0f;
        var lastBreak = -1; // index of the first character after a break opportunity on this line
        for (var i = 0; i < chars.Count; i++)
        {
            var cp = chars[i].codepoint;
            if (cp == '\n')
            {
                lineRanges.Add((lineStart, i));
                lineStart = i + 1;
                lineWidth = 0f;
                lastBreak = -1;
                continue;
            }
            if (s.wrap && !IsSpace(cp) && i > lineStart && lineWidth + advances[i] > s.width + 0.001f)
            {
                var cut = lastBreak > lineStart ? lastBreak : i;
                lineRanges.Add((lineStart, cut));
                lineStart = cut;
                while (lineStart < chars.Count && chars[lineStart].codepoint == ' ' && lineStart < i) lineStart++;
                lineWidth = 0f;
                for (var k = lineStart; k < i; k++) lineWidth += advances[k];
                lastBreak = -1;
            }
            lineWidth += advances[i];
            if (IsSpace(cp) || IsCjk(cp)) lastBreak = i + 1;
            else if (i + 1 < chars.Count && IsCjk(chars[i + 1].codepoint)) lastBreak = i + 1;
        }
        lineRanges.Add((lineStart, chars.Count));

        // Keep the lines that fit vertically.
        var kept = lineRanges.Count;
        if (s.truncate && lineHeight > 0f)
            kept = Math.Clamp((int)MathF.Floor((s.height + 0.001f) / lineHeight), 0, lineRanges.Count);
        var visible = 0;
        for (var l = 0; l < kept; l++) visible = lineRanges[l].end;
        if (kept == lineRanges.Count) visible = chars.Count;

        var totalHeight = kept * lineHeight;
        var row = (int)s.alignment / 3;
        var column = (int)s.alignment % 3;
        var top = origin.Y + s.height - row * 0.5f * (s.height - totalHeight);
        var ascent = chain.ascent * size + (lineHeight - chain.lineHeight * size) * 0.5f;

        var glyphs = new List<Glyph>();
        var lines = new List<(int, int, float)>();
        var maxWidth = 0f;
        for (var l = 0; l < kept; l++)
        {
            var (start, end) = lineRanges[l];
            var trimmedEnd = end;
            while (trimmedEnd > start && IsSpace(chars[trimmedEnd - 1].codepoint)) trimmedEnd--;
            var w = 0f;
            for (var i = start; i < trimmedEnd; i++) w += advances[i];
            maxWidth = MathF.Max(maxWidth, w);
            var x = origin.X + column * 0.5f * (s.width - w);
            var baseline = top - ascent - l * lineHeight;
            var first = glyphs.Count;
            for (var i = start; i < end; i++)
            {
                var (cp, color) = chars[i];
                var (face, glyph) = chain.Resolve(cp);
                glyphs.Add(new Glyph(cp, face, glyph, new Vector2(x, baseline), advances[i], color, i));
                x += advances[i];
            }
            lines.Add((first, glyphs.Count - first, w));
        }
        return new TextLayout(glyphs, lines, lineHeight, chars.Count, visible, maxWidth, totalHeight);
    }

    /// <summary>Where a caret before character <paramref name="index"/> stands: x and the baseline of its line.</summary>
    public Vector2 CaretPosition(int index, in TextSettings s, Vector2 origin = default)
    {
        if (glyphs.Count == 0)
        {
            var row = (int)s.alignment / 3;
            var column = (int)s.alignment % 3;
            var top = origin.Y + s.height - row * 0.5f * (s.height - lineHeight);
            return new Vector2(origin.X + column * 0.5f * s.width, top - s.font.ascent * s.fontSize);
        }
        foreach (var g in glyphs)
            if (g.index >= index) return g.pen;
        var last = glyphs[^1];
        return last.pen + new Vector2(last.codepoint == '\n' ? 0f : last.advance, 0f);
    }

    private static bool IsSpace(int cp) => cp is ' ' or '\t' or 0x3000;

    /// <summary>Characters between which a line may break without a space (CJK ideographs, kana, full-width forms).</summary>
    internal static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF;
}
