using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Ui.Gui;

/// <summary>How a debug GUI control looks: text size and colour, a background, padding, wrapping.</summary>
public sealed class GuiStyle
{
    public int fontSize { get; set; } = 14;
    public Color textColor { get; set; } = Color.white;

    /// <summary>Filled behind the control; clear draws nothing.</summary>
    public Color background { get; set; } = Color.clear;

    /// <summary>Drawn stretched behind the control, tinted by <see cref="background"/> (white when that is clear).</summary>
    public Texture2D? backgroundTexture { get; set; }

    public RectOffset padding { get; set; } = new(4, 4, 2, 2);
    public bool wordWrap { get; set; }
    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;
    public bool richText { get; set; } = true;

    public GuiStyle Clone() => new()
    {
        fontSize = fontSize,
        textColor = textColor,
        background = background,
        backgroundTexture = backgroundTexture,
        padding = new RectOffset(padding.left, padding.right, padding.top, padding.bottom),
        wordWrap = wordWrap,
        alignment = alignment,
        richText = richText,
    };

    public static GuiStyle Label => new() { wordWrap = true };

    public static GuiStyle Button => new()
    {
        background = new Color(0.25f, 0.25f, 0.28f, 0.95f),
        alignment = TextAnchor.MiddleCenter,
        padding = new RectOffset(8, 8, 4, 4),
    };

    public static GuiStyle Window => new()
    {
        background = new Color(0.1f, 0.1f, 0.12f, 0.9f),
        padding = new RectOffset(6, 6, 4, 6),
    };
}
