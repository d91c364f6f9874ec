/*
 * Exercises the device bridges behind SDKManager: AndroidSDK against a configurable NativePlugin,
 * and IphoneSDK against the host's screen and direct callbacks. Android tests first install
 * settings with Configure, then choose a prompt if a question is expected, then send a Request and
 * step the host, because results are delivered on a later frame. The three handlers of Request
 * write into mResults, whose exact content and order the tests compare. Many tests also compare
 * the log lines.
 */
using SDK;
using Tarvelo.Engine.Core;
using Tarvelo.Platform.Device;

namespace Tarvelo.Client.Tests.Device;

public sealed class DeviceBridgeTests : ClientTest
{
    private readonly List<string> mResults = new();

    /// <summary>
    /// Each call installs a new DeviceSettings, so calling it without an edit also drops grants and
    /// presets made by an earlier call.
    /// </summary>
    private void Configure(Action<DeviceSettings>? edit = null)
    {
        var s = new DeviceSettings();
        edit?.Invoke(s);
        NativePlugin.Configure(s);
    }

    /// <summary>
    /// Each entry holds the outcome and the type, so one list shows which handler ran, for which
    /// permission and in what order.
    /// </summary>
    private void Request(params EPermissionType[] types) =>
        SDKManager.Instance.RequestPermissions(types,
            t => mResults.Add($"granted {t}"),
            t => mResults.Add($"denied {t}"),
            t => mResults.Add($"denied for good {t}"));

    /// <summary>Answers every question with a fixed answer, counting the questions.</summary>
    private sealed class FixedPrompt(PermissionState answer) : IPermissionPrompt
    {
        public readonly List<string> asked = new();

        /// <summary>
        /// The reply is given inside Ask, before the request call returns. Results still wait for
        /// the next frame, which shows that the delay comes from the delivery and not from the
        /// prompt.
        /// </summary>
        public void Ask(string permission, Action<PermissionState> reply)
        {
            asked.Add(permission);
            reply(answer);
        }
    }

    /// <summary>Holds the question until the test answers, as a person at the desktop would.</summary>
    private sealed class HeldPrompt : IPermissionPrompt
    {
        public Action<PermissionState>? reply;

        /// <summary>
        /// Holds one reply: a second question would replace the first, so use it for a single
        /// permission at a time.
        /// </summary>
        public void Ask(string permission, Action<PermissionState> answer) => reply = answer;
    }

    [Fact]
    public void The_manager_holds_an_Android_bridge_and_survives_scene_changes()
    {
        var manager = SDKManager.Instance;

        Assert.IsType<AndroidSDK>(manager.sdk);
        Assert.Equal("[SDKManager]", manager.gameObject.name);
        Tarvelo.Engine.Scenes.SceneManager.RegisterScene("ARScene", _ => { });
        Tarvelo.Engine.Scenes.SceneManager.LoadScene("ARScene");
        // The scene change needs a frame to take effect; after it, Instance must still be the same
        // object and not a newly made one.
        Host.Step();
        Assert.Same(manager, SDKManager.Instance);
    }

    /// <summary>
    /// Expected safe rects are given as x, y, width and height: with a notch y is 80 and the height
    /// -80, without one all four are 0. The test sets only the flag and the maker, so the 80
    /// doesn't come from its input.
    /// </summary>
    [Theory]
    [InlineData(true, "Huawei", 0f, 80f, 0f, -80f)]
    [InlineData(false, "Desktop", 0f, 0f, 0f, 0f)]
    public void Init_reads_the_notch_and_the_maker_from_the_plugin(bool notch, string maker, float x, float y, float w, float h)
    {
        Configure(s =>
        {
            s.hasNotch = notch;
            s.manufacturer = maker;
        });

        SDKManager.Instance.Init();

        Assert.Equal(notch, SDKManager.Instance.HasNotch());
        Assert.Equal(new Rect(x, y, w, h), SDKManager.Instance.GetSafe());
        Assert.Equal(maker, SDKManager.Instance.sdk!.manufacturer);
        // The whole log list is compared, so an extra line or a changed order during Init fails
        // the test.
        Assert.Equal(
            ["SDK - Init", "============= Android:" + Screen.safeArea, $"是否为刘海屏: {(notch ? "True" : "False")}------制造商：{maker}"],
            Lines(LogType.Log));
    }

