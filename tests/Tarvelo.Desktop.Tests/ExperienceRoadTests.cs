using System.Numerics;
using OrvexManager;
using Tarvelo.Client.Ar;
using Tarvelo.Client.Scenes;
using Tarvelo.Engine.Core;
using Tarvelo.Platform.Ar;
using GameState = Tarvelo.Client.Ar.GameController.GameState;
using MapState = Tarvelo.Client.Ar.SpatialMapInfo.State;

namespace Tarvelo.Desktop.Tests;

/// <summary>
/// Project 101 from the feed to its content and back, with the local services and the packed Demo01: the
/// link enters, begin localizes at the start, the walk up the street places the second map's content.
/// </summary>
[Collection(InProcessEngine.Name)]
public sealed class ExperienceRoadTests : IDisposable
{
    private const string Project = "Demo01";

    private readonly string mRoot = Path.Combine(Path.GetTempPath(), "tarvelo-road-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(mRoot, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The bundle key of Demo01's content.</summary>
    private static string PrefabsKey => (Project + "_" + GameController.PrefabsBundle).ToLowerInvariant();

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance, string what) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{what}: {actual}, expected {expected}");

    [Fact]
    public async Task Project_101_enters_localizes_at_the_start_places_the_second_map_up_the_street_and_returns_without_its_bundles()
    {
        await using var run = await ExperienceRun.StartAsync(mRoot, 101);
        var game = run.UntilAssembled();

        Assert.Contains("--open-project 101: entering as the project page's enter button does", run.Log);
        Assert.Contains("street world site: demo", run.Log);
        AssertNear(new Vector3(0, 1.6f, 0), Tarvelo.Engine.Rendering.Camera.main!.transform.position, 1e-3f, "camera at the start");
        var list = game.projectSpatialMapInfo!.mSpatialMapInfoList;
        Assert.Equal(["map-0001", "map-0011"], list.Select(m => m.mId).Distinct());
        // The lanterns: one template of each block's content.
        SpatialMapInfo[] maps = [list.Single(m => m.mAssetName == "Map0001Content"), list.Single(m => m.mAssetName == "Map0011Content")];
        // The first map's content came with the assembly; the second waits for its block.
        Assert.Equal((MapState.Loaded, MapState.NotLoaded), (maps[0].mState, maps[1].mState));
        Assert.True(AssetBundleManager.IsLoadedAssetBundle(Project, PrefabsKey));

        // Begin: the start stands in map-0001's zone facing its block.
        Assert.True(game.StartLocalizer());
        run.StepUntil(() => game.gameState == GameState.Playing, "playing after begin");

        var block1 = run.Filter.GetBlock("map-0001")!;
        AssertNear(new Vector3(0, 0, 14), block1.position, 0.01f, "map-0001's block");
        Assert.Equal(MapState.Succeed, maps[0].mState);
        var content1 = maps[0].mAsset!;
        Assert.Same(block1, content1.transform.parent);
        Assert.True(content1.activeInHierarchy);
        // The lantern stands 0.6 m in front of the block, towards the start: the block faces back down the street.
        AssertNear(new Vector3(0, 1.4f, 13.4f), content1.transform.Find("Lantern")!.position, 0.01f, "map-0001's lantern");

        // Up the street into map-0011's zone: its content loads at the first sighting and is placed at a later one.
        run.Tracker.SetPose(new CameraPose(new Vector3(0, 1.6f, 34), 0, 0));
        var seen = new List<MapState>();
        run.StepUntil(() =>
        {
            seen.Add(maps[1].mState);
            return maps[1].mState == MapState.Succeed;
        }, "map-0011's content placed");

        Assert.Contains(MapState.Loading, seen);
        Assert.True(seen.IndexOf(MapState.Loading) < seen.IndexOf(MapState.Succeed), string.Join(" ", seen));
        var block11 = run.Filter.GetBlock("map-0011")!;
        AssertNear(new Vector3(0, 0, 40), block11.position, 0.01f, "map-0011's block");
        Assert.Same(block11, maps[1].mAsset!.transform.parent);
        Assert.True(maps[1].mAsset!.activeInHierarchy);
        // The first map's content is hidden while the other block is recognised, not unloaded.
        Assert.Equal(MapState.Failure, maps[0].mState);
        Assert.False(content1.activeSelf);
        Assert.Contains("资源加载成功：Map0011Content", run.Log);
        Assert.Equal(GameState.Playing, game.gameState);

        // Return: the session stops, the main scene comes back and the project's bundles are gone.
        game.StopGame();
        run.StepUntil(() => run.InState(SceneFSM.SceneName.MainScene), "back in the main scene");

        Assert.False(AssetBundleManager.IsLoadedAssetBundle(Project, PrefabsKey));
        Assert.True(AssetBundleManager.IsLoadedAssetBundle("MainArt", "mainart_ui"));
        // The positioning key and secret went into requests, never into the log.
        var log = string.Join("\n", run.Log) + File.ReadAllText(run.Settings.logFile!);
        Assert.DoesNotContain(run.Settings.positioning.apiKey, log);
        Assert.DoesNotContain(run.Settings.positioning.apiSecret, log);
    }

    [Fact]
    public async Task In_the_glasses_app_project_101_enters_the_glasses_scene_with_its_own_package_localizes_at_the_start_and_stopping_quits()
    {
        await using var run = await ExperienceRun.StartAsync(mRoot, 101, glasses: true);
        var game = run.UntilAssembled(SceneFSM.SceneName.MRScene);

        Assert.IsType<GlassesCloudLocalizer>(game.cloudLocalizer);
        Assert.IsType<GlassesCameraFrameSource>(ARSession.current!.activeFrameSource);
        Assert.True(AssetBundleManager.IsLoadedAssetBundle("Demo01_MR", "demo01_mr_prefabs"));
        Assert.False(AssetBundleManager.IsLoadedAssetBundle(Project, PrefabsKey));
        Assert.True(game.StartLocalizer());
        run.StepUntil(() => game.gameState == GameState.Playing, "playing after begin");

        var lantern = game.projectSpatialMapInfo!.mSpatialMapInfoList.Single(m => m.mAssetName == "Map0001Content").mAsset!;
        Assert.Same(run.Filter.GetBlock("map-0001"), lantern.transform.parent);
        AssertNear(new Vector3(0, 1.4f, 13.4f), lantern.transform.Find("Lantern")!.position, 0.01f, "map-0001's lantern");

        // Leaving the glasses experience ends the app, as the glasses do.
        game.StopGame();
        Assert.True(run.Context.Application.isQuitRequested);
    }
}
