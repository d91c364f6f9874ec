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

    private static GameManagerSteps Steps => GameManagerSteps.Instance;

    protected override void Awake()
    {
        var steps = Steps;
        steps.HandRoutineHost?.Invoke(this);
        steps.RegisterSceneStates?.Invoke();
        steps.InstallProjectVersionSource?.Invoke();
        steps.OpenStartupPage?.Invoke();
        DontDestroyOnLoad(gameObject);
    }

    /// <summary>Device and service initialisation; the update page calls it once when it opens.</summary>
    public void Init()
    {
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        Application.targetFrameRate = 30;
        SDK.SDKManager.Instance.Init();
        Steps.InitMapServices?.Invoke();
        Steps.InitArTracking?.Invoke();
    }

    /// <summary>The last boot step, once the main content project is ready.</summary>
    public void StartGame()
    {
        Logger.Log("Screen Size:" + Screen.width.ToString(CultureInfo.InvariantCulture) + "_" +
                   Screen.height.ToString(CultureInfo.InvariantCulture));
        Steps.ReadAllForm?.Invoke();
        Steps.InitMapMarkers?.Invoke();
        Steps.OpenMainTabs?.Invoke();
    }

    protected override void Update()
    {
        var steps = Steps;
        steps.HttperUpdate?.Invoke();
        steps.ImageDownloadCacheUpdate?.Invoke();
        steps.WindowManagerUpdate?.Invoke(Time.deltaTime);
        TimerManager.Instance.OnUpdate();

        // Key-down is true for one frame per press, so holding A saves one picture.
        if (Input.GetKeyDown(KeyCode.A) && !DeveloperKeys.TextFieldHasFocus)
            ScreenCapture.CaptureScreenshot(Time.time.ToString(CultureInfo.InvariantCulture) + "-Screenshot.png");
    }

    protected override void LateUpdate() => Steps.WindowManagerLateUpdate?.Invoke(Time.deltaTime);
}
