/*
 * Measures and draws labels and compares the results with figures taken from the fonts themselves.
 * FontLibrary or a hand-made FontChain supplies the faces, Text.Layout turns a string into lines
 * and glyphs, and the overlay draw list shows what reaches the screen. Advances are for a font
 * size of 1, so expected widths multiply them by 20, the size MakeText uses by default. The tests
 * need the installed fonts, and some compare their exact paths.
 */
using System.Numerics;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;
using Tarvelo.Engine.Ui.Fonts;

namespace Tarvelo.Engine.Tests.Ui;

/// <summary>Text measuring and drawing with the machine's fonts (CI installs DejaVu Sans and Droid Sans Fallback).</summary>
public class TextTests : UiTest
{
    private const string Dejavu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const string Droid = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    /// <summary>
    /// Puts the label at the lower-left corner of a new canvas, so glyph positions can be compared
    /// with the box size directly. No frame is played here; tests that read the draw list step the
    /// host themselves.
    /// </summary>
    private Text MakeText(string content, float width, float height, int size = 20)
    {
        var canvas = MakeCanvas();
        var text = Place<Text>("Label", canvas.transform, 0, 0, width, height);
        text.fontSize = size;
        text.text = content;
        return text;
    }

    [Fact]
    public void The_default_chain_has_a_text_face_first_and_covers_chinese()
    {
        var chain = FontLibrary.Default;

        Assert.True(chain.faces[0].HasGlyph('A'), $"first face {chain.faces[0]} lacks Latin");
        Assert.True(chain.Covers('中') && chain.Covers('%') && chain.Covers('.'), string.Join(", ", chain.faces));
        Assert.True(FontLibrary.hasCjk);
    }

    [Fact]
    public void An_os_font_is_found_by_family_and_an_unknown_name_falls_back_to_the_default_chain()
    {
        var mono = FontLibrary.ForOsFont("DejaVu Sans Mono");

        Assert.EndsWith("DejaVuSansMono.ttf", mono.faces[0].name);
        // The monospaced face has no Chinese, so the chain found by name must carry further faces
        // behind it.
        Assert.True(mono.Covers('中'));
        // Same instance, not just equal faces: an unknown name must not build a second chain.
        Assert.Same(FontLibrary.Default, FontLibrary.ForOsFont("No Such Font Family 42"));
    }

    [Fact]
    public void A_font_setting_comes_first_and_a_latin_face_is_added_before_a_chinese_only_one()
    {
        // The setting is a list of paths joined by the platform's separator. It is set before
        // Default is read, and its missing second file must not keep the first from loading.
        FontLibrary.fontPathSetting = Droid + Path.PathSeparator + "/nowhere/missing.ttf";
        var chain = FontLibrary.Default;
        // The Droid face lacks Latin letters, so DejaVu goes ahead of it although the setting
        // names only Droid.
        Assert.Equal(Dejavu, chain.faces[0].name);
        Assert.Equal(Droid, chain.faces[1].name);
    }

    [Fact]
    public void Preferred_width_is_the_sum_of_advances_and_matches_the_drawn_glyphs()
    {
        var text = MakeText("Tarvelo 中文 42%", 1000, 100);
        var chain = text.fontChain;
        // A plain sum per character, so any kerning added to the measure would break this test.
        var expected = "Tarvelo 中文 42%".Sum(c => chain.Advance(c)) * 20;
        Host.Step();

        Assert.Equal(expected, text.preferredWidth, 3);
        Assert.Equal(chain.lineHeight * 20, text.preferredHeight, 3);
        var quads = Host.Context.Ui.BuildOverlayDrawList().quads.ToArray();
        Assert.Equal(12, quads.Length); // every character but the two spaces
        var right = quads.Max(q => q.p2.X);
        // The ink of the last character may end up to 0.3 of the font size (6 units) before its
        // advance does, and at most 1 unit after it.
        Assert.InRange(right, expected - 20 * 0.3f, expected + 1);
        Assert.True(quads.All(q => q.p0.X >= -1 && q.p2.Y <= 100.5f));
    }

