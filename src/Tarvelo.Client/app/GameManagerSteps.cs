namespace Tarvelo.Client.App;

/// <summary>
/// The boot table: every place where the root component calls another part of the app, from its creation
/// through <see cref="GameManager.Init"/> and <see cref="GameManager.StartGame"/> to the frame loop. The app's
/// table is made once, by <see cref="ClientStartup.CreateSteps"/>, and handed to the root when it is placed
/// (<see cref="ClientStartup.BuildFirstScene"/>); tests hand their own the same way, usually the app's table
/// with a few steps replaced (<c>ClientStartup.CreateSteps() with { OpenStartupPage = ... }</c>).
/// </summary>
/// <remarks>
/// Every step must be given and none may be null, so the root never skips a step without a word. A part that
/// is not built yet still has its step: one that logs its own name (<see cref="ClientStartup.NotBuilt"/>).
/// The table cannot change once made.
/// </remarks>
public sealed record GameManagerSteps
{
    // ---- start-up, when the root component is created (before it marks itself persistent) ----

    /// <summary>1. Hands the root to the HTTP queue and the image cache as the host of their routines.</summary>
    public required Action<GameManager> HandRoutineHost { get; init => field = Given(value, nameof(HandRoutineHost)); }

    /// <summary>2. Registers the main scene's state with the scene state machine.</summary>
    public required Action RegisterSceneStates { get; init => field = Given(value, nameof(RegisterSceneStates)); }

    /// <summary>2, continued. Registers the experience scenes' states (AR, MR, image targets).</summary>
    public required Action RegisterExperienceStates { get; init => field = Given(value, nameof(RegisterExperienceStates)); }

    /// <summary>3. Installs the app's project-version source, before anything else of the package manager.</summary>
    public required Action InstallProjectVersionSource { get; init => field = Given(value, nameof(InstallProjectVersionSource)); }

    /// <summary>4. Opens the start-up page.</summary>
    public required Action OpenStartupPage { get; init => field = Given(value, nameof(OpenStartupPage)); }

    // ---- Init, after the screen and frame-rate settings ----

    /// <summary>Init 3. The device bridge.</summary>
    public required Action InitDeviceBridge { get; init => field = Given(value, nameof(InitDeviceBridge)); }

    /// <summary>Init 4. The map view service.</summary>
    public required Action InitMapServices { get; init => field = Given(value, nameof(InitMapServices)); }

    /// <summary>Init 5. The AR tracking platform, once.</summary>
    public required Action InitArTracking { get; init => field = Given(value, nameof(InitArTracking)); }

    // ---- StartGame, after the screen-size line ----

    /// <summary>StartGame 2. Reads the configuration tables of the main content project.</summary>
    public required Action ReadAllForm { get; init => field = Given(value, nameof(ReadAllForm)); }

    /// <summary>StartGame 3. The map's experience-marker data.</summary>
    public required Action InitMapMarkers { get; init => field = Given(value, nameof(InitMapMarkers)); }

    /// <summary>StartGame 4. Opens the main tab bar, which opens the discovery page.</summary>
    public required Action OpenMainTabs { get; init => field = Given(value, nameof(OpenMainTabs)); }

    // ---- each frame, before the countdown timers and the screenshot key ----

    /// <summary>Frame 1. The HTTP request queue.</summary>
    public required Action HttperUpdate { get; init => field = Given(value, nameof(HttperUpdate)); }

    /// <summary>Frame 2. The image download cache.</summary>
    public required Action ImageDownloadCacheUpdate { get; init => field = Given(value, nameof(ImageDownloadCacheUpdate)); }

    /// <summary>Frame 3. The window manager, with the frame's elapsed seconds.</summary>
    public required Action<float> WindowManagerUpdate { get; init => field = Given(value, nameof(WindowManagerUpdate)); }

    /// <summary>Late frame. The window manager's late update, with the frame's elapsed seconds.</summary>
    public required Action<float> WindowManagerLateUpdate { get; init => field = Given(value, nameof(WindowManagerLateUpdate)); }

    private static T Given<T>(T value, string step) where T : Delegate =>
        value ?? throw new ArgumentNullException(step, step + ": a boot step cannot be empty; give one that logs that it is not built");
}
