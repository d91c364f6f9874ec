using OrvexManager;
using Tarvelo.Client.App;
using Tarvelo.Client.Net;
using Tarvelo.Client.Scenes;
using Tarvelo.Client.Tests.Ui;
using Tarvelo.Client.Ui;
using Tarvelo.Engine.Core;

namespace Tarvelo.Client.Tests.App;

/// <summary>
/// The app's own boot table on the packed content: what each step leaves behind, including the steps of the
/// parts that are not built yet.
/// </summary>
public sealed class BootTableTests : ClientTest, IClassFixture<ContentPack>
{
    private const string Packages = "http://127.0.0.1:9/packages";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    public BootTableTests(ContentPack pack)
    {
        Host.Application.streamingAssetsPath = pack.BuiltIn;
        var data = OrvexTools.DataPath(Config.mMainProjectName);
        Directory.CreateDirectory(data);
        foreach (var file in Directory.EnumerateFiles(pack.MainArtFolder))
            File.Copy(file, Path.Combine(data, Path.GetFileName(file)), overwrite: true);
    }

    private static GameManager PlaceAppRoot() =>
        BuildRoot(new ClientSettings(), ClientStartup.CreateSteps(new BootOptions { packagesUrl = Packages }));

    private string StepUntilVersion(string projectName)
    {
        var request = AssetBundleManager.GetProjectVersion(projectName)!;
        Host.StepUntilRealtime(() => request.isDone, Patience, "version of " + projectName);
        Assert.Equal("", request.error);
        return request.version;
    }

    [Fact]
    public void Start_up_hosts_the_routines_registers_the_main_scene_and_opens_the_start_up_page()
    {
        var root = PlaceAppRoot();

        Assert.Same(root, ImageDownloadCache.Instance.mMono);
        Assert.IsType<MainSceneFSM>(SceneFSM.Instance.GetFSMValue((int)SceneFSM.SceneName.MainScene));
        Assert.IsType<ARSceneFSM>(SceneFSM.Instance.GetFSMValue((int)SceneFSM.SceneName.ARScene));
        Assert.IsType<MRSceneFSM>(SceneFSM.Instance.GetFSMValue((int)SceneFSM.SceneName.MRScene));
        Assert.IsType<ARImageRecongnizerFSM>(SceneFSM.Instance.GetFSMValue((int)SceneFSM.SceneName.ARImageRecongnizer));
        Assert.Equal(0, SceneFSM.Instance.CurState);
        var startup = Assert.IsType<UIStartup>(WindowManager.Instance.Find(typeof(UIStartup)));
        // The root hosts the layout load and drives the window manager, so the page comes up by itself.
        Host.StepUntilRealtime(() => startup.mDone, Patience, "start-up page");
        Assert.True(startup.mIsOpen);

        // The request queue runs its transfers on the root: a file read comes back.
        var file = Path.Combine(TempRoot, "reply.txt");
        File.WriteAllText(file, "hello");
        string? reply = null;
        Httper.Instance.ApplyGet(new Uri(file).AbsoluteUri, (_, text, _, error, _) => reply = error ? "error" : text, null);
        Host.StepUntilRealtime(() => reply is not null, Patience, "file reply");
        Assert.Equal("hello", reply);
    }

    [Fact]
    public void The_app_version_source_replaces_the_built_in_one_and_the_package_address_follows_it()
    {
        PlaceAppRoot();
        Host.StepUntilRealtime(() => AssetBundleManager.isInited, Patience, "package initialisation");

        // The shipped "Default" profile asks for the built-in source; the app's source is installed after it.
        Assert.True(AssetBundleManager.GetProfile("")!.useDefaultGetProjectVersion);
        var source = AssetBundleManager.CreateProjectVersionInstance();
        Assert.IsType<CustomGetProjectVersion>(source);
        AssetBundleManager.ReleaseProjectVersionInstance(source);
        Assert.All(AssetBundleManager.profiles, p => Assert.Equal(Packages, p.url));

        Assert.Equal(Application.version, StepUntilVersion(Config.mMainProjectName));
        Assert.Contains(" ========= Application.version:" + Application.version, Lines(LogType.Log));

        var project = new UserData.ProjectInfo { ossList = [new() { projectAssetName = "Demo01", projectAssetVersion = "2.3.4", modelType = 1 }] };
        UserData.InitProjectInfo(project, AppType.App);
        UserData.Instance.mProjectInfoList = [project];
        Assert.Equal("2.3.4", StepUntilVersion("Demo01"));
    }

    [Fact]
    public void Init_starts_the_device_bridge_the_map_view_and_the_AR_tracking_and_leaves_no_step_not_built()
    {
        var root = PlaceAppRoot();
        Assert.False(SDK.SDKManager.HasInstance);
        Assert.False(Tarvelo.Platform.Ar.ArDevice.Current.initialized);

        root.Init();

        Assert.True(SDK.SDKManager.HasInstance);
        var log = Lines(LogType.Log).ToList();
        var bridge = log.IndexOf("SDK - Init");
        Assert.True(bridge >= 0, string.Join("\n", log));
        Assert.DoesNotContain(log.Skip(bridge), l => l.EndsWith(": not built yet", StringComparison.Ordinal));
        // The tracking start-up read the street world shipped in the built-in data folder.
        Assert.True(Tarvelo.Platform.Ar.ArDevice.Current.initialized);
        Assert.Contains(log.Skip(bridge), l => l.StartsWith("AR tracking: ", StringComparison.Ordinal));
        // The map view is made, hidden, its cache checked at start-up.
        Assert.True(Kelvane.LBSMap.MapServices.HasInstance);
        Assert.False(Kelvane.LBSMap.MapServices.Instance.MapCamera.enabled);
        Assert.Contains(Kelvane.LBSMap.MapHttpTools.MapTileCachePath, log);
    }

    [Fact]
    public void StartGame_reads_the_tables_builds_the_markers_and_opens_the_tab_bar()
    {
        var root = PlaceAppRoot();
        Host.StepUntilRealtime(() => AssetBundleManager.isInited, Patience, "package initialisation");
        // The table may still hold an earlier run's read; this run must read it again.
        var before = RegionNumberForm.mRegionNumberDataDict;

        root.StartGame();

        Assert.NotSame(before, RegionNumberForm.mRegionNumberDataDict);
        Assert.NotNull(RegionNumberForm.GetRegionNumberDataById(110101));
        Assert.DoesNotContain("InitMapMarkers: not built yet", Lines(LogType.Log));
        Assert.Equal([4, 3, 2, 1], Kelvane.LBSMap.ProjectMapMrakerData.Instance.mLevelMrakerDataList.Select(l => l.mLevel));
        Assert.IsType<UIMian>(WindowManager.Instance.Find(typeof(UIMian)));
    }
}
