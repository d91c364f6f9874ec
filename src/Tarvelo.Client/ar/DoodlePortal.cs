using System.Numerics;
using Tarvelo.Client.App;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Input;
using Tarvelo.Engine.Media;
using Tarvelo.Engine.Physics;
using Tarvelo.Engine.Rendering;
using Tarvelo.Engine.Ui;

namespace Tarvelo.Client.Ar;

/// <summary>
/// A surface the user uncovers by rubbing it: the rubbing paints into a mask image ("_MaskTex" of the surface's
/// material) through the content's painting shader, and the surface shows a picture, a looping video or a second
/// camera's view ("_MainTex") where the mask is painted. It only plays and takes rubbing while the main camera
/// sees it.
/// </summary>
/// <remarks>
/// A surface that lacks its camera, video player, renderer or painting shader logs why at start and stays inert.
/// The camera image, the mask and the painting material are made here and released with the surface.
/// </remarks>
public sealed class DoodlePortal : Behaviour
{
    public const string DoodleTag = "DoodlePortal";
    public const string NoCameraText = "mCamera is Null";
    public const string NoVideoText = "VideoPlayer is Null";
    public const string NoShaderText = "DoodlePortal: mDrawMaskedShader is Null";
    public const string NoRendererText = "DoodlePortal: no Renderer";
    public const string OverUiText = "点击在UI上";
    public const string NoTextureCoordText = "DoodlePortal: the hit collider has no texture coordinates: ";
    public const string SizeWarningText = "DoodlePortal: mRenderTextureSize out of 1..4096, using 1024 x 1024: ";
    public const string MaskProperty = "_MaskTex";
    public const string BrushSizeProperty = "_BrushSize";
    public const string StrengthProperty = "_Strength";
    public const string CoordinateProperty = "_Coordinate";
    public const int MaskSize = 1024;
    public const int MaxTextureSide = 4096;

    public enum ShowType
    {
        Image = 0,
        Video = 1,
        Camera = 2,
    }

    public enum PixelCalculateState
    {
        None = 0,
        Calculate = 1,
        CalculateIn = 2,
        CalculateFinish = 3,
    }

    public ShowType mShowType = ShowType.Image;
    public Camera? mCamera;
    public Vector2 mRenderTextureSize = new(1024, 1024);
    public float mBrushRadius = 2.6f;
    public float mStrength = 8f;
    public Shader? mDrawMaskedShader;
    public LayerMask mLayerMask = Physics.DefaultRaycastLayers;
    public float mMaxDistance = 50f;
    public Renderer? mPortalRenderer;
    public VideoPlayer? mVideoPlayer;

    private RenderTexture? mCameraRT;
    private RenderTexture? mDrawMaskedRT;
    private Material? mDrawMaskedMat;
    private PixelCalculateState mCalculateState = PixelCalculateState.None;

    /// <summary>Coverage counters, there for content; coverage is not measured while the state is CalculateFinish.</summary>
    public int mTotalPixel = 1048576;
    public int mCurPixel;
    public float mRatioPixel;

    private bool mReady;
    private bool mPressLoggedOverUi;
    private bool mWarnedNoTextureCoord;

    /// <summary>The mask the rubbing paints into (null until a working start).</summary>
    public RenderTexture? drawMaskedRT => mDrawMaskedRT;

    /// <summary>The second camera's image, for <see cref="ShowType.Camera"/>.</summary>
    public RenderTexture? cameraRT => mCameraRT;

    public Material? drawMaskedMat => mDrawMaskedMat;

    public PixelCalculateState calculateState => mCalculateState;

    /// <summary>Whether the start found everything this surface needs.</summary>
    public bool isReady => mReady;

    protected override void Start()
    {
        mPortalRenderer ??= GetComponent<Renderer>();
        if (!mPortalRenderer)
        {
            Logger.LogError(NoRendererText);
            return;
        }
        var surface = mPortalRenderer!.material!;
        switch (mShowType)
        {
            case ShowType.Camera:
                if (!mCamera)
                {
                    Logger.LogError(NoCameraText);
                    return;
                }
                break;
            case ShowType.Video:
                mVideoPlayer ??= GetComponent<VideoPlayer>();
                if (!mVideoPlayer)
                {
                    Logger.LogError(NoVideoText);
                    return;
                }
                break;
        }
        // Checked before anything is made, so an inert surface holds no images.
        if (!mDrawMaskedShader)
        {
            Logger.LogError(NoShaderText);
            return;
        }
        if (mShowType == ShowType.Camera)
        {
            var (w, h) = CameraImageSize();
            mCameraRT = new RenderTexture(w, h, 24, RenderTextureFormat.ARGB32) { name = name + " camera" };
            mCamera!.targetTexture = mCameraRT;
            surface.SetTexture(Material.MainTexture, mCameraRT);
        }
        else if (mShowType == ShowType.Video)
        {
            mVideoPlayer!.playOnAwake = false;
            mVideoPlayer.isLooping = true;
            mVideoPlayer.Pause();
        }
        mDrawMaskedMat = new Material(mDrawMaskedShader!) { name = name + " painting" };
        mDrawMaskedRT = new RenderTexture(MaskSize, MaskSize, 0, RenderTextureFormat.ARGB32) { name = name + " mask" };
        surface.SetTexture(MaskProperty, mDrawMaskedRT);
        mCalculateState = PixelCalculateState.CalculateFinish;
        mTotalPixel = MaskSize * MaskSize;
        mReady = true;
    }

