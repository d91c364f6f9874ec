/*
 * Checks how ProjectSpatialMapInfo loads, places, hides and unloads the content of its map entries
 * as blocks are handed to OnUpdate. The constructor instantiates the description from the packed
 * project and makes one block for each entry id used here; See then plays the localization
 * filter's part, and Preload and WaitFor step the host until asynchronous loads settle. Sightings
 * drive the states: an unloaded entry goes to Loading and then Loaded, a further sighting makes it
 * Succeed, and another block's sighting turns it to Failure, which here means hidden but still
 * loaded. Load events are collected in two lists that tests compare before and after.
 */
using OrvexManager;
using Tarvelo.Client.App;
using Tarvelo.Client.Ar;
using Tarvelo.Client.Tests.Ui;
using Tarvelo.Client.Ui;
using Tarvelo.Engine.Core;
using Tarvelo.Platform.Ar;
using State = Tarvelo.Client.Ar.SpatialMapInfo.State;

namespace Tarvelo.Client.Tests.Ar;

/// <summary>
/// The spatial-map description of a packed project: which content loads when, where it hangs, when it shows,
/// hides and unloads as blocks are recognised. Blocks are scene objects as the localization filter makes them.
/// </summary>
public sealed class SpatialMapContentTests : SessionTest
{
    private readonly List<int> mBegun = new();
    /// <summary>
    /// The first argument of the finish event: 1 for a load that succeeded, 0 for one that failed.
    /// </summary>
    private readonly List<int> mFinished = new();
    private readonly ProjectSpatialMapInfo mInfo;
    private readonly Dictionary<string, LocalizedBlock> mBlocks = new();

    public SpatialMapContentTests(ContentPack pack, MapProjects maps, ScriptedPositioning service) : base(pack, maps, service)
    {
        UseProject(MapProjects.Plain);
        // Both listeners are in place before the description is instantiated, so no load event of
        // its can be missed.
        EventManager.Instance.AddListening(EventEnum.SpatialMapAssetBeginLoadEvent, _ => mBegun.Add(1));
        EventManager.Instance.AddListening(EventEnum.SpatialMapAssetFinishLoadEvent, p => mFinished.Add((int)p[0]));
        var template = AssetBundleManager.LoadAsset<GameObject>(MapProjects.Plain, "prefabs", ProjectSpatialMapInfo.AssetName)!;
        mInfo = Object.Instantiate(template).GetComponent<ProjectSpatialMapInfo>()!;
        // The "map-" id is what ties a block to its entry; the block's own transform becomes the
        // parent of the content shown for it.
        foreach (var id in new[] { "a", "b", "e", "f", "n" })
            mBlocks[id] = new LocalizedBlock("Block " + id, "map-" + id, new GameObject("Block " + id).transform);
    }

    private SpatialMapInfo Entry(string id) => mInfo.mSpatialMapInfoList.Single(e => e.mId == "map-" + id);

    /// <summary>One frame's found response: each block handed on in order.</summary>
    private void See(params string[] ids)
    {
        // No frame passes between the blocks, so several ids in one call stand for a single
        // response.
        foreach (var id in ids) mInfo.OnUpdate(mBlocks[id]);
    }

    private void Preload()
    {
        var done = false;
        mInfo.StartCoroutine(Run());
        Host.StepUntilRealtime(() => done, TimeSpan.FromSeconds(20), "the preload");

        // Wraps the preload so that its end can be seen from outside: done turns true only once
        // PreloadAsset has run to completion.
        System.Collections.IEnumerator Run()
        {
            yield return mInfo.PreloadAsset();
            done = true;
        }
    }

    private void WaitFor(string id, State state) =>
        Host.StepUntilRealtime(() => Entry(id).mState == state, TimeSpan.FromSeconds(20), id + " " + state);

    /// <summary>
    /// Content counts as placed when it hangs under its block at local position zero, so it moves
    /// with the block, and is active through its whole parent chain.
    /// </summary>
    private void AssertPlaced(string id)
    {
        var entry = Entry(id);
        Assert.Equal(State.Succeed, entry.mState);
        var content = entry.mAsset!;
        Assert.Same(mBlocks[id].Transform, content.transform.parent);
        Assert.True(content.activeInHierarchy);
        Assert.Equal(System.Numerics.Vector3.Zero, content.transform.localPosition);
    }