    [Fact]
    public void A_failing_helper_call_is_not_caught_and_leaves_earlier_answers()
    {
        var bridge = new AndroidSDK { mManufacturer = "Earlier" };
        // The first call names an unknown helper class, the second passes CheckAvailability no
        // package name. Both must reach the caller as MissingMethodException, and the bridge's
        // stored maker stays as it was.
        Assert.Throws<MissingMethodException>(() => NativePlugin.CallStatic<bool>("com.tarvelo.helper.Missing", "hasNotch"));
        Assert.Throws<MissingMethodException>(() => NativePlugin.CallStatic<bool>(NativePlugin.InstallHelper, "CheckAvailability"));
        Assert.Equal("Earlier", bridge.manufacturer);
    }

    [Theory]
    [InlineData("com.example.glasses", true)]
    [InlineData("com.example.other", false)]
    public void CheckAvailability_asks_the_install_helper(string package, bool installed)
    {
        Configure(s => s.installedPackages.Add("com.example.glasses"));

        Assert.Equal(installed, SDKManager.Instance.CheckAvailability(package));
        // The bridge also keeps the last answer in mIsInstalled, so the field must agree with the
        // returned value for an installed and a missing package alike.
        Assert.Equal(installed, ((AndroidSDK)SDKManager.Instance.sdk!).mIsInstalled);
        Assert.Equal($"是否安装 {package}: {(installed ? "True" : "False")}", Assert.Single(Lines(LogType.Log)));
    }

    /// <summary>
    /// The last two rows cast -1 and 99, which are no members of the enum, and expect the camera's
    /// name instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(EPermissionType.Camera, "android.permission.CAMERA")]
    [InlineData(EPermissionType.Location, "android.permission.ACCESS_FINE_LOCATION")]
    [InlineData(EPermissionType.Microphone, "android.permission.RECORD_AUDIO")]
    [InlineData(EPermissionType.PhotoLibraryRead, "android.permission.READ_EXTERNAL_STORAGE")]
    [InlineData(EPermissionType.PhotoLibraryWrite, "android.permission.WRITE_EXTERNAL_STORAGE")]
    [InlineData((EPermissionType)(-1), "android.permission.CAMERA")]
    [InlineData((EPermissionType)99, "android.permission.CAMERA")]
    public void Permission_types_map_to_Android_names_and_unknown_ones_to_the_camera(EPermissionType type, string name)
    {
        Assert.Equal(name, AndroidSDK.GetPermissionName(type));
        // The key here is the full Android name, while other tests use short ones such as
        // "CAMERA"; the settings accept both forms.
        Configure(s => s.permissions[name] = PermissionState.Granted);
        Assert.True(SDKManager.Instance.CheckPermission(type));
        // Fresh settings remove the grant, so the same check must now fail; this shows that the
        // true answer came from the setting.
        Configure();
        Assert.False(SDKManager.Instance.CheckPermission(type));
    }

    [Fact]
    public void Names_outside_the_table_map_back_to_the_camera() =>
        Assert.Equal(EPermissionType.Camera, AndroidSDK.GetPermissionType("android.permission.BLUETOOTH"));

    [Fact]
    public void A_group_request_gives_one_result_per_permission_through_its_handler_on_a_later_frame()
    {
        // Camera and microphone are decided in advance, and only the storage permission is left
        // for the prompt. Results nevertheless arrive together on the next step and in the order
        // requested.
        Configure(s =>
        {
            s.permissions["CAMERA"] = PermissionState.Granted;
            s.permissions["RECORD_AUDIO"] = PermissionState.DeniedForGood;
        });
        var prompt = new FixedPrompt(PermissionState.Denied);
        PermissionService.Current.prompt = prompt;

        Request(EPermissionType.Camera, EPermissionType.Microphone, EPermissionType.PhotoLibraryWrite);
        Assert.Empty(mResults);
        Host.Step();

        Assert.Equal(["granted Camera", "denied for good Microphone", "denied PhotoLibraryWrite"], mResults);
        Assert.Equal(["android.permission.WRITE_EXTERNAL_STORAGE"], prompt.asked); // decided ones are not asked
        Assert.Equal(["用户同意授权：Camera", "用户要求不再询问：Microphone", "用户拒绝授权：PhotoLibraryWrite"], Lines(LogType.Log));
    }

    [Fact]
    public void Denied_asks_again_next_time_but_denied_for_good_never_asks_again()
    {
        Configure();
        // A plain denial is not final: two requests lead to two questions.
        var prompt = new FixedPrompt(PermissionState.Denied);
        PermissionService.Current.prompt = prompt;

        Request(EPermissionType.Location);
        Host.Step();
        Request(EPermissionType.Location);
        Host.Step();
        Assert.Equal(["denied Location", "denied Location"], mResults);
        Assert.Equal(2, prompt.asked.Count);

        mResults.Clear();
        // The earlier denials leave the permission open, so this prompt gets its question without
        // a new Configure. Its answer is remembered, and the second request is answered from that
        // state: two results, one question.
        var forGood = new FixedPrompt(PermissionState.DeniedForGood);
        PermissionService.Current.prompt = forGood;
        Request(EPermissionType.Location);
        Host.Step();
        Request(EPermissionType.Location);
        Host.Step();
        Assert.Equal(["denied for good Location", "denied for good Location"], mResults);
        Assert.Single(forGood.asked);
        Assert.False(SDKManager.Instance.CheckPermission(EPermissionType.Location));
    }

