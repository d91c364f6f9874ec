/*
 * Checks the app's root object: what it calls at start-up, in each frame, and on Init and
 * StartGame. Recording supplies a step table whose delegates append to mOrder, so a test builds a
 * root with it, acts, and compares the list with the expected order. Building the root already
 * runs the start-up steps, so tests of later phases clear mOrder first. Frames move on only
 * through Host.Step, which lets a test set the frame time and key state beforehand. The last tests
 * cover missing steps, a root without a table, and the screenshot key.
 */
using Tarvelo.Client.App;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Input;
using Tarvelo.Engine.Scenes;

namespace Tarvelo.Client.Tests.App;

public sealed class GameManagerTests : ClientTest
{
    /// <summary>
    /// Shared by the recorded steps, the countdown callback and the marker, so entries from
    /// different sources stand in the order they ran.
    /// </summary>
    private readonly List<string> mOrder = new();

    public GameManagerTests() : base(hasDisplay: true) { }

    /// <summary>Updates before the root in the same frame, so the order test sees the root's steps after it.</summary>
    private sealed class Marker : Behaviour
    {
        /// <summary>
        /// Null until the test assigns it after AddComponent, hence the conditional call in Update.
        /// </summary>
        public Action? onUpdate;

        protected override void Update() => onUpdate?.Invoke();
    }

    private GameManager Root(ClientSettings? settings = null, GameManagerSteps? steps = null) => BuildRoot(settings, steps);

    /// <summary>A table whose every step only notes its name, so the tests see what the root calls and when.</summary>
    private GameManagerSteps Recording() => new()
    {
        HandRoutineHost = gm => mOrder.Add($"host {gm.mServer} {gm.mGameMode} {gm.mAppType}"),
        RegisterSceneStates = () => mOrder.Add("scene states"),
        RegisterExperienceStates = () => mOrder.Add("experience states"),
        InstallProjectVersionSource = () => mOrder.Add("version source"),
        OpenStartupPage = () => mOrder.Add("startup page"),
        InitDeviceBridge = () => mOrder.Add($"device bridge at {Application.targetFrameRate} fps"),
        InitMapServices = () => mOrder.Add("map services"),
        InitArTracking = () => mOrder.Add("ar tracking"),
        ReadAllForm = () => mOrder.Add("tables"),
        InitMapMarkers = () => mOrder.Add("markers"),
        OpenMainTabs = () => mOrder.Add("tabs"),
        HttperUpdate = () => mOrder.Add("http"),
        ImageDownloadCacheUpdate = () => mOrder.Add("images"),
        WindowManagerUpdate = dt => mOrder.Add(FormattableString.Invariant($"windows {dt}")),
        WindowManagerLateUpdate = dt => mOrder.Add(FormattableString.Invariant($"windows late {dt}")),
    };

    [Fact]
    public void Start_up_runs_its_steps_in_order_with_the_settings_already_in_place_and_survives_scene_loads()
    {
        // The host step formats the root's own fields while it runs, so its entry proves that
        // server, mode and app type were assigned before the first step was called.
        var root = Root(new ClientSettings { server = "http://127.0.0.1:9", mode = GameMode.Release, appType = AppType.MR }, Recording());

        Assert.Equal(["host http://127.0.0.1:9 Release MR", "scene states", "experience states", "version source", "startup page"], mOrder);
        Assert.Same(root, GameManager.Instance);

        SceneManager.RegisterScene("ARScene", _ => { });
        SceneManager.LoadScene("ARScene");
        // The step lets the requested load replace the scene; a root that belonged to the old
        // scene would be destroyed by now.
        Host.Step();
        Assert.False(root.isDestroyed);
        Assert.Same(root, GameManager.Instance);
    }

    [Fact]
    public void Each_frame_drives_the_managers_in_their_fixed_order_and_the_window_late_update_after_every_update()
    {
        var root = Root(steps: Recording());
        // At 100 seconds the countdown cannot finish during the test, so its per-frame callback
        // keeps reporting. It notes how many screenshots were requested by then: 0 means the
        // timers ran before the root handled the A key. Had the key come first, the entry would
        // say 1 and the request would already be taken when the test looks for it.
        TimerManager.Instance.AddTimeCountDown("t", 100f, null,
            _ => mOrder.Add($"timers, screenshots so far {Host.Screen.TakeScreenshotRequests().Length}"));
        var later = new GameObject("later").AddComponent<Marker>();
        later.onUpdate = () => mOrder.Add("other update");
        Host.Step(); // the marker starts
        mOrder.Clear();

        // This value reaches the window steps as their dt, and 0.25 is exact in binary, so the
        // recorded text has no rounding digits.
        Host.frameTime = 0.25;
        Host.Input.KeyDown(KeyCode.A);
        Host.Step();

        // Other components' updates may come before or after the root's; the late step follows them all.
        Assert.Equal(
            ["http", "images", "windows 0.25", "timers, screenshots so far 0", "windows late 0.25"],
            mOrder.Where(e => e != "other update"));
        // The filtered comparison above leaves out the marker, so its place before the late step
        // is checked on its own.
        Assert.True(mOrder.IndexOf("other update") < mOrder.IndexOf("windows late 0.25"));
        Assert.Single(Host.Screen.TakeScreenshotRequests());
        Assert.True(root.isActiveAndEnabled);
    }

