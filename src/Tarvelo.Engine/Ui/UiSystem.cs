using System.Numerics;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui.Gui;
using Tarvelo.Engine.Ui.Layout;
using Tarvelo.Engine.Ui.Tweening;

namespace Tarvelo.Engine.Ui;

/// <summary>
/// The UI of one engine context: canvases, layout passes, pointer events and tweens, hung on the frame loop's
/// phases. Canvases are fitted, laid out and walked right after input (so event handlers see this frame's layout)
/// and again after LateUpdate (so drawing sees what Update, routines and tweens changed).
/// </summary>
public sealed class UiSystem
{
    private readonly EngineContext mContext;
    private readonly List<Canvas> mCanvases = new();
    private readonly List<BaseRaycaster> mRaycasters = new();
    private readonly List<EventSystem> mEventSystems = new();
    private readonly List<Graphic> mScreenGraphics = new();
    private readonly List<Canvas> mBatches = new();
    private readonly UiMeshBuilder mBuilder = new();
    private readonly UiDrawList mOverlay = new();
    private bool mLayoutDirty = true;
    private bool mRebuilding;
    internal bool mWarnedMissingGlyph;

    public UiSystem(EngineContext context)
    {
        mContext = context;
        tweens = new TweenSystem(context);
        context.Phases.Add(FramePhase.Input, "ui.events", BeforeEvents, 100);
        context.Phases.Add(FramePhase.LateUpdate, "ui.layout", PrepareForDrawing, 100);
        context.Phases.Add(FramePhase.Render, "ui.gui", () => gui.BeginFrame(mContext), -1000);
    }

    internal static UiSystem Current => EngineContext.Current.Ui;

    internal GuiState gui { get; } = new();

    /// <summary>What the debug GUI drew in this frame's OnGUI pass (screen pixels from the bottom-left).</summary>
    public UiDrawList guiDrawList => gui.quads;

    /// <summary>The running tweens.</summary>
    public TweenSystem tweens { get; }

    /// <summary>True once something changed that needs a layout pass before the next hit test or draw.</summary>
    public bool layoutDirty => mLayoutDirty;

    /// <summary>The first enabled event system.</summary>
    public EventSystem? eventSystem => mEventSystems.Count > 0 ? mEventSystems[0] : null;

    internal IReadOnlyList<BaseRaycaster> raycasters => mRaycasters;

    /// <summary>Graphics of the screen canvases in drawing order, as of the last canvas walk.</summary>
    public IReadOnlyList<Graphic> screenGraphics => mScreenGraphics;

    /// <summary>The enabled canvases, in the order they were enabled.</summary>
    public IReadOnlyList<Canvas> canvases => mCanvases;

    // ---- registration ----

    internal void Register(Canvas c) { if (!mCanvases.Contains(c)) mCanvases.Add(c); mLayoutDirty = true; }
    internal void Unregister(Canvas c) { mCanvases.Remove(c); mLayoutDirty = true; }
    internal void Register(BaseRaycaster r) { if (!mRaycasters.Contains(r)) mRaycasters.Add(r); }
    internal void Unregister(BaseRaycaster r) => mRaycasters.Remove(r);
    internal void Register(EventSystem e) { if (!mEventSystems.Contains(e)) mEventSystems.Add(e); }
    internal void Unregister(EventSystem e) => mEventSystems.Remove(e);

    internal static void MarkLayoutDirty()
    {
        var ui = Current;
        if (!ui.mRebuilding) ui.mLayoutDirty = true;
    }

    internal static void NotifyRectChanged(RectTransform rect, bool moved)
    {
        if (!moved) MarkLayoutDirty();
    }

    internal static void NotifyHierarchyChanged(RectTransform rect) => MarkLayoutDirty();

    // ---- passes ----

    /// <summary>Fits screen canvases to the screen, runs a pending layout pass and walks the canvases now.</summary>
    public void UpdateCanvases()
    {
        var screen = mContext.Screen;
        foreach (var c in mCanvases.ToArray())
            if (c.isActiveAndEnabled && c.isRootCanvas) FitRootCanvas(c);
        RebuildLayoutIfDirty();
        WalkScreenCanvases();
    }

    internal void FitRootCanvas(Canvas c)
    {
        var screen = mContext.Screen;
        if (c.GetComponent<CanvasScaler>() is { isActiveAndEnabled: true } scaler) scaler.Apply(c, screen);
        if (c.coversScreen) c.FitToScreen(screen.width, screen.height);
    }

    /// <summary>Runs the pending layout pass over every root rectangle tree now.</summary>
    public void RebuildLayoutIfDirty()
    {
        if (!mLayoutDirty) return;
        mLayoutDirty = false;
        mRebuilding = true;
        try
        {
            foreach (var root in mContext.Scenes.EnumerateRoots().ToArray())
                if (root.transform is RectTransform rt && root.activeInHierarchy) LayoutRebuilder.Rebuild(rt);
        }
        finally
        {
            mRebuilding = false;
        }
    }

