using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Assets;

/// <summary>Base of every image the renderer can sample: size and sampling settings.</summary>
public abstract class Texture : Object
{
    [SerializeField] private TextureWrapMode mWrapMode = TextureWrapMode.Repeat;
    [SerializeField] private FilterMode mFilterMode = FilterMode.Bilinear;

    public abstract int width { get; }
    public abstract int height { get; }

    public TextureWrapMode wrapMode
    {
        get => mWrapMode;
        set { if (mWrapMode != value) { mWrapMode = value; version++; } }
    }

    public FilterMode filterMode
    {
        get => mFilterMode;
        set { if (mFilterMode != value) { mFilterMode = value; version++; } }
    }

    /// <summary>
    /// Changes whenever pixels or sampling settings that the GPU copy depends on change; the window host
    /// compares it with the version it uploaded last and re-uploads lazily, on first draw.
    /// </summary>
    public int version { get; protected set; } = 1;
}
