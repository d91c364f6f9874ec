using System.Numerics;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Rendering;

/// <summary>
/// Draws the layers in its <see cref="cullingMask"/> as seen from its object, looking along the object's +z, into
/// the window or its <see cref="targetTexture"/>. Enabled cameras draw every frame in order of <see cref="depth"/>.
/// </summary>
/// <remarks>
/// Matrices are column-vector ones (see <see cref="RenderMath"/>): <see cref="worldToCameraMatrix"/> maps the
/// left-handed world into a right-handed view space that looks down −z (the z axis is mirrored), and
/// <see cref="projectionMatrix"/> maps view space to GL clip space (depth −w..w). Screen points are pixels from
/// the bottom-left of the target, y up; the z of a screen point is the distance in front of the camera in world
/// units.
/// </remarks>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    [SerializeField] private float mFieldOfView = 60f;
    [SerializeField] private float mNearClipPlane = 0.3f;
    [SerializeField] private float mFarClipPlane = 1000f;
    [SerializeField] private bool mOrthographic;
    [SerializeField] private float mOrthographicSize = 5f;
    [SerializeField] private CameraClearFlags mClearFlags = CameraClearFlags.SolidColor;
    [SerializeField] private Color mBackgroundColor = new(0.19f, 0.3f, 0.47f, 0f);
    [SerializeField] private int mCullingMask = -1;
    [SerializeField] private float mDepth;
    [SerializeField] private Rect mRect = new(0, 0, 1, 1);
    [SerializeField] private RenderTexture? mTargetTexture;
    private Matrix4x4? mCustomProjection;
    private float? mCustomAspect;

    /// <summary>The first enabled camera tagged "MainCamera" (lowest depth first), or null.</summary>
    public static Camera? main => EngineContext.Current.Rendering.mainCamera;

    /// <summary>Every enabled camera, in drawing order.</summary>
    public static Camera[] allCameras => EngineContext.Current.Rendering.camerasInOrder.ToArray();

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView { get => mFieldOfView; set => mFieldOfView = Math.Clamp(value, 0.01f, 179f); }

    public float nearClipPlane { get => mNearClipPlane; set => mNearClipPlane = value; }

    public float farClipPlane { get => mFarClipPlane; set => mFarClipPlane = value; }

    public bool orthographic { get => mOrthographic; set => mOrthographic = value; }

    /// <summary>Half the view height in world units, for orthographic cameras.</summary>
    public float orthographicSize { get => mOrthographicSize; set => mOrthographicSize = value; }

    public CameraClearFlags clearFlags { get => mClearFlags; set => mClearFlags = value; }

    public Color backgroundColor { get => mBackgroundColor; set => mBackgroundColor = value; }

    /// <summary>Bit i set: objects on layer i are drawn.</summary>
    public int cullingMask { get => mCullingMask; set => mCullingMask = value; }

    /// <summary>Drawing order among cameras: lower first.</summary>
    public float depth
    {
        get => mDepth;
        set
        {
            mDepth = value;
            EngineContext.Current.Rendering.CamerasChanged();
        }
    }

    /// <summary>Normalised viewport within the target (0..1, from the bottom-left).</summary>
    public Rect rect { get => mRect; set => mRect = value; }

    /// <summary>Where the camera draws; null draws into the window.</summary>
    public RenderTexture? targetTexture { get => IsAlive(mTargetTexture) ? mTargetTexture : null; set => mTargetTexture = value; }

    /// <summary>The viewport in target pixels.</summary>
    public Rect pixelRect
    {
        get
        {
            var (w, h) = TargetSize();
            return new Rect(MathF.Round(mRect.x * w), MathF.Round(mRect.y * h), MathF.Round(mRect.width * w), MathF.Round(mRect.height * h));
        }
    }

    public int pixelWidth => Math.Max(1, (int)pixelRect.width);
    public int pixelHeight => Math.Max(1, (int)pixelRect.height);

    /// <summary>Width over height of the viewport, unless set.</summary>
    public float aspect
    {
        get => mCustomAspect ?? (float)pixelWidth / pixelHeight;
        set => mCustomAspect = value;
    }

    public void ResetAspect() => mCustomAspect = null;

    /// <summary>View to GL clip space (column-vector convention), from the lens settings unless set.</summary>
    public Matrix4x4 projectionMatrix
    {
        get => mCustomProjection ?? (mOrthographic
            ? RenderMath.Orthographic(mOrthographicSize, aspect, mNearClipPlane, mFarClipPlane)
            : RenderMath.Perspective(mFieldOfView, aspect, mNearClipPlane, mFarClipPlane));
        set => mCustomProjection = value;
    }

    public void ResetProjectionMatrix() => mCustomProjection = null;

    /// <summary>World to view space (column-vector convention; view space looks down −z, so z is mirrored).</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            var camToWorld = Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
            var view = Matrix4x4.Transpose(RenderMath.Inverse(camToWorld));
            view.M31 = -view.M31;
            view.M32 = -view.M32;
            view.M33 = -view.M33;
            view.M34 = -view.M34;
            return view;
        }
    }

    /// <summary>View to world space: the inverse of <see cref="worldToCameraMatrix"/>.</summary>
    public Matrix4x4 cameraToWorldMatrix => RenderMath.Inverse(worldToCameraMatrix);

    /// <summary>World to clip space: projection × view.</summary>
    public Matrix4x4 viewProjectionMatrix => projectionMatrix * worldToCameraMatrix;

    // ---- conversions ----

    /// <summary>Screen pixels (x, y) and world distance z in front of the camera → world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var r = pixelRect;
        var u = 2f * ((screen.X - r.x) / pixelWidth) - 1f;
        var v = 2f * ((screen.Y - r.y) / pixelHeight) - 1f;
        return NdcToWorld(u, v, screen.Z);
    }

    /// <summary>World point → screen pixels (x, y) and world distance in front of the camera (z; negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = RenderMath.Multiply(worldToCameraMatrix, new Vector4(world, 1f));
        var clip = RenderMath.Multiply(projectionMatrix, view);
        var r = pixelRect;
        var w = clip.W == 0f ? 1e-20f : clip.W;
        return new Vector3((clip.X / w * 0.5f + 0.5f) * pixelWidth + r.x, (clip.Y / w * 0.5f + 0.5f) * pixelHeight + r.y, -view.Z);
    }

    /// <summary>Viewport (0..1 from the bottom-left) and world distance → world point.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport) => NdcToWorld(viewport.X * 2f - 1f, viewport.Y * 2f - 1f, viewport.Z);

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        var r = pixelRect;
        return new Vector3((s.X - r.x) / pixelWidth, (s.Y - r.y) / pixelHeight, s.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = pixelRect;
        return new Vector3((screen.X - r.x) / pixelWidth, (screen.Y - r.y) / pixelHeight, screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = pixelRect;
        return new Vector3(viewport.X * pixelWidth + r.x, viewport.Y * pixelHeight + r.y, viewport.Z);
    }

    /// <summary>The ray from the near plane through a screen point (pixels from the bottom-left).</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var near = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, mNearClipPlane));
        var further = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, mNearClipPlane + 1f));
        return new Ray(near, further - near);
    }

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));

    public Ray ViewportPointToRay(Vector3 viewport) => ScreenPointToRay(ViewportToScreenPoint(viewport));

    /// <summary>Draws this camera now, into its target, outside the per-frame pass (disabled cameras too).</summary>
    public void Render() => EngineContext.Current.Rendering.RenderCamera(this);

    // The view-space point at view depth −distance that projects to (u, v) in normalised device coordinates.
    private Vector3 NdcToWorld(float u, float v, float distance)
    {
        var p = projectionMatrix;
        var zView = -distance;
        var w = p.M43 * zView + p.M44;
        var zClip = p.M33 * zView + p.M34;
        var view = RenderMath.Multiply(RenderMath.Inverse(p), new Vector4(u * w, v * w, zClip, w));
        if (view.W != 0f) view /= view.W;
        return RenderMath.MultiplyPoint(cameraToWorldMatrix, new Vector3(view.X, view.Y, view.Z));
    }

    private (int w, int h) TargetSize()
    {
        if (targetTexture is { } rt) return (rt.width, rt.height);
        var s = EngineContext.Current.Screen;
        return (Math.Max(1, s.width), Math.Max(1, s.height));
    }

    protected override void OnEnable() => EngineContext.Current.Rendering.Register(this);

    protected override void OnDisable() => EngineContext.Current.Rendering.Unregister(this);
}