    [Theory]
    [InlineData("hello world", 2)]
    [InlineData("中文中文中文", 2)]
    [InlineData("中文 and 中文", 3)]
    [InlineData("line\nbreak", 2)]
    [InlineData("unbreakablewordthatislong", 3)]
    public void Wrapping_breaks_at_spaces_between_chinese_characters_and_at_newlines(string content, int lines)
    {
        // Starts wide only to get at the font chain; the width under test is set further down.
        var probe = MakeText(content, 1000, 100);
        var chain = probe.fontChain;
        // Room for a little more than half of the text.
        var width = content.Replace("\n", "").Sum(c => chain.Advance(c)) * 20 * (content.Contains('\n') ? 1f : 0.6f);
        // Leaves 0.6 / 1.5 = 0.4 of the length, so a word with no place to break must be cut into
        // three lines.
        if (content.StartsWith("unbreakable", StringComparison.Ordinal)) width /= 1.5f;
        // A height of 1000 keeps lines from being dropped for lack of room, which would spoil the
        // count.
        probe.rectTransform.sizeDelta = new Vector2(width, 1000);

        var layout = probe.Layout();

        Assert.Equal(lines, layout.lines.Count);
        Assert.True(layout.lines.All(l => l.width <= width + 0.01f));
        Assert.Equal(lines * layout.lineHeight, probe.preferredHeight, 3);
    }

    [Fact]
    public void A_box_of_the_preferred_height_shows_everything_and_a_shorter_one_drops_lines()
    {
        var text = MakeText("第一行文字很长很长很长很长很长很长很长很长很长很长很长很长很长很长", 200, 1000);
        var height = text.preferredHeight;
        var all = text.Layout().characterCount;

        text.rectTransform.sizeDelta = new Vector2(200, height);
        Assert.Equal(all, text.GetCharacterCountVisible(text.text));
        // One unit too little costs the whole last line, since a line is shown entirely or not at
        // all. The width stays 200 so that the wrapping does not change.
        text.rectTransform.sizeDelta = new Vector2(200, height - 1);
        var fewer = text.GetCharacterCountVisible(text.text);

        Assert.InRange(fewer, 1, all - 1);
        // The preferred height is a whole number of lines, so the division gives the full count
        // and the shorter box holds one fewer.
        Assert.Equal(text.Layout().lines.Count, (int)MathF.Round(height / text.Layout().lineHeight) - 1);
    }

    [Fact]
    public void Colour_tags_colour_their_characters_and_unknown_tags_stay_text()
    {
        var text = MakeText("<color=#FF0000>红</color>色<color=yellow>黄<x></color>", 1000, 100);
        // The label's own colour multiplies the tag colours, so half alpha must show up in tagged
        // and untagged characters alike.
        text.color = new Color(1, 1, 1, 0.5f);

        var glyphs = text.Layout().glyphs;

        Assert.Equal("红色黄<x>", string.Concat(glyphs.Select(g => char.ConvertFromUtf32(g.codepoint))));
        Assert.Equal(new Color(1, 0, 0, 0.5f), glyphs[0].color);
        // The closing tag brings back the label's colour for the second character.
        Assert.Equal(new Color(1, 1, 1, 0.5f), glyphs[1].color);
        Assert.Equal((Color)new Color32(255, 255, 0, 255) * new Color(1, 1, 1, 0.5f), glyphs[2].color);
        Assert.Equal("红色黄<x>", RichText.Strip("<color=#FF0000>红</color>色<color=yellow>黄<x></color>"));
    }

    [Fact]
    public void Without_a_chinese_face_characters_are_boxes_and_one_warning_is_logged()
    {
        var text = MakeText("中文 ok 中", 1000, 100);
        text.fontChain = new FontChain([FontFace.LoadFile(Dejavu)!]);
        Host.Step();
        // A second frame gives a repeated warning the chance to appear; the check at the end
        // allows just one.
        Host.Step();

        var glyphs = text.Layout().glyphs;
        Assert.Equal(3, glyphs.Count(g => g.face is null));
        // Three boxes, two spaces (2 × 20 = 40), then "o" and "k" at size 20.
        Assert.Equal(FontChain.BoxAdvance * 20 * 3 + text.fontChain.Advance(' ') * 40 + text.fontChain.Advance('o') * 20 + text.fontChain.Advance('k') * 20,
            text.preferredWidth, 3);
        // Three boxes and two letters; spaces add no quad.
        Assert.Equal(5, Host.Context.Ui.BuildOverlayDrawList().count);
        Assert.Single(Host.LogTexts(LogType.Warning), w => w.Contains("boxes", StringComparison.Ordinal));
    }