    [Fact]
    public void With_nothing_open_the_loop_still_drives_the_countdowns()
    {
        Root();
        var finished = false;
        TimerManager.Instance.AddTimeCountDown("GetCode", 0.1f, () => finished = true, null);

        // At the default 30 frames a second, four steps make about 0.133 seconds, enough to pass
        // the 0.1 second countdown.
        Host.Step(4);

        Assert.True(finished);
        Assert.Empty(TimerManager.Instance.m_TimeCountDownList);
        Assert.DoesNotContain(Host.Logs, l => l.type is LogType.Error or LogType.Exception);
    }

    [Theory]
    [InlineData(nameof(GameManagerSteps.InstallProjectVersionSource))]
    [InlineData(nameof(GameManagerSteps.InitArTracking))]
    [InlineData(nameof(GameManagerSteps.WindowManagerLateUpdate))]
    public void A_boot_table_refuses_an_empty_step_by_its_name(string step)
    {
        // The with expression copies a valid table and sets one step to null, so the exception
        // comes from that property's own check. The last arm takes whatever is not named above it:
        // a new step in the data needs its own arm, or the late update would be emptied instead.
        var e = Assert.Throws<ArgumentNullException>(() => step switch
        {
            nameof(GameManagerSteps.InstallProjectVersionSource) => TestSteps with { InstallProjectVersionSource = null! },
            nameof(GameManagerSteps.InitArTracking) => TestSteps with { InitArTracking = null! },
            _ => TestSteps with { WindowManagerLateUpdate = null! },
        });
        Assert.Equal(step, e.ParamName);
    }

    [Fact]
    public void A_root_made_on_first_access_without_a_table_says_so_once_and_stays_idle()
    {
        // Reading Instance is what creates the root here, as no BuildRoot ran. The three frames
        // show that the error is logged once, not per frame, because the root disables itself.
        var root = GameManager.Instance;
        Host.Step(3);

        Assert.Equal([GameManagerNoTable], Lines(LogType.Error));
        Assert.False(root.enabled);
        Assert.DoesNotContain(Host.Logs, l => l.type == LogType.Exception);
        Assert.Equal(GameManagerNoTable, Assert.Throws<InvalidOperationException>(root.Init).Message);
    }

    private const string GameManagerNoTable = "GameManager has no boot table: place the root with ClientStartup.BuildFirstScene";

    [Fact]
    public void The_A_key_saves_one_screenshot_per_press_named_by_the_run_time()
    {
        Root();
        Host.frameTime = 0.5;

        Host.Input.KeyDown(KeyCode.A);
        Host.Step();
        // Read right after the pressing frame, since the file name carries that frame's time and
        // later steps move the clock.
        var time = Time.time;
        Host.Step(5); // held
        Host.Input.KeyUp(KeyCode.A);
        // The release gets its own frame before the requests are taken, so a screenshot caused by
        // holding or releasing the key would break the single-request check.
        Host.Step();
        var first = Host.Screen.TakeScreenshotRequests();

        Host.Input.PressKey(KeyCode.A);
        Host.Step();
        var second = Host.Screen.TakeScreenshotRequests();

        var path = Assert.Single(first);
        Assert.Equal(Path.Combine(Application.persistentDataPath, time.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-Screenshot.png"), path);
        Assert.Single(second);
        // The second press comes seven frames after the first, so its time, and with it the file
        // name, differs.
        Assert.NotEqual(path, second[0]);
    }

    [Fact]
    public void Init_keeps_the_screen_awake_at_30_frames_and_starts_the_device_bridge_before_the_other_services()
    {
        var root = Root(steps: Recording());
        mOrder.Clear();
        // Starting from another rate makes the recorded "30 fps" prove that Init sets the rate
        // itself, and does so before the device bridge starts.
        Application.targetFrameRate = 60;

        root.Init();

        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);
        Assert.Equal(["device bridge at 30 fps", "map services", "ar tracking"], mOrder);
    }

    [Fact]
    public void StartGame_logs_the_screen_size_then_reads_tables_prepares_markers_and_opens_the_tabs()
    {
        var root = Root(steps: Recording());
        mOrder.Clear();

        root.StartGame();

        Assert.Equal(["Screen Size:540_1080"], Lines(LogType.Log));
        Assert.Equal(["tables", "markers", "tabs"], mOrder);
    }
}
