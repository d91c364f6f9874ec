using System.Numerics;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Rendering;

/// <summary>
/// One camera drawing one frame (or one on-demand <see cref="Camera.Render"/>): its matrices and viewport as of
/// the start of the pass and the target it draws into. <see cref="RenderSystem.cameraPass"/> hands it to the UI so
/// world-space and camera-bound canvases draw inside the pass, into the same target.
/// </summary>
public sealed class CameraPass
{
    internal CameraPass(Camera camera)
    {
        this.camera = camera;
        target = camera.targetTexture;
        view = camera.worldToCameraMatrix;
        projection = camera.projectionMatrix;
        pixelRect = camera.pixelRect;
        planes = RenderMath.FrustumPlanes(projection * view);
    }

    public Camera camera { get; }

    /// <summary>Null when the pass draws into the window.</summary>
    public RenderTexture? target { get; }

    /// <summary>World to view (column-vector convention, looking down −z).</summary>
    public Matrix4x4 view { get; }

    /// <summary>View to GL clip space (column-vector convention).</summary>
    public Matrix4x4 projection { get; }

    /// <summary>Viewport in target pixels from the bottom-left.</summary>
    public Rect pixelRect { get; }

    /// <summary>Inward frustum planes (left, right, bottom, top, near, far).</summary>
    public Vector4[] planes { get; }

    /// <summary>The sorted draws of this pass.</summary>
    public List<DrawItem> draws { get; } = new();
}
