using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Rendering;

/// <summary>
/// An image a camera or <see cref="Graphics.Blit(Texture, RenderTexture?, Material?)"/> draws into, with an
/// optional depth buffer (0, 16 or 24 bits; 24 comes with an 8-bit stencil buffer for portals). Its pixels live on
/// the GPU in the window host; <see cref="Texture2D"/> reads them back with ReadPixels. Pixel (0, 0) is the
/// bottom-left corner.
/// </summary>
public sealed class RenderTexture : Texture
{
    [SerializeField] private int mWidth;
    [SerializeField] private int mHeight;
    [SerializeField] private int mDepth;
    [SerializeField] private RenderTextureFormat mFormat;

    public RenderTexture(int width, int height, int depth, RenderTextureFormat format = RenderTextureFormat.ARGB32)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "render texture size must be positive");
        mWidth = width;
        mHeight = height;
        mDepth = depth <= 0 ? 0 : depth <= 16 ? 16 : 24;
        mFormat = format;
        name = $"RenderTexture {width}x{height}";
    }

    public RenderTexture() : this(256, 256, 24) { }

    public override int width => mWidth;
    public override int height => mHeight;

    /// <summary>Depth bits: 0, 16 or 24 (24 with stencil).</summary>
    public int depth => mDepth;

    public RenderTextureFormat format => mFormat;

    /// <summary>Whether it came from <see cref="GetTemporary"/> and is not yet released.</summary>
    internal bool mTemporaryInUse;
    internal bool mIsTemporary;

    /// <summary>
    /// What a host without a GPU remembers of the last draw into this texture: the solid colour a camera cleared it
    /// to, so read-back in headless runs gives the background instead of nothing.
    /// </summary>
    internal Color32? mHeadlessFill;

    /// <summary>The target that reads and <see cref="Graphics.Blit(Texture, RenderTexture?, Material?)"/> use; null is the window.</summary>
    public static RenderTexture? active
    {
        get => EngineContext.Current.Rendering.activeTexture;
        set => EngineContext.Current.Rendering.activeTexture = value;
    }

    /// <summary>GPU objects are made on first use; this is a no-op kept for callers that ask for it.</summary>
    public bool Create() => !isDestroyed;

    /// <summary>Frees the GPU copy; the texture is made again on next use.</summary>
    public void Release() => EngineContext.Current.Rendering.ReleaseGpu(this);

    /// <summary>A texture of this shape from the pool (made when none is free); give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBuffer = 0, RenderTextureFormat format = RenderTextureFormat.ARGB32) =>
        EngineContext.Current.Rendering.GetTemporary(width, height, depthBuffer, format);

    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture is not null) EngineContext.Current.Rendering.ReleaseTemporary(texture);
    }

    /// <summary>Marks the content changed (the window host bumps it after each draw).</summary>
    internal void Touch() => version++;

    protected override void OnAssetDestroyed()
    {
        EngineContext.Current.Rendering.ReleaseGpu(this);
        version++;
    }
}
