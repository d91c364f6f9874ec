using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Ui.Fonts;

/// <summary>How a text is laid out: font, size, colour and the box it must fit.</summary>
public readonly record struct TextSettings
{
    public FontChain font { get; init; }
    public float fontSize { get; init; }
    public float lineSpacing { get; init; }
    public bool richText { get; init; }
    public Color color { get; init; }
    public TextAnchor alignment { get; init; }

    /// <summary>Break lines to fit <see cref="width"/>.</summary>
    public bool wrap { get; init; }

    /// <summary>Drop lines that do not fit <see cref="height"/>.</summary>
    public bool truncate { get; init; }

    public float width { get; init; }
    public float height { get; init; }
}
