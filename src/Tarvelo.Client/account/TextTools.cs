using Tarvelo.Engine.Ui;

namespace Tarvelo.Client.Account;

public static class TextTools
{
    private const string Ellipsis = "…";
    private const int UnmeasuredLength = 8;

    /// <summary>
    /// Shows <paramref name="value"/> in <paramref name="text"/>, cut to what fits its box with a trailing "…".
    /// When the label cannot lay text out at all, the first 8 characters are shown with "…" (a value of at most
    /// 8 characters is shown whole, since nothing would be cut).
    /// </summary>
    public static void SetTextWithEllipsis(Text text, string value)
    {
        ArgumentNullException.ThrowIfNull(text);
        value ??= "";
        var fits = text.GetCharacterCountVisible(value);
        if (fits == -1)
        {
            text.text = value.Length <= UnmeasuredLength ? value : value[..UnmeasuredLength] + Ellipsis;
            return;
        }
        if (fits >= value.Length)
        {
            text.text = value;
            return;
        }
        text.text = value[..Math.Max(0, fits - 1)] + Ellipsis;
    }
}
