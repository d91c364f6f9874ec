using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Rendering;

/// <summary>What draws pixels: the window host installs one; without one every pass is computed and nothing drawn.</summary>
internal interface IRenderBackend
{
    /// <summary>Binds the pass's target and viewport, clears as the camera asks, and sets its matrices.</summary>
    void BeginCamera(CameraPass pass);

    void Draw(CameraPass pass, IReadOnlyList<DrawItem> items);

    /// <summary>Flushes the pass and restores the window as the target.</summary>
    void EndCamera(CameraPass pass);

    /// <summary>Draws <paramref name="source"/> over all of <paramref name="target"/> (null: the window) through a material.</summary>
    void Blit(Texture? source, RenderTexture? target, Material material, Shader shader);

    /// <summary>Copies a rectangle of a target (null: the window) into the CPU pixels of a texture.</summary>
    bool ReadPixels(RenderTexture? source, Rect rect, Texture2D destination, int destX, int destY);

    void Release(RenderTexture texture);
}
