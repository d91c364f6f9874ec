namespace Tarvelo.Client.App;

/// <summary>
/// The places where the root component calls the app's other managers, in the order it calls them. A manager
/// that is not part of the build leaves its place empty and the root goes straight on to the next step; each
/// manager fills its own place when it joins. One set per run.
/// </summary>
public sealed class GameManagerSteps : Singleton<GameManagerSteps>
{
    // ---- start-up, when the root component is created (before it marks itself persistent) ----

    /// <summary>1. Hands the root to the HTTP queue and the image cache as the host of their routines.</summary>
    public Action<GameManager>? HandRoutineHost = gm =>
    {
        Net.Httper.Instance.Initalize(gm);
        Net.ImageDownloadCache.Instance.Initalize(gm);
    };

    /// <summary>2. Registers the four scene states with the scene state machine.</summary>
    public Action? RegisterSceneStates = () => Scenes.SceneFSM.Instance.Init();

    /// <summary>3. Installs the app's project-version source in the package manager.</summary>
    public Action? InstallProjectVersionSource;

    /// <summary>4. Opens the start-up page.</summary>
    public Action? OpenStartupPage;

    // ---- Init, after the screen, frame rate and device bridge ----

    /// <summary>Init 4. The map view service.</summary>
    public Action? InitMapServices;

    /// <summary>Init 5. The AR tracking platform, once.</summary>
    public Action? InitArTracking;

    // ---- StartGame, after the screen-size line ----

    /// <summary>StartGame 2. Reads the configuration tables of the main content project.</summary>
    public Action? ReadAllForm = () => FormManager.Instance.ReadAllForm();

    /// <summary>StartGame 3. The map's experience-marker data.</summary>
    public Action? InitMapMarkers;

    /// <summary>StartGame 4. Opens the main tab bar, which opens the discovery page.</summary>
    public Action? OpenMainTabs = () => Ui.WindowManager.Instance.OpenWindow<Ui.UIMian>();

    // ---- each frame, before the countdown timers and the screenshot key ----

    /// <summary>Frame 1. The HTTP request queue.</summary>
    public Action? HttperUpdate = () => Net.Httper.Instance.OnUpdate();

    /// <summary>Frame 2. The image download cache.</summary>
    public Action? ImageDownloadCacheUpdate = () => Net.ImageDownloadCache.Instance.OnUpdate();

    /// <summary>Frame 3. The window manager, with the frame's elapsed seconds.</summary>
    public Action<float>? WindowManagerUpdate = dt => Ui.WindowManager.Instance.OnUpdate(dt);

    /// <summary>Late frame. The window manager's late update, with the frame's elapsed seconds.</summary>
    public Action<float>? WindowManagerLateUpdate = dt => Ui.WindowManager.Instance.OnLateUpdate(dt);
}
