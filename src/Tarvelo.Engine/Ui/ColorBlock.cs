/*
 * Groups a control's state tints with a multiplier and a fade time in a value type, so assigning a
 * block copies its fields and editing the copy leaves the source as it was.
 */
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Ui;

/// <summary>The tints of a control's states, multiplied with its target graphic's colour.</summary>
[Serializable]
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color selectedColor;
    public Color disabledColor;
    public float colorMultiplier;
    public float fadeDuration;

    /// <summary>
    /// Builds a new block on each read. Start from this rather than default(ColorBlock), whose
    /// colorMultiplier and fadeDuration are both zero.
    /// </summary>
    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f),
        pressedColor = new Color(0.7843137f, 0.7843137f, 0.7843137f),
        selectedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f),
        disabledColor = new Color(0.7843137f, 0.7843137f, 0.7843137f, 0.5f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}
