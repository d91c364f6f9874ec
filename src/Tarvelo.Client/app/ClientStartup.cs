using System.Net;
using System.Numerics;
using OrvexManager;
using Tarvelo.Client.Account;
using Tarvelo.Client.Net;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;
using Tarvelo.Platform.Device;

namespace Tarvelo.Client.App;

/// <summary>Hands the client's settings to the parts that read them and builds the first scene's objects.</summary>
public static class ClientStartup
{
    /// <summary>
    /// Applies settings to the current run: service defaults, cipher keys, the device stand-in, and the
    /// network report for a server on this machine (reachable without any outside network).
    /// </summary>
    public static void Apply(ClientSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var p = settings.positioning;
        Config.SetServiceDefaults(p.apiKey, p.apiSecret, p.clsAddress, p.clsAppId);
        RSAHelper.SetKeyPair(settings.crypto.rsaPublicKeyPem, settings.crypto.rsaPrivateKeyPem);
        AccountConfig.Configure(settings.account);
        Tarvelo.Client.Capture.UploadConfig.Configure(settings.upload);
        NativePlugin.Configure(settings.device);
        Tarvelo.Platform.Location.DeviceLocation.Current.Configure(settings.location);
        Tarvelo.Platform.Ar.ArDevice.Current.Configure(settings.ar);
        Tarvelo.Platform.Gallery.PhotoGallery.Current.Configure(settings.gallery);
        Tarvelo.Platform.Glasses.GlassesVideo.Current.Configure(settings.glasses);
        Kelvane.LBSMap.LocationService.Instance.Configure(settings.mapService);
        Kelvane.LBSMap.MapHttpTools.Configure(settings.mapService);
        Ui.UIProjectInfo.CompanionPackages = settings.glassesCompanionPackages;
        AttachGlassesPointer();
        // With a window, undecided permissions are asked in a prompt; headless runs go by the presets alone.
        if (EngineContext.Current.Options.HasDisplay && PermissionService.Current.prompt is null)
            PermissionService.Current.prompt = PermissionPromptWindow.Create();
        if (IsLoopback(settings.server))
            EngineContext.Current.Application.internetReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
    }

    /// <summary>
    /// Pages on the glasses' canvas take the desktop's glasses pointer, the mouse cast from the main camera, and
    /// the canvas follows that camera; hooks a run attached already stay.
    /// </summary>
    public static void AttachGlassesPointer()
    {
        Ui.UIRoot.GlassesPointerRay ??= Tarvelo.Platform.Glasses.GlassesPointer.Ray;
        Ui.UIRoot.GlassesPointerCentre ??= Tarvelo.Platform.Glasses.GlassesPointer.Centre;
    }

    /// <summary>
    /// The app's boot table (see <see cref="GameManagerSteps"/>), made from what the host owns. A part that is
    /// not built yet has a <see cref="NotBuilt"/> step here; building it means replacing that one line.
    /// </summary>
    public static GameManagerSteps CreateSteps(BootOptions? options = null)
    {
        var packagesUrl = options?.packagesUrl;
        return new GameManagerSteps
        {
            HandRoutineHost = root =>
            {
                Httper.Instance.Initalize(root);
                ImageDownloadCache.Instance.Initalize(root);
            },
            RegisterSceneStates = () => Scenes.SceneFSM.Instance.Init(),
            RegisterExperienceStates = () => Scenes.SceneFSM.Instance.InitExperiences(),
            InstallProjectVersionSource = () =>
            {
                // The package is not initialised yet: both wait for its initialisation and run in this order
                // from its completion, after the built-in source the "Default" profile may install.
                AssetBundleManager.SetGetProjectVersion<CustomGetProjectVersion>();
                if (!string.IsNullOrEmpty(packagesUrl)) AssetBundleManager.SetProjectUpdateUrl(packagesUrl, "");
            },
            OpenStartupPage = () => Ui.WindowManager.Instance.OpenWindow<Ui.UIStartup>(),
            InitDeviceBridge = () => SDK.SDKManager.Instance.Init(),
            InitMapServices = () =>
            {
                var map = Kelvane.LBSMap.MapServices.Instance;
                map.SetCacheSize(Kelvane.LBSMap.MapHttpTools.Settings.tileCacheMb);
                map.Init();
            },
            InitArTracking = () => Tarvelo.Platform.Ar.ArDevice.Current.Initialize(),
            ReadAllForm = () => FormManager.Instance.ReadAllForm(),
            InitMapMarkers = () => Kelvane.LBSMap.ProjectMapMrakerData.Instance.Init(),
            OpenMainTabs = () => Ui.WindowManager.Instance.OpenWindow<Ui.UIMian>(),
            HttperUpdate = () => Httper.Instance.OnUpdate(),
            ImageDownloadCacheUpdate = () => ImageDownloadCache.Instance.OnUpdate(),
            WindowManagerUpdate = dt => Ui.WindowManager.Instance.OnUpdate(dt),
            WindowManagerLateUpdate = dt => Ui.WindowManager.Instance.OnLateUpdate(dt),
        };
    }