    private void BeforeEvents()
    {
        UpdateCanvases();
        if (eventSystem is { } es) es.Process(mContext.Input, (float)mContext.Time.unscaledTimeAsDouble);
    }

    private void PrepareForDrawing()
    {
        foreach (var g in mScreenGraphics) g.AdvanceFade(mContext.Time);
        UpdateCanvases();
    }

    // ---- canvas walk ----

    private void WalkScreenCanvases()
    {
        foreach (var g in mScreenGraphics) g.depth = -1;
        mScreenGraphics.Clear();
        mBatches.Clear();
        foreach (var c in mCanvases)
            if (c.isActiveAndEnabled && c.drawsOnItsOwn && c.rootCanvas.coversScreen) mBatches.Add(c);
        // Stable: equal orders keep the order the canvases were enabled in.
        var ordered = mBatches.Select((c, i) => (c, i)).OrderBy(x => x.c.sortingOrder).ThenBy(x => x.i).Select(x => x.c).ToArray();
        foreach (var batch in ordered) Walk(batch, mScreenGraphics);
        for (var i = 0; i < mScreenGraphics.Count; i++) mScreenGraphics[i].depth = i;
    }

    /// <summary>The graphics of one canvas batch in drawing order (for a camera or world-space pass).</summary>
    public List<Graphic> CollectGraphics(Canvas canvas)
    {
        var list = new List<Graphic>();
        Walk(canvas, list);
        return list;
    }

    private void Walk(Canvas batch, List<Graphic> into)
    {
        // Groups and masks above a nested batch still apply to it.
        var alpha = 1f;
        var blocks = true;
        var clipped = false;
        var clip = default(Rect);
        var chain = new List<Transform>();
        for (var t = batch.transform.parent; t is not null; t = t.parent) chain.Add(t);
        for (var i = chain.Count - 1; i >= 0; i--) ApplyNode(chain[i], ref alpha, ref blocks, ref clipped, ref clip, out _);
        Walk(batch.transform, batch, batch, alpha, blocks, clipped, clip, into);
    }

