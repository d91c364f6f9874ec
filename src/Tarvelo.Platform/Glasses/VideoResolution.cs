using System.Globalization;
using System.Text.RegularExpressions;

namespace Tarvelo.Platform.Glasses;

/// <summary>A capture size and its refresh rate.</summary>
public readonly partial record struct VideoResolution(int width, int height, int refreshRate)
{
    public long pixels => (long)width * height;

    /// <summary>"1280x720@30"; null when it is not one, or the size is odd (the encoder halves the colour planes) or out of range.</summary>
    public static VideoResolution? Parse(string? text)
    {
        var m = text is null ? null : Shape().Match(text.Trim());
        if (m is not { Success: true }) return null;
        if (!int.TryParse(m.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(m.Groups[2].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            || !int.TryParse(m.Groups[3].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var r)) return null;
        if (w is < 2 or > 7680 || h is < 2 or > 4320 || w % 2 != 0 || h % 2 != 0 || r is < 1 or > 120) return null;
        return new VideoResolution(w, h, r);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{width}x{height}@{refreshRate}");

    [GeneratedRegex("^([0-9]{1,5})x([0-9]{1,5})@([0-9]{1,3})$")]
    private static partial Regex Shape();
}
