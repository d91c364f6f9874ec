/*
 * Checks that state made in one run cannot be seen in the next one within the same process.
 * ClientTest provides the first run as Host, and NextRun starts a second while the first still
 * exists; from then on the app's static members answer for the second. Each entry of sCases pairs
 * an action that changes some state with a test for its clean condition, and
 * A_later_run_starts_clean walks through both. Singletons are found by reflection instead, so a
 * new class deriving directly from one of the two bases is covered without an entry here.
 */
using OrvexManager;
using Tarvelo.Client.Account;
using Tarvelo.Client.App;
using Tarvelo.Client.Net;
using Tarvelo.Client.Scenes;
using Tarvelo.Client.Ui;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Hosting;
using Tarvelo.Engine.Media;
using Tarvelo.Engine.Ui.Fonts;
using Tarvelo.Engine.Ui.Gui;
using Tarvelo.Platform.Device;

namespace Tarvelo.Client.Tests.App;

/// <summary>A run started after another in the same process sees nothing of the first one's state.</summary>
public sealed class PerRunStateTests : ClientTest
{
    /// <summary>
    /// Target type for the one-line table in the form reading case; only the parser's leftover
    /// state matters there, not the row.
    /// </summary>
    private sealed class Row
    {
        public string name = "";
    }

    private sealed class Sink : IBaseLogger
    {
        public void Log(object value) { }
        public void LogFormat(string format, params object?[] args) { }
        public void LogWarning(object value) { }
        public void LogWarningFormat(string format, params object?[] args) { }
        public void LogError(object value) { }
        public void LogErrorFormat(string format, params object?[] args) { }
    }

    private sealed class VersionSource : IGetProjectVersion
    {
        public void GetProjectVersion(string projectName) { }
        public bool isDone() => true;
        public string Result() => "1";
        public string Error() => "";
    }

    /// <summary>What each case changes in the first run, and how a clean run looks.</summary>
    private static readonly Dictionary<string, (Action<HeadlessHost> dirty, Func<bool> clean)> sCases = new()
    {
        ["session data"] = (_ => UserData.Instance.mCurProjectInfo = new UserData.ProjectInfo(), () => UserData.Instance.mCurProjectInfo is null),
        ["scene machine"] = (_ => SceneFSM.Instance.mIsChanging = true, () => !SceneFSM.Instance.mIsChanging),
        ["console"] = (_ =>
        {
            // Both steps are needed, since the clean check looks at the instance as well as the
            // key texts, and these are held separately.
            ConsoleSelf.CreateInstance();
            ConsoleSelf.AddKeyText("key", "text");
        }, () => !ConsoleSelf.isCreate && ConsoleSelf.sInstance is null && ConsoleSelf.KeyToValue.Count == 0),
        ["logger sinks"] = (_ => Logger.AddLogger(new Sink()), () => Logger.msLoggerList.Count == 0),
        ["logger flag"] = (_ => Logger.useLog = true, () => !Logger.useLog),
        ["form reading"] = (_ => ReadFormTool.ParseFormData<Row>("name\none"),
            () => ReadFormTool.mFormData.Count == 0 && ReadFormTool.mArray.Length == 0),
        ["region table"] = (_ => RegionNumberForm.mRegionNumberDataDict = new() { [1] = new RegionNumberData() },
            () => RegionNumberForm.mRegionNumberDataDict is null),
        ["service defaults"] = (_ => Config.SetServiceDefaults("k", "s", "https://cls", "a"),
            () => (Config.mApiKey, Config.mApiSecret, Config.mClsAddress, Config.mClsAppId) == ("", "", "", "")),
        ["RSA key pair"] = (_ =>
        {
            // The key is made on the spot and handed over as PEM text, so it may be disposed at
            // the end of this block. Clean means that Encript throws ArgumentException because no
            // key pair is set.
            using var key = System.Security.Cryptography.RSA.Create(1024);
            RSAHelper.SetKeyPair(key.ExportSubjectPublicKeyInfoPem(), key.ExportRSAPrivateKeyPem());
        }, () => Throws<ArgumentException>(() => RSAHelper.Encript("x"))),
        ["tap debounce"] = (_ => Tools.ButtonDelayEvent(0.5f), () => (Tools.beginTime, Tools.endTime) == (0f, 0f)),
        ["parsed colour"] = (_ => Tools.ParseColor("ff8000", 0.5f), () => Tools.m_ParseColor_r == 0f && Tools.m_ParseColor_a == 0f),
        ["code length"] = (_ => Tools.mCodeLength = 6, () => Tools.mCodeLength == 4),
        ["glasses hooks"] = (_ =>
        {
            // Even hooks that return null count as set: the clean check compares the delegates
            // themselves with null, not their results.
            UIRoot.GlassesPointerCentre = () => null;
            UIRoot.GlassesPointerRay = _ => null;
        }, () => UIRoot.GlassesPointerCentre is null && UIRoot.GlassesPointerRay is null),
        ["permission states"] = (_ => PermissionService.Current.SetState("android.permission.CAMERA", PermissionState.Granted),
            () => PermissionService.Current.GetState("android.permission.CAMERA") == PermissionState.Ask),
        ["device location"] = (_ => Tarvelo.Platform.Location.DeviceLocation.Current.Start(),
            () => Tarvelo.Platform.Location.DeviceLocation.Current.startCount == 0),
        ["plug-in settings"] = (_ => NativePlugin.Configure(new DeviceSettings { manufacturer = "Maker" }),
            () => NativePlugin.settings.manufacturer == new DeviceSettings().manufacturer),
        ["package state"] = (host =>
        {
            // The profile file must exist and streamingAssetsPath must point to its folder before
            // InitializeAsync starts, as that call reads it. The folder lies under this run's
            // persistent path, so the next run does not share it.
            var builtIn = Path.Combine(host.Context.Application.persistentDataPath, "builtin");
            Directory.CreateDirectory(builtIn);
            // IncludeFields is needed because System.Text.Json skips public fields by default, and
            // without it the written profile would lose its url.
            File.WriteAllText(Path.Combine(builtIn, OrvexConst.profile_setting), System.Text.Json.JsonSerializer.Serialize(
                new ProfileConfig { profiles = [new Profile { url = "http://127.0.0.1:9/" }] },
                new System.Text.Json.JsonSerializerOptions { IncludeFields = true }));
            host.Application.streamingAssetsPath = builtIn;
            var init = AssetBundleManager.InitializeAsync()!;
            // The profile file is read off the main thread: frames alone let no time pass for it.
            host.StepUntilRealtime(() => init.isDone, TimeSpan.FromSeconds(30), "the profile file");
            // Covers the second half of the clean check: CreateProjectVersionInstance gives null
            // as long as no source type is registered.
            AssetBundleManager.SetGetProjectVersion<VersionSource>();
        }, () => !AssetBundleManager.isInited && AssetBundleManager.CreateProjectVersionInstance() is null),
        ["master volume"] = (_ => AudioListener.volume = 0.25f, () => AudioListener.volume == 1f),
        ["debug GUI font"] = (_ => DebugGui.fontName = "Some Family", () => DebugGui.fontName is null),
        ["font setting"] = (_ => FontLibrary.fontPathSetting = "/nowhere/font.ttf", () => FontLibrary.fontPathSetting is null),
        ["window debug line"] = (_ => RaylibHost.DebugText = "extra", () => RaylibHost.DebugText is null),
    };