    [Fact]
    public void A_granted_answer_arrives_the_frame_after_the_person_answers_and_is_remembered()
    {
        Configure();
        var prompt = new HeldPrompt();
        PermissionService.Current.prompt = prompt;

        Request(EPermissionType.Camera);
        // Three frames pass without an answer and no result arrives, so an open question has no
        // short timeout.
        Host.Step(3);
        Assert.Empty(mResults);

        prompt.reply!(PermissionState.Granted);
        // The reply only records the answer. Handlers run in the next step, not inside the call
        // that answers.
        Assert.Empty(mResults);
        Host.Step();

        Assert.Equal(["granted Camera"], mResults);
        Assert.True(SDKManager.Instance.CheckPermission(EPermissionType.Camera));
    }

    [Fact]
    public void Without_a_prompt_or_preset_a_request_is_denied_with_a_warning()
    {
        // Neither a preset nor a prompt is set up here, so nothing can decide the request. It must
        // end as an ordinary denial instead of staying pending, and the warning names the
        // permission.
        Configure();

        Request(EPermissionType.Microphone);
        Host.Step();

        Assert.Equal(["denied Microphone"], mResults);
        Assert.Contains(Lines(LogType.Warning), l => l.Contains("android.permission.RECORD_AUDIO", StringComparison.Ordinal));
    }

    [Fact]
    public void The_last_request_s_callbacks_receive_its_results()
    {
        Configure(s => s.permissions["CAMERA"] = PermissionState.Granted);
        var firstCalls = new List<string>();
        // No frame is stepped between the two requests, so the first result is still pending when
        // the second request replaces the handlers. Both grants then reach the second set.
        SDKManager.Instance.RequestPermission(EPermissionType.Camera, t => firstCalls.Add("first"), null, null);

        Request(EPermissionType.Camera);
        Host.Step();

        // The bridge keeps one set of callbacks: the newer request's.
        Assert.Empty(firstCalls);
        Assert.Equal(["granted Camera", "granted Camera"], mResults);
    }

    /// <summary>
    /// A safe area starting at y 60 or 132 counts as a notch and gives a height of -10 or -20. The
    /// first row leaves the host's safe area alone and expects its full height of 1080; the height
    /// parameter isn't used there.
    /// </summary>
    [Theory]
    [InlineData(0f, false, 0f)]
    [InlineData(60f, true, -10f)]
    [InlineData(132f, true, -20f)]
    public void The_iPhone_bridge_takes_the_notch_from_the_safe_area(float bottom, bool notch, float height)
    {
        if (bottom > 0f) Host.Screen.SetSafeArea(new Rect(0f, bottom, 540f, 1080f - bottom));
        var bridge = new IphoneSDK();

        bridge.Init();

        Assert.Equal(notch, bridge.HasNotch);
        Assert.Equal(bottom, bridge.Safe.y);
        Assert.Equal(notch ? height : 1080f, bridge.Safe.height);
        Assert.Equal(9, Lines(LogType.Log).Count(l => l.StartsWith("=============IOS", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_iPhone_bridge_answers_through_its_callback_with_state_one_as_granted()
    {
        var bridge = new IphoneSDK();
        // The request itself produces no result and no log line. It stores the handlers, which
        // RequestPermissionCallBack then calls directly, without a frame step; the microphone
        // result uses them too, although only the camera was requested.
        bridge.RequestPermission(EPermissionType.Camera, t => mResults.Add($"granted {t}"), t => mResults.Add($"denied {t}"), null);

        Assert.True(bridge.CheckPermission(EPermissionType.Location));
        bridge.RequestPermissionCallBack(EPermissionType.Camera, 1);
        bridge.RequestPermissionCallBack(EPermissionType.Microphone, 0);

        Assert.Equal(["granted Camera", "denied Microphone"], mResults);
        Assert.Equal(
            ["检测权限：Location-----------State:1", "------------PermissionType:Camera-----------State:1", "用户同意授权：Camera",
             "------------PermissionType:Microphone-----------State:0", "用户拒绝授权：Microphone"],
            Lines(LogType.Log));
    }
}
