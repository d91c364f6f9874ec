using System.Numerics;
using Tarvelo.Client.App;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Media;
using Tarvelo.Engine.Rendering;
using Tarvelo.Engine.Ui;

namespace Tarvelo.Client.Ui;

/// <summary>
/// Owns the canvases windows are instantiated into and gives each window's canvases their drawing order. Made
/// with the first scene and kept across scene loads together with the windows, the UI camera and its listener.
/// </summary>
public sealed class UIRoot : MonoSingleton<UIRoot>
{
    public const int UILayer = 5;

    public Transform mUICanvasRoot = null!;
    public Camera mUICamera = null!;
    public CanvasScaler mUICanvasScaler = null!;
    public AudioListener mAudioListener = null!;
    public Transform mMRRoot = null!;
    public Canvas mMRCanvasRoot = null!;

    /// <summary>Next drawing-order offset per window type.</summary>
    public readonly Dictionary<WindowType, int> mWindowSortingOrderList = new();

    /// <summary>
    /// The glasses' camera centre while their input is initialised and in laser-pointer mode; the glasses rig
    /// follows it so its canvas stays in front of the wearer. Null on devices without glasses.
    /// </summary>
    public static Func<Transform?>? GlassesPointerCentre
    {
        get => sGlasses.Value.centre;
        set => sGlasses.Value.centre = value;
    }

    /// <summary>The glasses pointer ray for world-space windows; null when no glasses are attached.</summary>
    public static Func<Vector2, (Vector3 origin, Vector3 direction)?>? GlassesPointerRay
    {
        get => sGlasses.Value.ray;
        set => sGlasses.Value.ray = value;
    }

    // The glasses hooks are set by the run that attached them.
    private static readonly RunLocal<GlassesHooks> sGlasses = new(() => new GlassesHooks(), "UIRoot glasses hooks");

    private sealed class GlassesHooks
    {
        public Func<Transform?>? centre;
        public Func<Vector2, (Vector3 origin, Vector3 direction)?>? ray;
    }

    protected override void Awake()
    {
        var root = gameObject;
        root.layer = UILayer;
        if (EventSystem.current is null) new GameObject("EventSystem").AddComponent<EventSystem>().transform.SetParent(root.transform, false);

        var cameraObject = new GameObject("UICamera") { layer = UILayer };
        cameraObject.transform.SetParent(root.transform, false);
        mUICamera = cameraObject.AddComponent<Camera>();
        // Drawn first and only its own layer: experience cameras draw the world over its plain background.
        mUICamera.clearFlags = CameraClearFlags.SolidColor;
        mUICamera.backgroundColor = new Color(0.96f, 0.96f, 0.98f);
        mUICamera.cullingMask = 1 << UILayer;
        mUICamera.depth = -100;
        mAudioListener = cameraObject.AddComponent<AudioListener>();

        var canvasObject = new GameObject("UICanvas") { layer = UILayer };
        canvasObject.transform.SetParent(root.transform, false);
        canvasObject.AddComponent<RectTransform>();
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        mUICanvasScaler = canvasObject.AddComponent<CanvasScaler>();
        mUICanvasScaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        mUICanvasScaler.referenceResolution = new Vector2(1080, 2160);
        mUICanvasScaler.matchWidthOrHeight = 0.5f;
        canvasObject.AddComponent<GraphicRaycaster>();
        mUICanvasRoot = canvasObject.transform;

        var mrObject = new GameObject("MRRoot") { layer = UILayer };
        mrObject.transform.SetParent(root.transform, false);
        mMRRoot = mrObject.transform;
        var mrCanvasObject = new GameObject("MRCanvas") { layer = UILayer };
        var mrRect = mrCanvasObject.AddComponent<RectTransform>();
        mrRect.SetParent(mMRRoot, false);
        mMRCanvasRoot = mrCanvasObject.AddComponent<Canvas>();
        mMRCanvasRoot.renderMode = RenderMode.WorldSpace;
        // Placed once it is a world canvas: a new canvas fits itself to the screen while it is a screen canvas.
        // A metre-wide screen two metres ahead of the wearer.
        mrRect.anchorMin = mrRect.anchorMax = mrRect.pivot = new Vector2(0.5f, 0.5f);
        mrRect.sizeDelta = new Vector2(1920, 1080);
        mrRect.anchoredPosition = Vector2.Zero;
        mrRect.localPosition = new Vector3(0, 0, 2);
        mrRect.localScale = new Vector3(1f / 1920f);
        UseGlassesPointer(mrCanvasObject);

        DontDestroyOnLoad(root);
    }

    protected override void Update()
    {
        var centre = GlassesPointerCentre?.Invoke();
        if (centre is null) return;
        mMRRoot.position = centre.position;
        mMRRoot.rotation = centre.rotation;
    }

    public GameObject Instantiate(Window window, GameObject obj)
    {
        var parent = window.mUIRaycastType == UIRaycastType.MR ? mMRCanvasRoot.transform : mUICanvasRoot;
        var instance = Object.Instantiate(obj, parent, false);
        SetCanvasOrder(instance, window.mWindowType, window.mUIRaycastType);
        return instance;
    }

    /// <summary>
    /// Adds the type's running counter to every canvas of the instance (inactive ones too) and moves the counter
    /// on by their number, so later windows of a type draw above earlier ones.
    /// </summary>
    public void SetCanvasOrder(GameObject obj, WindowType windowType, UIRaycastType raycastType)
    {
        if (!mWindowSortingOrderList.TryGetValue(windowType, out var counter)) counter = (int)windowType + 1;
        var canvases = obj.GetComponentsInChildren<Canvas>(true);
        foreach (var c in canvases)
        {
            c.sortingOrder += counter;
            if (raycastType == UIRaycastType.MR) UseGlassesPointer(c.gameObject);
        }
        // Under the shared canvas root a layout's own canvas draws by its order only when it sorts itself.
        if (obj.GetComponent<Canvas>() is { } own) own.overrideSorting = true;
        mWindowSortingOrderList[windowType] = counter + canvases.Length;
    }

    private static void UseGlassesPointer(GameObject node)
    {
        if (node.GetComponent<GraphicRaycaster>() is { } standard) Object.DestroyImmediate(standard);
        var pointer = node.GetComponent<WorldCanvasRaycaster>() ?? node.AddComponent<WorldCanvasRaycaster>();
        pointer.rayProvider = GlassesPointerRay;
    }
}
