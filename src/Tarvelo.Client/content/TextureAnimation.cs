/*
 * Supplies FlipBook's frame loop with textures and a renderer, taken from the same object in Awake
 * when none is assigned.
 */
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Rendering;

namespace Tarvelo.Client.Content;

/// <summary>A flip-book on a renderer: each frame becomes its material's main texture.</summary>
public sealed class TextureAnimation : FlipBook
{
    public Texture?[] m_TextureArray = Array.Empty<Texture?>();
    public Renderer? m_Renderer;

    /// <summary>
    /// A null array counts as zero frames, which makes the base class refuse to play instead of
    /// failing.
    /// </summary>
    protected override int frameCount => m_TextureArray?.Length ?? 0;

    protected override bool hasTarget => m_Renderer;

    protected override void Awake()
    {
        if (!m_Renderer) m_Renderer = GetComponent<Renderer>();
    }

    protected override void ShowFrame(int index)
    {
        if (m_TextureArray[index] is { } frame && frame && m_Renderer && m_Renderer!.material is { } mat) mat.mainTexture = frame;
    }
}