    /// <summary>The step of a part that is not built yet: it logs "{step}: not built yet" each time it runs.</summary>
    public static Action NotBuilt(string step)
    {
        var line = step + ": not built yet";
        return () => Logger.Log(line);
    }

    /// <summary>
    /// Places the root component with its boot table, configured from <paramref name="settings"/> before it
    /// wakes. Developer builds (<see cref="ClientSettings.dev"/>) also get the log overlay, the console and the
    /// FPS label.
    /// </summary>
    public static GameManager BuildFirstScene(ClientSettings settings, GameManagerSteps steps)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(steps);
        var go = new GameObject("GameManager");
        // Inactive while the settings go in: the start-up runs when it wakes.
        go.SetActive(false);
        var root = go.AddComponent<GameManager>();
        root.steps = steps;
        root.mAppType = settings.appType;
        root.mGameMode = settings.mode;
        root.mServer = settings.server;
        root.mAllowNonEifRemote = settings.allowNonEifRemote;
        FillMainPages();
        FillExperiencePages();
        // The AR and MR states start their scene's session controller.
        Scenes.ExperienceControllers.Instance.StartSpatialMapController = () => Ar.GameController.Instance.StartGame();
        // Content timelines may use the hiding track kind from the first scene on.
        Ar.NoActivationTrack.RegisterMixers();
        // Configured from its built-in layout before any photo asks for the instance.
        Capture.CaptureManager.Place();
        go.SetActive(true);

        if (settings.dev)
        {
            _ = LogSystem.Instance;
            ConsoleSelf.CreateInstance();
            PlaceFpsLabel();
        }
        return root;
    }

    /// <summary>The pages the tabs and the feed reach through <see cref="Ui.MainPages"/>.</summary>
    private static void FillMainPages()
    {
        var pages = Ui.MainPages.Instance;
        pages.OpenMap = () => Ui.WindowManager.Instance.OpenWindow<Kelvane.LBSMap.UIMap>();
        pages.OpenMine = () => Ui.WindowManager.Instance.OpenWindow<UIMine>();
        pages.OpenProjectInfo = param => Ui.WindowManager.Instance.OpenWindow<Ui.UIProjectInfo>(param);
        pages.OpenLogin = param => Ui.WindowManager.Instance.OpenWindow<UILogin>(param);
    }

    /// <summary>The view pages the experience states open through <see cref="Scenes.ExperiencePages"/>.</summary>
    private static void FillExperiencePages()
    {
        var pages = Scenes.ExperiencePages.Instance;
        pages.OpenARView = () => Ui.WindowManager.Instance.OpenWindow<Ar.UIARView>();
        pages.OpenMRView = () => Ui.WindowManager.Instance.OpenWindow<Ar.UIMRView>();
        pages.OpenARImageRecongnizer = () => Ui.WindowManager.Instance.OpenWindow<Ar.UIARImageRecongnizer>();
    }

    /// <summary>A small overlay canvas with the frame-rate label in the top-left corner.</summary>
    private static void PlaceFpsLabel()
    {
        var canvasObject = new GameObject("ShowFPS");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.sortingOrder = 30000;
        var labelObject = new GameObject("FpsText");
        var rect = labelObject.AddComponent<RectTransform>();
        rect.SetParent(canvasObject.transform, false);
        rect.anchorMin = rect.anchorMax = rect.pivot = new Vector2(0f, 1f);
        // Below the window host's own frame counter in the corner.
        rect.anchoredPosition = new Vector2(10f, -40f);
        rect.sizeDelta = new Vector2(200f, 36f);
        var text = labelObject.AddComponent<Text>();
        text.fontSize = 24;
        text.color = Color.green;
        text.raycastTarget = false;
        labelObject.AddComponent<ShowFPS>().mFpsText = text;
    }

    /// <summary>The engine log goes to a file only when the settings name one; the caller closes it at exit.</summary>
    public static LogFileWriter? StartLogFile(ClientSettings settings) =>
        string.IsNullOrWhiteSpace(settings.logFile) ? null : new LogFileWriter(settings.logFile);

    public static bool IsLoopback(string? server)
    {
        if (!Uri.TryCreate(server, UriKind.Absolute, out var uri)) return false;
        if (string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase)) return true;
        return IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip);
    }
}
