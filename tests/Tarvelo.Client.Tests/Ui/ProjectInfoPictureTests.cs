/*
 * Checks which pictures the detail page shows while downloads arrive late, fail or are too small.
 * Each test registers JPEGs of a telling width with the picture server, builds projects from the
 * returned addresses and opens the page, so a texture's width tells whose picture it is. Hold and
 * Release decide when an answer goes out, and the waits run in real time because the answers come
 * over a real connection.
 */
using SDK;
using Tarvelo.Client.Net;
using Tarvelo.Client.Ui;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;

namespace Tarvelo.Client.Tests.Ui;

/// <summary>The detail page's cover and gallery through the image cache, from a picture server the test paces.</summary>
public sealed class ProjectInfoPictureTests : ContentTest
{
    /// <summary>
    /// The test framework creates a new object of this class for each test, so every test gets its
    /// own server and pictures.
    /// </summary>
    private readonly PictureServer mServer = new();

    public ProjectInfoPictureTests(ContentPack pack) : base(pack) => _ = SDKManager.Instance;

    protected override void TearDown() => mServer.Dispose();

    /// <summary>
    /// A null cover leaves the cover resource null. The gallery addresses keep their order, which
    /// decides the slot each picture goes to.
    /// </summary>
    private static UserData.ProjectInfo Project(int id, string? cover, params string[] gallery) => new()
    {
        id = id,
        projectName = "体验" + id,
        status = "START",
        mOSSInfo = new UserData.ProjectOSSInfo(),
        mDetailCoverRes = cover is null ? null : new UserData.ProjectResource { ossAddress = cover },
        mGalleryResList = gallery.Select(u => new UserData.ProjectResource { ossAddress = u }).ToList(),
    };

    private UIProjectInfo Open(long id)
    {
        var page = WM.OpenWindow<UIProjectInfo>(id)!;
        Host.StepUntil(() => page.mDone, 60, "the detail page");
        return page;
    }

    /// <summary>
    /// An empty request list only says that the cache is done, for failures as well. The waits
    /// therefore also look for the texture they expect.
    /// </summary>
    private static bool Settled() => ImageDownloadCache.Instance.mRequest.Count == 0;

    /// <summary>
    /// Null means that the image shows no texture, as with the placeholder.
    /// </summary>
    private static int? Width(RawImage image) => image.texture?.width;

    [Fact]
    public void Pictures_of_a_project_left_behind_never_show_on_the_next_one()
    {
        // A's pictures are 64 wide, B's 48; A's answers wait until B shows its own.
        var a = Project(1, mServer.Add("/a/cover.jpg", 64), mServer.Add("/a/0.jpg", 64), mServer.Add("/a/1.jpg", 64), mServer.Add("/a/2.jpg", 64));
        var b = Project(2, null, mServer.Add("/b/0.jpg", 48));
        // Held before the page opens, or an answer could be out before the test has left project
        // A.
        foreach (var path in new[] { "/a/cover.jpg", "/a/0.jpg", "/a/1.jpg", "/a/2.jpg" }) mServer.Hold(path);
        UserData.Instance.mProjectInfoList = [a, b];

        var page = Open(1);
        // Closing only after the downloads are under way makes their answers arrive for a page
        // that has moved on.
        Host.StepUntil(() => ImageDownloadCache.Instance.mRequest.All(l => l.mIsLoad), 10, "A's downloads to start");
        page.Close(false);
        Open(2);
        Host.StepUntilRealtime(() => page.mGallerySlots[0].texture is not null, TimeSpan.FromSeconds(20), "B's picture");
        // Let go only now, when B's picture is up, so that a late answer from A would overwrite it
        // and be noticed.
        foreach (var path in new[] { "/a/cover.jpg", "/a/0.jpg", "/a/1.jpg", "/a/2.jpg" }) mServer.Release(path);
        Host.StepUntilRealtime(Settled, TimeSpan.FromSeconds(20), "A's late answers");
        Host.Step(2);

        // Proves that all four late answers were really sent. Otherwise the checks below could
        // pass because nothing came.
        Assert.Equal(4, mServer.Answered.Count(p => p.StartsWith("/a/", StringComparison.Ordinal)));
        Assert.Null(page.mMainIcon!.texture); // B has no cover: the placeholder stays
        Assert.Equal(48, Width(page.mGallerySlots[0]));
        Assert.All(page.mGallerySlots.Skip(1), s => Assert.Null(s.texture));
        Assert.Equal(Color.white, page.mGallerySlots[0].color);
    }

    [Fact]
    public void A_new_project_starts_from_the_placeholders_and_shows_its_own_pictures()
    {
        var a = Project(1, mServer.Add("/a/cover.jpg", 64), mServer.Add("/a/0.jpg", 64), mServer.Add("/a/1.jpg", 64));
        var b = Project(2, mServer.Add("/b/cover.jpg", 48), mServer.Add("/b/0.jpg", 48), mServer.Add("/b/1.jpg", 48));
        UserData.Instance.mProjectInfoList = [a, b];
        var page = Open(1);
        Host.StepUntilRealtime(() => Settled() && page.mGallerySlots[1].texture is not null, TimeSpan.FromSeconds(20), "A's pictures");
        // Project A has only two gallery pictures, so slot 2 never got one and still has the
        // placeholder colour.
        var placeholder = page.mGallerySlots[2].color;
        Assert.Equal(64, Width(page.mMainIcon!));
        page.Close(false);

        // Held before B opens, so that the moment without a cover can be observed.
        mServer.Hold("/b/cover.jpg");
        Open(2);
        Host.Step();
        // While B's cover loads the page shows none rather than A's.
        Assert.Null(page.mMainIcon!.texture);
        Assert.Equal(placeholder, page.mGallerySlots[0].color);
        mServer.Release("/b/cover.jpg");
        Host.StepUntilRealtime(() => Settled() && page.mMainIcon.texture is not null, TimeSpan.FromSeconds(20), "B's pictures");
        Assert.Equal(48, Width(page.mMainIcon));
        Assert.Equal(new int?[] { 48, 48 }, page.mGallerySlots.Take(2).Select(Width));
    }

    [Fact]
    public void Pictures_ten_pixels_wide_or_less_are_ignored_and_failures_only_logged()
    {
        UserData.Instance.mProjectInfoList =
        [
            Project(1, mServer.Add("/c/cover.jpg", 10), mServer.Add("/c/0.jpg", 11), mServer.Url + "/c/missing.jpg"),
        ];
        var page = Open(1);
        Host.StepUntilRealtime(() => Settled() && page.mGallerySlots[0].texture is not null, TimeSpan.FromSeconds(20), "the pictures");
        Host.StepUntil(() => Lines(LogType.Log).Any(l => l.StartsWith(UIProjectInfo.ImageErrorLog, StringComparison.Ordinal)), 30, "the failure");

        Assert.Null(page.mMainIcon!.texture);
        Assert.Equal(11, Width(page.mGallerySlots[0]));
        Assert.Null(page.mGallerySlots[1].texture);
        // A failed download leaves the slot in place with its placeholder; only the texture is
        // missing.
        Assert.True(page.mGallerySlots[1].gameObject.activeSelf);
    }
}
