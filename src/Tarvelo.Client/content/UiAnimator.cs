/*
 * Supplies FlipBook's frame loop with sprites and a UI image, taken from the same object in Awake
 * when none is assigned.
 */
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Ui;

namespace Tarvelo.Client.Content;

/// <summary>A flip-book on a UI image: each frame becomes its sprite.</summary>
public sealed class UiAnimator : FlipBook
{
    public Sprite?[] m_AnimSprite = Array.Empty<Sprite?>();
    public Image? m_GifImage;

    protected override int frameCount => m_AnimSprite?.Length ?? 0;

    protected override bool hasTarget => m_GifImage;

    protected override void Awake()
    {
        if (!m_GifImage) m_GifImage = GetComponent<Image>();
    }

    protected override void ShowFrame(int index)
    {
        // An empty or destroyed entry changes nothing, so the previous sprite stays up.
        if (m_AnimSprite[index] is { } frame && frame && m_GifImage) m_GifImage!.sprite = frame;
    }
}
