using System.Numerics;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Ui;

/// <summary>
/// The root of a drawn UI tree. A root canvas in screen-overlay mode covers the screen: its rectangle is the
/// screen divided by <see cref="scaleFactor"/>, so its world units are screen pixels from the bottom-left. A canvas
/// nested in another is part of it, unless it overrides sorting: then it is drawn on its own, at its own
/// <see cref="sortingOrder"/> among the canvases.
/// </summary>
public sealed class Canvas : Behaviour
{
    [SerializeField] private RenderMode mRenderMode = RenderMode.ScreenSpaceOverlay;
    [SerializeField] private int mSortingOrder;
    [SerializeField] private bool mOverrideSorting;
    [SerializeField] private Component? mWorldCamera;
    [SerializeField] private float mPlaneDistance = 100f;
    [SerializeField] private float mReferencePixelsPerUnit = 100f;

    private float mScaleFactor = 1f;

    public RenderMode renderMode
    {
        get => rootCanvas is { } r && r != this ? r.renderMode : mRenderMode;
        set => mRenderMode = value;
    }

    /// <summary>
    /// Draw order among canvases; higher draws later (on top). A nested canvas keeps its value but is drawn by it
    /// only when it overrides sorting; otherwise it is part of the canvas above (see <see cref="renderOrder"/>).
    /// </summary>
    public int sortingOrder
    {
        get => mSortingOrder;
        set => mSortingOrder = value;
    }

    /// <summary>The order this canvas is actually drawn at: its own, or that of the canvas batch it belongs to.</summary>
    public int renderOrder
    {
        get
        {
            if (drawsOnItsOwn) return mSortingOrder;
            for (var t = transform.parent; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { isActiveAndEnabled: true, drawsOnItsOwn: true } c) return c.mSortingOrder;
            return mSortingOrder;
        }
    }

    public bool overrideSorting { get => mOverrideSorting; set => mOverrideSorting = value; }

    /// <summary>
    /// The camera a camera-bound canvas draws with. Typed loosely until the rendering layer has its camera: the
    /// camera finds its canvases through <see cref="UiSystem.CanvasesForCamera"/>.
    /// </summary>
    public Component? worldCamera { get => mWorldCamera; set => mWorldCamera = value; }

    /// <summary>Distance in front of the camera at which a camera-bound canvas is placed.</summary>
    public float planeDistance { get => mPlaneDistance; set => mPlaneDistance = value; }

    public float referencePixelsPerUnit { get => mReferencePixelsPerUnit; set => mReferencePixelsPerUnit = value; }

    /// <summary>Screen pixels per canvas unit of a root screen canvas (set by its <see cref="CanvasScaler"/>).</summary>
    public float scaleFactor
    {
        get => rootCanvas is { } r && r != this ? r.scaleFactor : mScaleFactor;
        set => mScaleFactor = value > 0f ? value : 1f;
    }

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The outermost enabled canvas above this one (itself when there is none).</summary>
    public Canvas rootCanvas
    {
        get
        {
            var root = this;
            for (var t = transform.parent; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { isActiveAndEnabled: true } c) root = c;
            return root;
        }
    }

    public bool isRootCanvas => rootCanvas == this;

    /// <summary>Whether this canvas is drawn as a batch of its own (a root, or nested with its own sorting).</summary>
    internal bool drawsOnItsOwn => isRootCanvas || mOverrideSorting;

    /// <summary>Whether this root canvas is laid over the screen (overlay, or camera-bound with no camera yet).</summary>
    internal bool coversScreen =>
        mRenderMode == RenderMode.ScreenSpaceOverlay || (mRenderMode == RenderMode.ScreenSpaceCamera && !IsAlive(mWorldCamera));

    /// <summary>Fits a root screen canvas's rectangle to the screen.</summary>
    internal void FitToScreen(int width, int height)
    {
        if (transform is not RectTransform rt) return;
        var s = mScaleFactor;
        var size = new Vector2(width / s, height / s);
        if (rt.anchorMin != Vector2.Zero) rt.anchorMin = Vector2.Zero;
        if (rt.anchorMax != Vector2.Zero) rt.anchorMax = Vector2.Zero;
        if (rt.pivot != new Vector2(0.5f, 0.5f)) rt.pivot = new Vector2(0.5f, 0.5f);
        if (rt.sizeDelta != size) rt.sizeDelta = size;
        var centre = new Vector2(width * 0.5f, height * 0.5f);
        if (rt.anchoredPosition != centre) rt.anchoredPosition = centre;
        if (rt.localScale != new Vector3(s, s, s)) rt.localScale = new Vector3(s, s, s);
        if (rt.localRotation != Quaternion.Identity) rt.localRotation = Quaternion.Identity;
    }

    protected override void Awake()
    {
        // A canvas needs a rectangle; objects made in code start with a plain transform.
        if (transform is not RectTransform) gameObject.AddComponent<RectTransform>();
    }

    protected override void OnEnable()
    {
        var ui = UiSystem.Current;
        ui.Register(this);
        // Fitted at once, so code that builds UI under a new canvas sees the screen-sized rectangle.
        if (isRootCanvas) ui.FitRootCanvas(this);
    }

    protected override void OnDisable() => UiSystem.Current.Unregister(this);
}
