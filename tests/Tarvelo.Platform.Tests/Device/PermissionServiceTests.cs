/*
 * Exercises device permissions and native plugin calls against a headless engine host. The
 * constructor steps the host once before a test body runs. A test then sets states, makes requests
 * and steps the host again, because results reach the callbacks during a step and not inside the
 * request. The callbacks append text to mResults, so one list comparison checks outcome,
 * permission name and order together. Prompt keeps questions open until the test replies.
 */
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Hosting;
using Tarvelo.Platform.Device;

namespace Tarvelo.Platform.Tests.Device;

public sealed class PermissionServiceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so host and result list start
    /// fresh and Dispose ends the host afterwards.
    /// </summary>
    private readonly HeadlessHost mHost = new();
    private readonly List<string> mResults = new();

    public PermissionServiceTests() => mHost.Step();

    public void Dispose() => mHost.Dispose();

    private PermissionCallbacks Callbacks(string tag = "")
    {
        var c = new PermissionCallbacks();
        c.PermissionGranted += p => mResults.Add($"{tag}granted {p}");
        c.PermissionDenied += p => mResults.Add($"{tag}denied {p}");
        c.PermissionDeniedAndDontAskAgain += p => mResults.Add($"{tag}for good {p}");
        return c;
    }

    private sealed class Prompt : IPermissionPrompt
    {
        /// <summary>
        /// Keeping the reply delegate lets a test answer late, out of order or twice.
        /// </summary>
        public readonly List<(string permission, Action<PermissionState> reply)> asked = new();

        public void Ask(string permission, Action<PermissionState> answer) => asked.Add((permission, answer));
    }

    [Fact]
    public void Presets_accept_short_and_full_names_and_a_new_configuration_replaces_them()
    {
        var service = PermissionService.Current;
        var settings = new DeviceSettings();
        settings.permissions["CAMERA"] = PermissionState.Granted;
        settings.permissions["android.permission.RECORD_AUDIO"] = PermissionState.DeniedForGood;
        service.Configure(settings);

        Assert.True(service.HasUserAuthorizedPermission("android.permission.CAMERA"));
        Assert.Equal(PermissionState.DeniedForGood, service.GetState("RECORD_AUDIO"));
        Assert.Equal(PermissionState.Ask, service.GetState("android.permission.ACCESS_FINE_LOCATION"));

        // Configuring replaces the earlier presets instead of merging with them, so CAMERA loses
        // its grant.
        service.Configure(new DeviceSettings());
        Assert.False(service.HasUserAuthorizedPermission("CAMERA"));
    }

    [Fact]
    public void Each_result_arrives_in_a_frame_after_its_answer_and_in_request_order()
    {
        var service = PermissionService.Current;
        var prompt = new Prompt();
        service.prompt = prompt;
        service.SetState("CAMERA", PermissionState.Granted);

        // CAMERA is already decided, so only the other two reach the prompt, and they do so within
        // this call. The result of CAMERA still waits for the next step.
        service.RequestUserPermissions(["android.permission.CAMERA", "android.permission.RECORD_AUDIO", "LOCATION"], Callbacks());
        Assert.Empty(mResults);
        Assert.Equal(["android.permission.RECORD_AUDIO", "LOCATION"], prompt.asked.Select(a => a.permission));

        mHost.Step();
        Assert.Equal(["granted android.permission.CAMERA"], mResults);

        // LOCATION is answered before RECORD_AUDIO, yet its result must come out second, since
        // delivery follows the order of the request.
        prompt.asked[1].reply(PermissionState.Granted);
        prompt.asked[0].reply(PermissionState.Ask); // no decision counts as a refusal
        prompt.asked[0].reply(PermissionState.Granted); // a second answer is ignored
        mHost.Step();

        Assert.Equal(["granted android.permission.CAMERA", "denied android.permission.RECORD_AUDIO", "granted LOCATION"], mResults);
        // The Ask reply is stored as Denied, and the later Granted reply did not overwrite it.
        Assert.Equal(PermissionState.Denied, service.GetState("RECORD_AUDIO"));
        Assert.True(service.HasUserAuthorizedPermission("android.permission.LOCATION"));
    }

    [Theory]
    [InlineData(PermissionState.Ask, "denied CAMERA", 1)]
    [InlineData(PermissionState.Denied, "denied CAMERA", 0)]
    [InlineData(PermissionState.DeniedForGood, "for good CAMERA", 0)]
    [InlineData(PermissionState.Granted, "granted CAMERA", 0)]
    public void Without_a_prompt_the_preset_answers_and_only_an_undecided_one_warns(PermissionState preset, string expected, int warnings)
    {
        var service = PermissionService.Current;
        // No prompt is set here, so the stored state decides the callback. Ask ends as a denial
        // plus one warning, while the three decided states log none.
        service.SetState("CAMERA", preset);

        service.RequestUserPermission("CAMERA", Callbacks());
        mHost.Step();

        Assert.Equal([expected], mResults);
        Assert.Equal(warnings, mHost.LogTexts(LogType.Warning).Count());
    }

    [Fact]
    public void A_failing_result_handler_does_not_swallow_the_others()
    {
        var service = PermissionService.Current;
        service.SetState("CAMERA", PermissionState.Granted);
        var failing = new PermissionCallbacks();
        failing.PermissionGranted += _ => throw new InvalidOperationException("handler broke");

        // The failing handler is registered first, so its exception is thrown before the second
        // request delivers. The second result must still arrive in the same step, with the
        // exception going to the log.
        service.RequestUserPermission("CAMERA", failing);
        service.RequestUserPermission("CAMERA", Callbacks());
        mHost.Step();

        Assert.Equal(["granted CAMERA"], mResults);
        Assert.Contains(mHost.LogTexts(LogType.Exception), l => l.Contains("handler broke", StringComparison.Ordinal));
    }

    [Fact]
    public void Each_run_starts_from_its_own_states()
    {
        PermissionService.Current.SetState("CAMERA", PermissionState.Granted);
        // The second host starts while mHost is still alive, and Current then refers to a service
        // without the grant made above.
        using var next = new HeadlessHost();
        Assert.Equal(PermissionState.Ask, PermissionService.Current.GetState("CAMERA"));
    }

    [Fact]
    public void The_plugin_stand_in_answers_from_the_settings_and_sets_the_safe_area()
    {
        var settings = new DeviceSettings
        {
            hasNotch = true,
            manufacturer = "Maker",
            safeArea = new DeviceSettings.SafeRect { x = 0, y = 0, width = 540, height = 1000 },
        };
        settings.installedPackages.Add("com.example.app");

        NativePlugin.Configure(settings);

        Assert.True(NativePlugin.CallStatic<bool>(NativePlugin.NotchScreenHelper, "hasNotch"));
        Assert.Equal("Maker", NativePlugin.CallStatic<string>(NativePlugin.NotchScreenHelper, "getManufacturer"));
        Assert.True(NativePlugin.CallStatic<bool>(NativePlugin.InstallHelper, "CheckAvailability", "com.example.app"));
        // Package names are compared with case, and so are method names: "hasnotch" below throws
        // instead of matching "hasNotch".
        Assert.False(NativePlugin.CallStatic<bool>(NativePlugin.InstallHelper, "CheckAvailability", "com.example.APP"));
        Assert.Equal(new Rect(0, 0, 540, 1000), Screen.safeArea);
        Assert.Throws<MissingMethodException>(() => NativePlugin.CallStatic<bool>(NativePlugin.NotchScreenHelper, "hasnotch"));
    }
}