    private (int w, int h) CameraImageSize()
    {
        var w = (int)mRenderTextureSize.X;
        var h = (int)mRenderTextureSize.Y;
        if (w is >= 1 and <= MaxTextureSide && h is >= 1 and <= MaxTextureSide) return (w, h);
        Logger.LogWarning(SizeWarningText + mRenderTextureSize.X.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + " x " + mRenderTextureSize.Y.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return (1024, 1024);
    }

    protected override void Update()
    {
        if (!mReady) return;
        UpdateRendererState(CanSeeMe());
    }

    /// <summary>Whether the surface's box is in the main camera's view (false without a main camera).</summary>
    public bool CanSeeMe()
    {
        var camera = Camera.main;
        if (!camera || !mPortalRenderer) return false;
        return GeometryUtility.TestPlanesAABB(GeometryUtility.CalculateFrustumPlanes(camera!), mPortalRenderer!.bounds);
    }

    public void UpdateRendererState(bool visible)
    {
        if (!mReady) return;
        mPortalRenderer!.enabled = visible;
        if (!visible)
        {
            if (mShowType == ShowType.Camera && mCamera) mCamera!.enabled = false;
            else if (mShowType == ShowType.Video && mVideoPlayer) mVideoPlayer!.Pause();
            mPressLoggedOverUi = false;
            return;
        }
        if (mShowType == ShowType.Camera && mCamera)
        {
            mCamera!.enabled = true;
            if (Camera.main is { } main) mCamera.transform.position = main.transform.position;
        }
        else if (mShowType == ShowType.Video && mVideoPlayer && !mVideoPlayer!.isPlaying)
        {
            mVideoPlayer.Play();
        }

        if (!TryPrimaryPointer(out var position, out var pointerId))
        {
            mPressLoggedOverUi = false;
            return;
        }
        var events = EventSystem.current;
        if (events is not null && events.IsPointerOverGameObject(pointerId))
        {
            // One line per press: a held finger over a button would otherwise log every frame.
            if (!mPressLoggedOverUi) Logger.Log(OverUiText);
            mPressLoggedOverUi = true;
            return;
        }
        PhysicsRaycast(position);
    }

    /// <summary>The first finger while one is down, else the left mouse button while it is held.</summary>
    private static bool TryPrimaryPointer(out Vector2 position, out int pointerId)
    {
        if (Input.touchCount > 0)
        {
            var t = Input.GetTouch(0);
            position = t.position;
            pointerId = t.fingerId;
            return t.phase is not (TouchPhase.Ended or TouchPhase.Canceled);
        }
        position = Input.mousePosition;
        pointerId = -1;
        return Input.GetMouseButton(0);
    }

    /// <summary>Paints the mask where a ray from the main camera through the screen point meets this surface.</summary>
    public void PhysicsRaycast(Vector2 screenPoint)
    {
        if (!mReady) return;
        var camera = Camera.main;
        if (!camera) return;
        var ray = camera!.ScreenPointToRay(screenPoint);
        // Trigger volumes are invisible: a finger rubbing through one still reaches the surface behind it.
        if (!Physics.Raycast(ray, out var hit, mMaxDistance, mLayerMask, QueryTriggerInteraction.Ignore)) return;
        if (!hit.collider.CompareTag(DoodleTag)) return;
        // Each surface paints its own mask only: a hit on another doodle surface is that one's to paint.
        if (!hit.transform.IsChildOf(transform) && !transform.IsChildOf(hit.transform)) return;
        if (hit.collider is not MeshCollider { source.hasUvs: true })
        {
            if (!mWarnedNoTextureCoord) Logger.LogWarning(NoTextureCoordText + hit.collider.name);
            mWarnedNoTextureCoord = true;
            return;
        }
        Paint(hit.textureCoord);
    }

    private void Paint(Vector2 uv)
    {
        var mask = mDrawMaskedRT!;
        mDrawMaskedMat!.SetFloat(BrushSizeProperty, mBrushRadius);
        mDrawMaskedMat.SetFloat(StrengthProperty, mStrength);
        mDrawMaskedMat.SetVector(CoordinateProperty, new Vector4(uv.X, uv.Y, 0f, 0f));
        var temp = RenderTexture.GetTemporary(mask.width, mask.height, 0, RenderTextureFormat.ARGB32);
        try
        {
            Graphics.Blit(mask, temp);
            Graphics.Blit(temp, mask, mDrawMaskedMat);
        }
        finally
        {
            RenderTexture.ReleaseTemporary(temp);
        }
    }

    protected override void OnDestroy()
    {
        if (mCamera && mCamera!.targetTexture == mCameraRT) mCamera.targetTexture = null;
        Destroy(mCameraRT);
        Destroy(mDrawMaskedRT);
        Destroy(mDrawMaskedMat);
        mCameraRT = mDrawMaskedRT = null;
        mDrawMaskedMat = null;
        mReady = false;
    }
}
