/*
 * Turns marked-up text into a flat list of code points, each paired with its colour, which
 * TextLayout.Build breaks into lines. Parse scans left to right and asks TryTag to split whatever
 * follows a '<', then decides itself whether that tag is known. Colour values go through
 * TryParseColor, which tries the name table before hex digits. Strip reuses Parse, so both agree
 * on what counts as a tag. Nothing is kept between calls except the name table.
 */
using System.Globalization;
using System.Text;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Ui.Fonts;

/// <summary>
/// The markup text may carry: &lt;color=#RRGGBB&gt; (or #RRGGBBAA, #RGB, or a colour name) … &lt;/color&gt;, nestable; &lt;b&gt;,
/// &lt;i&gt; and &lt;size=n&gt; are accepted and drawn as plain text. Anything else that looks like a tag stays as text.
/// </summary>
public static class RichText
{
    /// <summary>
    /// Ignores case because TryTag lowers the tag name but not its value: "Red" arrives here
    /// unchanged.
    /// </summary>
    private static readonly Dictionary<string, Color32> sNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = new(0, 255, 255, 255), ["black"] = new(0, 0, 0, 255), ["blue"] = new(0, 0, 255, 255),
        ["brown"] = new(165, 42, 42, 255), ["cyan"] = new(0, 255, 255, 255), ["darkblue"] = new(0, 0, 160, 255),
        ["fuchsia"] = new(255, 0, 255, 255), ["green"] = new(0, 128, 0, 255), ["grey"] = new(128, 128, 128, 255),
        ["gray"] = new(128, 128, 128, 255), ["lightblue"] = new(173, 216, 230, 255), ["lime"] = new(0, 255, 0, 255),
        ["magenta"] = new(255, 0, 255, 255), ["maroon"] = new(128, 0, 0, 255), ["navy"] = new(0, 0, 128, 255),
        ["olive"] = new(128, 128, 0, 255), ["orange"] = new(255, 165, 0, 255), ["purple"] = new(128, 0, 128, 255),
        ["red"] = new(255, 0, 0, 255), ["silver"] = new(192, 192, 192, 255), ["teal"] = new(0, 128, 128, 255),
        ["white"] = new(255, 255, 255, 255), ["yellow"] = new(255, 255, 0, 255),
    };

    /// <summary>The characters to draw with their colours (tags removed), <paramref name="baseColor"/> outside colour tags.</summary>
    public static List<(int codepoint, Color color)> Parse(string text, Color baseColor, bool richText)
    {
        var result = new List<(int, Color)>(text.Length);
        var stack = new Stack<Color>();
        var current = baseColor;
        var i = 0;
        while (i < text.Length)
        {
            if (richText && text[i] == '<' && TryTag(text, i, out var end, out var name, out var value))
            {
                var handled = true;
                switch (name)
                {
                    case "color" when value is not null && TryParseColor(value, out var c):
                        stack.Push(current);
                        // Alpha scales by the base colour, not the enclosing tag, so nesting does
                        // not compound: 0.5 inside 0.5 on a base of 0.5 gives 0.25, not 0.125.
                        current = new Color(c.r, c.g, c.b, c.a * baseColor.a);
                        break;
                    // With no colour open, the closing tag falls to the default case and is drawn
                    // as text.
                    case "/color" when stack.Count > 0:
                        current = stack.Pop();
                        break;
                    case "b" or "/b" or "i" or "/i" or "/size":
                    case "size" when value is not null:
                        break;
                    default:
                        handled = false;
                        break;
                }
                if (handled)
                {
                    i = end;
                    continue;
                }
            }
            // An unknown tag yields only its '<' here and scanning resumes one character on, so
            // "<<b>" still drops the inner tag. A surrogate pair becomes one entry, so list
            // indexes can lag behind string indexes.
            var rune = Rune.GetRuneAt(text, i);
            result.Add((rune.Value, current));
            i += rune.Utf16SequenceLength;
        }
        return result;
    }

    /// <summary>The text without the tags <see cref="Parse"/> understands.</summary>
    public static string Strip(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (var (cp, _) in Parse(text, Color.white, true)) sb.Append(char.ConvertFromUtf32(cp));
        return sb.ToString();
    }

    /// <summary>"#RGB", "#RRGGBB", "#RRGGBBAA" or a colour name.</summary>
    public static bool TryParseColor(string value, out Color color)
    {
        color = Color.white;
        // Quotes go after the outer spaces, so "red" in quotes matches the table.
        value = value.Trim().Trim('"');
        if (sNames.TryGetValue(value, out var named))
        {
            color = named;
            return true;
        }
        if (!value.StartsWith('#')) return false;
        var hex = value[1..];
        if (hex.Length == 3) hex = string.Concat(hex.Select(ch => $"{ch}{ch}"));
        if (hex.Length is not (6 or 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Opaque alpha is appended so both lengths unpack alike: #F80 doubles to FF8800, then
        // becomes FF8800FF.
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>
    /// True means only that the shape fits, with a name of at least one character; "&lt;&gt;" and
    /// "&lt;=x&gt;" fail.
    /// </summary>
    private static bool TryTag(string text, int start, out int end, out string name, out string? value)
    {
        end = 0;
        name = "";
        value = null;
        var close = text.IndexOf('>', start + 1);
        // Caps the text between the brackets at 63 characters, so a distant '>' does not make a
        // tag.
        if (close < 0 || close - start > 64) return false;
        var body = text.Substring(start + 1, close - start - 1);
        var eq = body.IndexOf('=');
        name = (eq >= 0 ? body[..eq] : body).Trim().ToLowerInvariant();
        value = eq >= 0 ? body[(eq + 1)..] : null;
        end = close + 1;
        return name.Length > 0;
    }
}
