/*
 * Checks how site files become StreetSite data and how that data reaches the scene. The reader
 * tests parse text or read a folder, while the scene tests start a headless host, point ArDevice
 * at a world folder through Configure, and then let a StreetWorldView pick and show a site by map
 * id. The folder is either the repository's own content or a temporary one that belongs to a
 * single test. The host has to exist before ArDevice is configured, and the sites stay as first
 * read until Configure is called again.
 */
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Hosting;
using Tarvelo.Platform.Ar;
using Tarvelo.Platform.Ar.World;

namespace Tarvelo.Platform.Tests.Ar;

public sealed class StreetSiteReaderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the random name gives each case an empty
    /// folder of its own, which Dispose deletes with its contents.
    /// </summary>
    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "tarvelo-street-" + Guid.NewGuid().ToString("N"));

    public StreetSiteReaderTests() => Directory.CreateDirectory(mFolder);

    public void Dispose() => Directory.Delete(mFolder, true);

    /// <summary>
    /// Climbs from the test binaries' folder until a directory holds Tarvelo.sln, so the result
    /// does not depend on the build configuration or the working directory.
    /// </summary>
    private static string RepositoryWorld()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tarvelo.sln"))) return Path.Combine(dir.FullName, "content", "builtin", "world");
        throw new InvalidOperationException("no repository above the tests");
    }

    /// <summary>
    /// The cases break one rule each: a root that is not an object, a colour that is not hex, a
    /// negative zone radius, a start without yaw, an empty picture target, and a pitch of 120.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("""{ "site": "x", "start": { "position": [0, 1.6, 0], "yaw": 0 }, "buildings": [ { "position": [0, 0], "size": [1, 1, 1], "yaw": 0, "colour": "red" } ] }""")]
    [InlineData("""{ "site": "x", "start": { "position": [0, 1.6, 0], "yaw": 0 }, "blocks": [ { "id": "a", "name": "A", "position": [0, 0, 0], "yaw": 0, "zone": { "centre": [0, 0], "radius": -1 }, "viewAngle": 90 } ] }""")]
    [InlineData("""{ "site": "x", "start": { "position": [0, 1.6, 0] } }""")]
    [InlineData("""{ "site": "x", "start": { "position": [0, 1.6, 0], "yaw": 0 }, "pictures": [ { "target": "", "position": [0, 1.6, 2], "yaw": 0 } ] }""")]
    [InlineData("""{ "site": "x", "start": { "position": [0, 1.6, 0], "yaw": 0 }, "pictures": [ { "target": "a", "position": [0, 1.6, 2], "yaw": 0, "pitch": 120 } ] }""")]
    public void A_malformed_site_is_skipped_with_an_error_naming_its_file(string bad)
    {
        // A good file lies beside the broken one to show that the rest of the folder is still
        // read.
        File.Copy(Path.Combine(RepositoryWorld(), "street.json"), Path.Combine(mFolder, "street.json"));
        File.WriteAllText(Path.Combine(mFolder, "broken.json"), bad);
        var errors = new List<string>();
        var sites = StreetSiteReader.ReadFolder(mFolder, errors.Add);
        Assert.Equal(["street"], sites.Keys);
        Assert.Contains("broken.json", Assert.Single(errors), StringComparison.Ordinal);
    }

    /// <summary>
    /// Only the first id counts, after trimming: "map-9999,map-0001" gives the street although the
    /// demo holds map-0001, because no site holds map-9999.
    /// </summary>
    [Theory]
    [InlineData("map-0001,map-0011", "demo")]
    [InlineData(" map-0011 ", "demo")]
    [InlineData("map-9999,map-0001", "street")]
    [InlineData("", "street")]
    [InlineData(null, "street")]
    public void The_site_is_the_one_holding_the_first_map_id_else_the_street(string? ids, string expected)
    {
        // The error callback fails the test, so the shipped files must read without a single
        // complaint.
        var sites = StreetSiteReader.ReadFolder(RepositoryWorld(), e => Assert.Fail(e));
        Assert.Equal(expected, StreetSiteReader.Pick(sites, ids)!.Site);
    }

    [Fact]
    public void The_shipped_sites_read_as_the_street_and_the_demo_square()
    {
        var sites = StreetSiteReader.ReadFolder(RepositoryWorld(), e => Assert.Fail(e));
        // With no blocks the street cannot match a map id, so it is reached only as the fallback.
        Assert.Empty(sites["street"].Blocks);
        Assert.NotEmpty(sites["street"].Buildings);
        Assert.Equal(["map-0001", "map-0011"], sites["demo"].Blocks.Select(b => b.Id));
        Assert.Equal(1.6f, sites["demo"].Start.Position.Y);
    }

    /// <summary>
    /// Six digits leave alpha at 1, and a fourth pair sets it: 80 is 128, so alpha is 128 / 255.
    /// The comparison is exact, so the parser has to arrive at the same float.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 1f, 128 / 255f, 0f, 1f)]
    [InlineData("#00000080", 0f, 0f, 0f, 128 / 255f)]
    public void Colours_read_as_hex(string text, float r, float g, float b, float a)
    {
        var c = StreetSiteReader.ParseColour(text)!.Value;
        Assert.Equal((r, g, b, a), (c.r, c.g, c.b, c.a));
        // A missing # or a digit that is not hex gives null, not an exception.
        Assert.Null(StreetSiteReader.ParseColour("FF8000"));
        Assert.Null(StreetSiteReader.ParseColour("#GG8000"));
    }

    [Fact]
    public void Entering_a_site_puts_the_camera_at_its_start_and_tells_the_filter_the_site()
    {
        using var host = new HeadlessHost(new EngineOptions { EchoLogToConsole = false });
        ArDevice.Current.Configure(new ArSettings { worldFolder = mFolder });
        // The file is written after Configure, so this works only because Configure does not read
        // the folder itself.
        File.WriteAllText(Path.Combine(mFolder, "plaza.json"), """
            { "site": "plaza", "start": { "position": [3, 1.5, -2], "yaw": 45 },
              "blocks": [ { "id": "p-1", "name": "P", "position": [0, 0, 5], "yaw": 0, "zone": { "centre": [0, 0], "radius": 5 }, "viewAngle": 90 } ] }
            """);
        var cam = new GameObject("Camera").AddComponent<Tarvelo.Engine.Rendering.Camera>();
        cam.tag = Tarvelo.Engine.Rendering.Camera.MainCameraTag;
        // The session is not handed its tracker or filter; they are only parented under it, and
        // the assertions below reach them through the session.
        var session = new GameObject("ARSession").AddComponent<ARSession>();
        new GameObject("MotionTracking").AddComponent<MotionTracker>().transform.SetParent(session.transform);
        new GameObject("Localization").AddComponent<CloudLocalizationFilter>().transform.SetParent(session.transform);
        var view = new GameObject("World").AddComponent<StreetWorldView>();

        Assert.Equal("plaza", view.EnterFor("p-1", session)!.Site);

        Assert.Equal("plaza", session.localizationFilter!.site);
        Assert.Equal(new System.Numerics.Vector3(3, 1.5f, -2), cam.transform.position);
        // The start's yaw is expected in the motion tracker's pose, while its position is checked
        // on the camera's transform.
        Assert.Equal(45, session.motionTracker!.pose.yaw);
    }

    [Fact]
    public void A_view_shows_the_picked_site_with_a_plaque_per_block_and_no_colliders()
    {
        using var host = new HeadlessHost(new EngineOptions { EchoLogToConsole = false });
        ArDevice.Current.Configure(new ArSettings { worldFolder = RepositoryWorld() });
        var view = new GameObject("World").AddComponent<StreetWorldView>();
        var site = view.ShowFor("map-0001,map-0011");
        Assert.Equal("demo", site!.Site);
        // The keys are sorted first, so the test does not depend on the order in which plaques are
        // stored.
        Assert.Equal(["map-0001", "map-0011"], view.plaques.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(site.Blocks[0].Position, view.plaques["map-0001"].position);
        Assert.Empty(view.root!.GetComponentsInChildren<Tarvelo.Engine.Physics.Collider>(includeInactive: true));
        // Every part of the world, the name faces of the plaques too, draws before the depth is cleared for content.
        var renderers = view.root.GetComponentsInChildren<Tarvelo.Engine.Rendering.MeshRenderer>(includeInactive: true);
        // The DepthClear object is exempt because it does the clearing. A world part queued at or
        // after it would write depth again and could hide content standing behind that part.
        Assert.All(renderers, r => Assert.True(r.sharedMaterial!.renderQueue < StreetWorldShaders.DepthClearQueue || r.gameObject.name == "DepthClear", r.gameObject.name));
        Assert.Equal(2, view.plaques["map-0001"].GetComponentsInChildren<Tarvelo.Engine.Rendering.MeshRenderer>().Count(r => r.gameObject.name.StartsWith("Name", StringComparison.Ordinal)));
        host.Step();

        // Showing another site replaces the first.
        Assert.Equal("street", view.ShowFor("")!.Site);
        // A frame runs before the counting, so objects of the old site that are removed at the end
        // of a frame are gone by then.
        host.Step();
        Assert.Empty(view.plaques);
        Assert.Single(view.GetComponentsInChildren<StreetWorldView>());
        // One child means that the old site's root went away and was not left beside the new one.
        Assert.Equal(1, view.transform.childCount);

        // This folder is empty, so there is not even a street to fall back on: the view returns
        // null and the logged error names the folder.
        ArDevice.Current.Configure(new ArSettings { worldFolder = mFolder });
        Assert.Null(view.ShowFor("map-0001"));
        Assert.Contains(host.LogTexts(LogType.Error), l => l.Contains(mFolder, StringComparison.Ordinal));
    }

    [Fact]
    public void Pictures_read_with_their_place_and_turn_and_pitch_defaults_to_upright()
    {
        var site = StreetSiteReader.Parse("""
            { "site": "x", "start": { "position": [0, 1.6, 0], "yaw": 0 },
              "pictures": [ { "target": "a", "position": [1, 1.5, 3], "yaw": 90, "pitch": -10 }, { "target": "b", "position": [0, 1, 2], "yaw": 0 } ] }
            """);
        Assert.Equal([new StreetPicture("a", new(1, 1.5f, 3), 90, -10), new StreetPicture("b", new(0, 1, 2), 0, 0)], site.Pictures);
        // A site without a pictures entry gives an empty list, not null, so callers can loop over
        // it unchecked.
        Assert.Empty(StreetSiteReader.Parse("""{ "site": "y", "start": { "position": [0, 1.6, 0], "yaw": 0 } }""").Pictures);
    }

    [Fact]
    public void The_tracking_start_up_reads_the_sites_once_and_reports_a_malformed_file_then_and_new_settings_read_them_again()
    {
        using var host = new HeadlessHost(new EngineOptions { EchoLogToConsole = false });
        File.Copy(Path.Combine(RepositoryWorld(), "street.json"), Path.Combine(mFolder, "street.json"));
        File.WriteAllText(Path.Combine(mFolder, "broken.json"), "[1, 2]");
        // The folder holds one good and one broken file, hence one error and a count of 1 in the
        // start-up log.
        ArDevice.Current.Configure(new ArSettings { worldFolder = mFolder });

        ArDevice.Current.Initialize();

        Assert.True(ArDevice.Current.initialized);
        Assert.Contains(host.LogTexts(LogType.Error), l => l.Contains("broken.json", StringComparison.Ordinal));
        Assert.Contains("AR tracking: 1 street sites in " + mFolder, host.LogTexts(LogType.Log));
        // A site added later is not seen by this run's scenes, and a second start-up changes nothing.
        File.Copy(Path.Combine(RepositoryWorld(), "demo.json"), Path.Combine(mFolder, "demo.json"));
        ArDevice.Current.Initialize();
        Assert.Equal(["street"], ArDevice.Current.Sites().Keys);
        var view = new GameObject("World").AddComponent<StreetWorldView>();
        // The demo holds map-0001, but it was added after the sites were read, so the pick falls
        // back to the street.
        Assert.Equal("street", view.ShowFor("map-0001")!.Site);

        // The folder is the same as before, so it is the call itself, not a changed path, that
        // drops the sites already read.
        ArDevice.Current.Configure(new ArSettings { worldFolder = mFolder });
        Assert.Equal("demo", view.ShowFor("map-0001")!.Site);
    }
}