    /// <summary>
    /// Only the names go to the test runner; the delegates stay in sCases and are looked up by
    /// name, so a new entry there becomes a new test case by itself.
    /// </summary>
    public static TheoryData<string> Cases => new(sCases.Keys);

    /// <summary>Every plain and scene-object singleton of the app.</summary>
    public static TheoryData<Type> Singletons => new(typeof(UserData).Assembly.GetTypes()
        .Where(t => !t.IsAbstract && t.BaseType is { IsGenericType: true } b
                    && (b.GetGenericTypeDefinition() == typeof(Singleton<>) || b.GetGenericTypeDefinition() == typeof(MonoSingleton<>))));

    /// <summary>
    /// Gives false when the action completes. An exception of another type is not caught and fails
    /// the test, so it cannot pass for a clean state.
    /// </summary>
    private static bool Throws<T>(Action action) where T : Exception
    {
        try
        {
            action();
            return false;
        }
        catch (T)
        {
            return true;
        }
    }

    /// <summary>
    /// Creating the host makes its run the current one. Its folder and preferences file are kept
    /// apart from the first run's, so nothing can carry over through the disk, and the caller must
    /// dispose it.
    /// </summary>
    private HeadlessHost NextRun() => new(new EngineOptions
    {
        EchoLogToConsole = false,
        PersistentDataPath = Path.Combine(TempRoot, "next", "persistent"),
        PreferencesFile = Path.Combine(TempRoot, "next", "prefs.json"),
    });

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_later_run_starts_clean(string name)
    {
        var (dirty, clean) = sCases[name];
        // The same check runs three times. This one shows that the state starts clean, and the one
        // after the change shows that the check can fail at all; without them a check that is
        // always true would pass.
        Assert.True(clean(), "a fresh run is clean");

        dirty(Host);
        Assert.False(clean(), "the change shows in the run that made it");

        // The first run is not ended beforehand, so the clean result has to come from separate
        // storage and not from a cleanup at shutdown.
        using var next = NextRun();
        Assert.True(clean(), name + " leaked into the next run");
    }

    [Theory]
    [MemberData(nameof(Singletons))]
    public void Each_run_has_its_own_singleton(Type type)
    {
        // Instance is a static property of the generic base, and reflection on the derived type
        // does not return inherited statics without FlattenHierarchy, so it is looked up on the
        // base type.
        var instance = type.BaseType!.GetProperty("Instance")!;
        var first = instance.GetValue(null)!;
        Assert.Same(first, instance.GetValue(null));

        using var next = NextRun();
        var second = instance.GetValue(null)!;

        Assert.NotSame(first, second);
        // Repeats the identity check in the second run, so that a singleton rebuilt on each access
        // cannot pass as a fresh one.
        Assert.Same(second, instance.GetValue(null));
    }

    [Fact]
    public void The_toast_is_one_per_run()
    {
        var first = UITextTips.Instance;
        Assert.Same(first, UITextTips.Instance);
        // The first toast is read twice beforehand, so a different object here is due to the new
        // run and not to a new toast per access.
        using var next = NextRun();
        Assert.NotSame(first, UITextTips.Instance);
    }
}