    /// <summary>
    /// The texts double as the switch labels below; one that matches no label ends in the default
    /// branch and fails the test.
    /// </summary>
    [Theory]
    [InlineData("a preloaded map is placed on the frame its block is first seen")]
    [InlineData("a map loaded on sight is placed on the first sighting after its load")]
    [InlineData("with no unload time content stays however long its block is away")]
    [InlineData("alternating blocks swap their content and one away too long is unloaded and reloads")]
    [InlineData("the last block handed on in a frame decides what shows")]
    [InlineData("an empty asset name stays loading with a warning and no load events")]
    [InlineData("a failed load is reported once and never tried again")]
    [InlineData("the test display on an empty list tips the index and shows nothing")]
    [InlineData("successive test displays cycle through the maps one at a time")]
    public void Content_follows_the_recognised_blocks(string @case)
    {
        // The root starts inactive, so content parked under it after a load stays hidden until it
        // is moved to a block or the test display turns the root on.
        Assert.False(mInfo.mRoot!.gameObject.activeSelf);
        Assert.Same(mInfo.transform, mInfo.mRoot.parent);
        Assert.All(mInfo.mSpatialMapInfoList, e => Assert.Same(mInfo, e.mMono));
        Preload();
        // Only "a" is marked for preloading in the packed project; "b" has to wait for a sighting.
        // The cases below start from this state.
        Assert.Equal(State.Loaded, Entry("a").mState);
        Assert.Equal(State.NotLoaded, Entry("b").mState);
        Assert.Same(mInfo.mRoot, Entry("a").mAsset!.transform.parent);

        switch (@case)
        {
            case "a preloaded map is placed on the frame its block is first seen":
                // No step follows, so the placing must happen inside OnUpdate itself.
                See("a");
                AssertPlaced("a");
                break;

            case "a map loaded on sight is placed on the first sighting after its load":
                See("b");
                Assert.Equal(State.Loading, Entry("b").mState);
                WaitFor("b", State.Loaded);
                Assert.False(Entry("b").mAsset!.activeInHierarchy);
                // One finish from the preload of "a" and one from "b".
                Assert.Equal(new[] { 1, 1 }, mFinished);
                See("b");
                AssertPlaced("b");
                break;

            case "with no unload time content stays however long its block is away":
                See("a");
                Host.StepSeconds(5);
                See("b");
                Host.StepSeconds(5);
                // The first sighting of "b" only started its load, so this second one can show it,
                // some ten seconds after "a" was last seen.
                See("b");
                Assert.Equal(State.Failure, Entry("a").mState);
                Assert.False(Entry("a").mAsset!.isDestroyed);
                Assert.False(Entry("a").mAsset!.activeSelf);
                // "a" comes back at once, without a load, because its object was kept.
                See("a");
                AssertPlaced("a");
                break;

            case "alternating blocks swap their content and one away too long is unloaded and reloads":
                See("b");
                WaitFor("b", State.Loaded);
                for (var i = 0; i < 4; i++)
                {
                    See("a");
                    Host.Step();
                    AssertPlaced("a");
                    // On the first pass "b" is loaded but has never been shown, so it stays
                    // Loaded; from the second pass on it has been shown and then replaced, which
                    // makes it Failure.
                    Assert.Equal(i == 0 ? State.Loaded : State.Failure, Entry("b").mState);
                    See("b");
                    Host.Step();
                    AssertPlaced("b");
                    Assert.Equal(State.Failure, Entry("a").mState);
                }
                // Held here because the entry's mAsset is null after the unload, and the destroyed
                // object must still be checked.
                var content = Entry("b").mAsset!;
                // B unloads after 1 s away; A, with no unload time, never does.
                See("a");
                // 0.9 s is still under the limit of 1 s, and the further 0.2 s makes 1.1 s. "a" is
                // seen again before each check so that OnUpdate runs at that moment.
                Host.StepSeconds(0.9);
                See("a");
                Assert.Equal(State.Failure, Entry("b").mState);
                Host.StepSeconds(0.2);
                See("a");
                Assert.Equal(State.None, Entry("b").mState);
                Assert.True(content.isDestroyed);
                Assert.Null(Entry("b").mAsset);
                Assert.Contains("移除了资源", Lines(LogType.Log));
                // None, like NotLoaded, lets a sighting start a load, so the full cycle of load,
                // wait and second sighting begins again.
                See("b");
                Assert.Equal(State.Loading, Entry("b").mState);
                WaitFor("b", State.Loaded);
                See("b");
                AssertPlaced("b");
                break;

            case "the last block handed on in a frame decides what shows":
                See("b");
                WaitFor("b", State.Loaded);
                // "a" is shown and hidden again within the same call, hence Failure and not
                // Loaded.
                See("a", "b");
                Assert.Equal(State.Failure, Entry("a").mState);
                AssertPlaced("b");
                See("b", "a");
                AssertPlaced("a");
                Assert.Equal(State.Failure, Entry("b").mState);
                break;

            case "an empty asset name stays loading with a warning and no load events":
                // The preload has already raised begin events, so the check is against this count
                // and not against zero.
                var begun = mBegun.Count;
                See("e");
                Host.Step(5);
                See("e");
                Assert.Equal(State.Loading, Entry("e").mState);
                Assert.Equal(begun, mBegun.Count);
                Assert.Contains("资源名为空，无法加载空间地图资源:map-e", Lines(LogType.Warning));
                break;

            case "a failed load is reported once and never tried again":
                See("f");
                WaitFor("f", State.LoadFail);
                Assert.Contains("资源加载失败：Nope", Lines(LogType.Error));
                Assert.Equal(0, mFinished[^1]);
                // Taken after the failure was reported; an equal count after two more sightings
                // shows that LoadFail is final and no second load ran.
                var finished = mFinished.Count;
                See("f");
                Host.Step(5);
                See("f");
                Assert.Equal(State.LoadFail, Entry("f").mState);
                Assert.Equal(finished, mFinished.Count);
                break;

            case "the test display on an empty list tips the index and shows nothing":
                // The root exists right after AddComponent, with no frame step, so the display can
                // be called straight away.
                var empty = new GameObject("Empty").AddComponent<ProjectSpatialMapInfo>();
                empty.TestShowSpatialMapAsset();
                Assert.Equal(ProjectSpatialMapInfo.TestErrorTip + "0", UITextTips.Instance.mContent!.text);
                Assert.True(empty.mRoot!.gameObject.activeSelf);
                Assert.Equal(0, empty.mTempSpatialMapAsset);
                break;

            case "successive test displays cycle through the maps one at a time":
                // Switched off first, so that the display has to turn on both the root and the
                // content itself.
                Entry("a").mAsset!.SetActive(false);
                mInfo.TestShowSpatialMapAsset();
                Assert.True(mInfo.mRoot.gameObject.activeSelf);
                Assert.True(Entry("a").mAsset!.activeInHierarchy);
                Assert.Equal(1, mInfo.mTempSpatialMapAsset);
                // The next map was never loaded: showing it starts its load, and the shown one hides.
                mInfo.TestShowSpatialMapAsset();
                Assert.False(Entry("a").mAsset!.activeSelf);
                Assert.Equal(State.Loading, Entry("b").mState);
                WaitFor("b", State.Loaded);
                // Two displays have run; these three bring the total to five, one for each map,
                // and the index wraps from 4 to 0. The next call therefore shows "a" again.
                for (var i = 2; i < 5; i++) mInfo.TestShowSpatialMapAsset();
                Assert.Equal(0, mInfo.mTempSpatialMapAsset);
                mInfo.TestShowSpatialMapAsset();
                Assert.True(Entry("a").mAsset!.activeSelf);
                Assert.False(Entry("b").mAsset!.activeSelf);
                mInfo.TestShowSpatialMapAsset();
                Assert.True(Entry("b").mAsset!.activeInHierarchy);
                Assert.False(Entry("a").mAsset!.activeSelf);
                break;

            default:
                throw new ArgumentOutOfRangeException(nameof(@case), @case, "no such case");
        }
    }

