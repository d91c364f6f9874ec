namespace Tarvelo.Engine.Ui.Fonts;

/// <summary>
/// Faces tried in order for each character: a text face first, then faces that cover what it lacks (Chinese).
/// The first face sets the line metrics. A character no face has is drawn as a box.
/// </summary>
public sealed class FontChain
{
    private static int sNextId;

    public FontChain(IReadOnlyList<FontFace> faces)
    {
        this.faces = faces;
        id = Interlocked.Increment(ref sNextId);
    }

    public IReadOnlyList<FontFace> faces { get; }

    internal int id { get; }

    public FontFace? primary => faces.Count > 0 ? faces[0] : null;

    /// <summary>Ascent per pixel of font size (of the first face; a guess without faces).</summary>
    public float ascent => primary?.ascent ?? 0.8f;

    public float descent => primary?.descent ?? -0.2f;

    public float lineHeight => primary?.lineHeight ?? 1.2f;

    /// <summary>The face and glyph that draw <paramref name="codepoint"/>; face null means the box.</summary>
    public (FontFace? face, int glyph) Resolve(int codepoint)
    {
        foreach (var f in faces)
        {
            var g = f.GlyphIndex(codepoint);
            if (g != 0) return (f, g);
        }
        return (null, 0);
    }

    /// <summary>Advance per pixel of font size.</summary>
    public float Advance(int codepoint)
    {
        var (face, glyph) = Resolve(codepoint);
        return face?.Advance(glyph) ?? BoxAdvance;
    }

    /// <summary>The missing-character box is this wide per pixel of font size.</summary>
    public const float BoxAdvance = 0.6f;

    public bool Covers(int codepoint) => Resolve(codepoint).face is not null;
}