    private static void Walk(Transform t, Canvas batch, Canvas nearest, float alpha, bool blocks, bool clipped, Rect clip, List<Graphic> into)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        if (t is RectTransform placed) placed.EnsurePlaced();
        if (go.GetComponent<Canvas>() is { isActiveAndEnabled: true } own)
        {
            if (own != batch && own.overrideSorting) return; // drawn as a batch of its own
            nearest = own;
        }
        ApplyNode(t, ref alpha, ref blocks, ref clipped, ref clip, out var hideOwn);
        foreach (var c in go.components)
        {
            if (c is not Graphic { isActiveAndEnabled: true } g) continue;
            g.mGroupAlpha = alpha;
            g.mBlocksRaycasts = blocks;
            g.mClipped = clipped;
            g.mClip = clip;
            g.mHidden = hideOwn;
            g.mCanvas = nearest;
            into.Add(g);
        }
        foreach (var child in t.children) Walk(child, batch, nearest, alpha, blocks, clipped, clip, into);
    }

    private static void ApplyNode(Transform t, ref float alpha, ref bool blocks, ref bool clipped, ref Rect clip, out bool hideOwnGraphic)
    {
        hideOwnGraphic = false;
        foreach (var c in t.gameObject.components)
        {
            switch (c)
            {
                case CanvasGroup { isActiveAndEnabled: true } g:
                    if (g.ignoreParentGroups)
                    {
                        alpha = g.alpha;
                        blocks = g.blocksRaycasts;
                    }
                    else
                    {
                        alpha *= g.alpha;
                        blocks &= g.blocksRaycasts;
                    }
                    break;
                case RectMask2D { isActiveAndEnabled: true }:
                case Mask { isActiveAndEnabled: true }:
                    if (t is RectTransform rt)
                    {
                        var r = RectTransformUtility.ScreenBounds(rt);
                        clip = clipped ? Intersect(clip, r) : r;
                        clipped = true;
                    }
                    if (c is Mask { showMaskGraphic: false }) hideOwnGraphic = true;
                    break;
            }
        }
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var x0 = MathF.Max(a.xMin, b.xMin);
        var y0 = MathF.Max(a.yMin, b.yMin);
        var x1 = MathF.Max(x0, MathF.Min(a.xMax, b.xMax));
        var y1 = MathF.Max(y0, MathF.Min(a.yMax, b.yMax));
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    // ---- drawing ----

    /// <summary>The quads of every screen canvas, in sorting order, as of the last canvas walk.</summary>
    public UiDrawList BuildOverlayDrawList()
    {
        mOverlay.Clear();
        foreach (var g in mScreenGraphics) Populate(g, mOverlay);
        return mOverlay;
    }

    /// <summary>Adds a canvas batch's quads (in its world frame) to <paramref name="list"/>: the hook a camera pass calls.</summary>
    public void BuildDrawList(Canvas canvas, UiDrawList list)
    {
        foreach (var g in CollectGraphics(canvas)) Populate(g, list);
    }

    private void Populate(Graphic g, UiDrawList list)
    {
        if (g.mHidden || g.isDestroyed) return;
        if (g.mClipped)
        {
            if (g.mClip.width <= 0f || g.mClip.height <= 0f) return;
            // A graphic whose rectangle lies wholly outside its clip (a row scrolled out of its list) is not built.
            var b = RectTransformUtility.ScreenBounds(g.rectTransform);
            if (b.xMax <= g.mClip.xMin || b.xMin >= g.mClip.xMax || b.yMax <= g.mClip.yMin || b.yMin >= g.mClip.yMax) return;
        }
        try
        {
            g.Populate(mBuilder, list);
        }
        catch (Exception e)
        {
            Debug.LogException(e, g);
        }
    }

    /// <summary>
    /// The camera-bound root canvases a camera draws in its pass, in sorting order (nested canvases that sort on
    /// their own follow their roots). The rendering layer's camera calls this with itself.
    /// </summary>
    /// <param name="cullingMask">Layers the camera draws: a canvas on another layer is left out.</param>
    public List<Canvas> CanvasesForCamera(Component camera, int cullingMask = -1)
    {
        var list = new List<Canvas>();
        foreach (var c in mCanvases)
            if (c.isActiveAndEnabled && c.drawsOnItsOwn && c.rootCanvas is { renderMode: RenderMode.ScreenSpaceCamera } root && root.worldCamera == camera &&
                (cullingMask & (1 << c.gameObject.layer)) != 0)
                list.Add(c);
        return list.OrderBy(c => c.sortingOrder).ToList();
    }

    /// <summary>
    /// Places a camera-bound root canvas in front of its camera, <see cref="Canvas.planeDistance"/> along the
    /// camera's +z, sized to the camera's pixels (divided by the scale factor) and scaled to fill the view at that
    /// distance: the camera's pass calls this before <see cref="BuildDrawList"/>.
    /// </summary>
    /// <param name="cameraToWorld">The camera transform's local-to-world matrix.</param>
    /// <param name="verticalFieldOfView">Degrees, for perspective cameras.</param>
    /// <param name="orthographicSize">Half the view height in world units, for orthographic cameras (else ignored).</param>
    public void PlaceCameraCanvas(Canvas canvas, Matrix4x4 cameraToWorld, float verticalFieldOfView, bool orthographic,
        float orthographicSize, int pixelWidth, int pixelHeight)
    {
        if (!canvas.isRootCanvas || canvas.transform is not RectTransform rt || pixelHeight <= 0) return;
        if (canvas.GetComponent<CanvasScaler>() is { isActiveAndEnabled: true } scaler)
            canvas.scaleFactor = scaler.ScaleFor(pixelWidth, pixelHeight, mContext.Screen.dpi);
        var s = canvas.scaleFactor;
        var d = canvas.planeDistance;
        var viewHeight = orthographic ? orthographicSize * 2f : 2f * d * MathF.Tan(verticalFieldOfView * Mathf.Deg2Rad / 2f);
        var unit = viewHeight / (pixelHeight / s); // world units per canvas unit
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(pixelWidth / s, pixelHeight / s);
        Matrix4x4.Decompose(cameraToWorld, out _, out var rotation, out var position);
        rt.position = position + Vector3.Transform(new Vector3(0f, 0f, d), rotation);
        rt.rotation = rotation;
        rt.localScale = new Vector3(unit);
    }

    private readonly UiDrawList mCameraList = new();

    /// <summary>The quads the current camera pass draws: world-space canvases, then that camera's own canvases.</summary>
    public UiDrawList cameraDrawList => mCameraList;

    /// <summary>
    /// Called inside every camera pass (headless too): places the camera-bound canvases of that camera in front
    /// of it and gathers, in world coordinates, the quads of the world-space canvases on the camera's layers and
    /// then of its own canvases, so a window host only has to draw <see cref="cameraDrawList"/>.
    /// </summary>
    public void OnCameraPass(Rendering.CameraPass pass)
    {
        mCameraList.Clear();
        var cam = pass.camera;
        var own = CanvasesForCamera(cam, cam.cullingMask);
        if (own.Count > 0)
        {
            var width = (int)pass.pixelRect.width;
            var height = (int)pass.pixelRect.height;
            foreach (var c in own)
                if (c.isRootCanvas)
                    PlaceCameraCanvas(c, cam.transform.localToWorldMatrix, cam.fieldOfView, cam.orthographic, cam.orthographicSize, width, height);
            UpdateCanvases();
            RebuildLayoutIfDirty();
        }
        foreach (var c in WorldCanvases())
            if ((cam.cullingMask & (1 << c.gameObject.layer)) != 0) BuildDrawList(c, mCameraList);
        foreach (var c in own) BuildDrawList(c, mCameraList);
    }

    /// <summary>Enabled world-space canvas batches (drawn and depth-tested in the 3D pass).</summary>
    public IEnumerable<Canvas> WorldCanvases()
    {
        foreach (var c in mCanvases.ToArray())
            if (c.isActiveAndEnabled && c.drawsOnItsOwn && c.rootCanvas.renderMode == RenderMode.WorldSpace) yield return c;
    }
}