    [Fact]
    public void The_glyph_atlas_grows_as_new_characters_appear_and_keeps_glyphs_apart()
    {
        var chain = FontLibrary.Default;
        var atlas = GlyphAtlas.For(chain, 97); // a size no other test uses
        var entries = new List<GlyphAtlas.Entry>();
        // Sixty neighbouring code points from the start of the CJK ideographs, enough at this size
        // to outgrow 256 × 256.
        for (var cp = 0x4E00; cp < 0x4E00 + 60; cp++)
        {
            var (face, glyph) = chain.Resolve(cp);
            entries.Add(atlas.Get(face, glyph));
        }
        atlas.Flush();

        Assert.True(atlas.texture.width * atlas.texture.height > 256 * 256);
        var rects = entries.Select(e => new Rect(e.x, e.y, e.width, e.height)).ToArray();
        for (var i = 0; i < rects.Length; i++)
            for (var j = i + 1; j < rects.Length; j++)
                Assert.False(rects[i].Overlaps(rects[j]), $"glyphs {i} and {j} overlap");
        var first = entries[0];
        // Walks the first glyph's rectangle row by row and counts texels that are more than half
        // opaque. An atlas that lost its old pixels on growing would leave almost none.
        var inked = Enumerable.Range(0, first.width * first.height).Count(i => atlas.texture.GetPixel32(first.x + i % first.width, first.y + i / first.width).a > 128);
        Assert.True(inked > first.width * first.height / 20, "the first glyph survived the growth");
    }

    [Fact]
    public void Alignment_places_lines_in_the_box()
    {
        var text = MakeText("中", 100, 100);
        var adv = text.fontChain.Advance('中') * 20;

        text.alignment = TextAnchor.UpperLeft;
        var upperLeft = text.Layout().glyphs[0].pen;
        text.alignment = TextAnchor.MiddleCenter;
        var centre = text.Layout().glyphs[0].pen;
        text.alignment = TextAnchor.LowerRight;
        var lowerRight = text.Layout().glyphs[0].pen;

        Assert.Equal(0f, upperLeft.X, 3);
        Assert.Equal((100 - adv) / 2, centre.X, 3);
        Assert.Equal(100 - adv, lowerRight.X, 3);
        var lineHeight = text.Layout().lineHeight;
        // Differences of pen heights are compared because the baseline's offset within the line
        // then cancels out. Y points up, so the upper pen has the larger value.
        Assert.Equal((100 - lineHeight) / 2, upperLeft.Y - centre.Y, 3);
        Assert.Equal(100 - lineHeight, upperLeft.Y - lowerRight.Y, 3);
    }

    [Theory]
    [InlineData(Text.FontStyle.Bold, 2, 0f)]
    [InlineData(Text.FontStyle.Italic, 1, 0.2f)]
    public void Bold_and_italic_change_the_drawing_but_not_the_measure(Text.FontStyle style, int quadsPerGlyph, float slant)
    {
        var text = MakeText("中A", 1000, 100);
        Host.Step();
        var plainWidth = text.preferredWidth;
        // ToArray keeps a copy of the plain quads to compare with after the second build.
        var plain = Host.Context.Ui.BuildOverlayDrawList().quads.ToArray();

        text.fontStyle = style;
        Host.Step();
        var styled = Host.Context.Ui.BuildOverlayDrawList().quads.ToArray();

        Assert.Equal(plainWidth, text.preferredWidth);
        Assert.Equal(plain.Length * quadsPerGlyph, styled.Length);
        var q = styled[0];
        // p0 and p1 are the ends of the quad's left side, so their x distance is the lean: 0.2 of
        // the height for italic, none for bold.
        Assert.Equal(slant * (q.p1.Y - q.p0.Y), q.p1.X - q.p0.X, 3);
    }
}
