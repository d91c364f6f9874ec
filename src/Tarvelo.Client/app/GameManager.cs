using System.Globalization;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Input;

namespace Tarvelo.Client.App;

/// <summary>
/// The application's root component: created with the first scene, alive for the whole run. It starts the
/// boot, initialises the device services (<see cref="Init"/>), enters the main tabs (<see cref="StartGame"/>),
/// drives the managers' frame loop and hosts routines of objects that are not scene objects.
/// </summary>
public sealed class GameManager : MonoSingleton<GameManager>
{
    // Settings of the root scene object, filled from the client's settings before it wakes.
    public AppType mAppType = AppType.App;
    public GameMode mGameMode = GameMode.Debug;
    public string mServer = "";
    public bool mAllowNonEifRemote;

    private GameManagerSteps? mSteps;

    /// <summary>
    /// The boot table this root calls; given once, before the root wakes, by <see cref="ClientStartup.BuildFirstScene"/>.
    /// </summary>
    /// <exception cref="InvalidOperationException">Read before a table was given, or given a second time.</exception>
    public GameManagerSteps steps
    {
        get => mSteps ?? throw new InvalidOperationException(NoTable);
        internal set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (mSteps is not null) throw new InvalidOperationException("the root component's boot table is given once");
            mSteps = value;
        }
    }

    private const string NoTable = "GameManager has no boot table: place the root with ClientStartup.BuildFirstScene";

    protected override void Awake()
    {
        // A root made on first access instead of placed with its table cannot boot; say so once and stay idle.
        if (mSteps is not { } steps)
        {
            Debug.LogError(NoTable);
            enabled = false;
            return;
        }
        steps.HandRoutineHost(this);
        steps.RegisterSceneStates();
        steps.RegisterExperienceStates();
        steps.InstallProjectVersionSource();
        steps.OpenStartupPage();
        DontDestroyOnLoad(gameObject);
    }

    /// <summary>Device and service initialisation; the update page calls it once when it opens.</summary>
    public void Init()
    {
        var steps = this.steps;
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        Application.targetFrameRate = 30;
        steps.InitDeviceBridge();
        steps.InitMapServices();
        steps.InitArTracking();
    }

    /// <summary>The last boot step, once the main content project is ready.</summary>
    public void StartGame()
    {
        Logger.Log("Screen Size:" + Screen.width.ToString(CultureInfo.InvariantCulture) + "_" +
                   Screen.height.ToString(CultureInfo.InvariantCulture));
        var steps = this.steps;
        steps.ReadAllForm();
        steps.InitMapMarkers();
        steps.OpenMainTabs();
    }

    protected override void Update()
    {
        var steps = this.steps;
        steps.HttperUpdate();
        steps.ImageDownloadCacheUpdate();
        steps.WindowManagerUpdate(Time.deltaTime);
        TimerManager.Instance.OnUpdate();

        // Key-down is true for one frame per press, so holding A saves one picture.
        if (Input.GetKeyDown(KeyCode.A) && !DeveloperKeys.TextFieldHasFocus)
            ScreenCapture.CaptureScreenshot(Time.time.ToString(CultureInfo.InvariantCulture) + "-Screenshot.png");
    }

    /// <summary>
    /// The experience scenes' preparation of <paramref name="project"/>'s packages, run on the root so that it
    /// survives page changes; it ends by starting the experience's controller.
    /// </summary>
    public System.Collections.IEnumerator CheckResUpdate(string? project, Action startController) =>
        Scenes.ExperiencePreparation.Instance.Run(project, startController);

    protected override void LateUpdate() => steps.WindowManagerLateUpdate(Time.deltaTime);
}