    [Fact]
    public void A_negative_unload_time_counts_as_none_with_a_warning()
    {
        // The value is already corrected when Instantiate returns, since no frame has been stepped
        // yet.
        Assert.Equal(0, Entry("n").mUnloadTime);
        Assert.Contains("空间地图资源卸载时间为负，按 0 处理:map-n -5", Lines(LogType.Warning));
        See("n");
        WaitFor("n", State.Loaded);
        See("n");
        var content = Entry("n").mAsset!;
        // "n" is away for about five seconds, with a sighting of "a" after each one giving the
        // unload check its chance; zero means no limit, so the content is hidden but kept.
        for (var i = 0; i < 5; i++)
        {
            Host.StepSeconds(1);
            See("a");
        }
        Assert.Equal(State.Failure, Entry("n").mState);
        Assert.False(content.isDestroyed);
    }

    [Fact]
    public void Clearing_during_a_load_destroys_what_is_there_and_creates_nothing_afterwards()
    {
        Preload();
        var preloaded = Entry("a").mAsset!;
        See("b");
        // Guards the premise: Clear has to arrive while the load of "b" is still under way.
        Assert.Equal(State.Loading, Entry("b").mState);

        mInfo.Clear();
        Assert.True(preloaded.isDestroyed);
        Assert.Null(Entry("a").mAsset);
        // Long enough for the bundle load that was under way to have finished.
        var load = AssetBundleManager.LoadAssetAsync<GameObject>(MapProjects.Plain, "prefabs", "ContentB");
        Host.StepUntilRealtime(() => load.isDone, TimeSpan.FromSeconds(20), "a load of the same asset");
        Host.Step(5);

        Assert.Null(Entry("b").mAsset);
        Assert.Null(GameObject.Find("ContentB"));
        // The success line would show that the interrupted load had carried on to its end, even if
        // the object it made were gone again.
        Assert.DoesNotContain("资源加载成功：ContentB", Lines(LogType.Log));
    }
}
