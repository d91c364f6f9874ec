/*
 * Checks that reading a folder of site maps keeps the usable sites and reports the others through
 * an error callback instead of throwing. One test puts a good file beside a bad one in a temporary
 * folder, the other reads the world kept in the repository's content folder.
 * SiteMapReader.ReadFolder returns the sites keyed by name.
 */
using Tarvelo.LocalServices.Operator;
using Tarvelo.LocalServices.Positioning;

namespace Tarvelo.LocalServices.Tests.Positioning;

public sealed class SiteMapReaderTests : IDisposable
{
    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "tarvelo-sites-" + Guid.NewGuid().ToString("N"));

    public SiteMapReaderTests() => Directory.CreateDirectory(mFolder);

    public void Dispose() => Directory.Delete(mFolder, true);

    private const string Good = """
        { "site": "good", "start": { "position": [0, 1.6, 0], "yaw": 0 }, "buildings": [],
          "blocks": [ { "id": "b1", "name": "B", "position": [1, 0, 2], "yaw": 90, "zone": { "centre": [0, 1], "radius": 3 }, "viewAngle": 60 } ] }
        """;

    /// <summary>
    /// The rows cover broken JSON, a start position with two numbers, an empty block id, a building
    /// size containing zero, and a site name the good file already uses.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{ "site": "bad", "start": { "position": [0, 0], "yaw": 0 } }""")]
    [InlineData("""{ "site": "bad", "start": { "position": [0, 0, 0], "yaw": 0 }, "blocks": [ { "id": "", "name": "", "position": [0,0,0], "yaw": 0, "zone": { "centre": [0,0], "radius": 1 }, "viewAngle": 90 } ] }""")]
    [InlineData("""{ "site": "bad", "start": { "position": [0, 0, 0], "yaw": 0 }, "buildings": [ { "position": [0, 0], "size": [0, 1, 1], "yaw": 0 } ] }""")]
    [InlineData("""{ "site": "good", "start": { "position": [0, 0, 0], "yaw": 0 } }""")]
    public void A_malformed_site_is_skipped_with_an_error_naming_its_file(string bad)
    {
        File.WriteAllText(Path.Combine(mFolder, "a-good.json"), Good);
        File.WriteAllText(Path.Combine(mFolder, "b-bad.json"), bad);
        var errors = new List<string>();
        var sites = SiteMapReader.ReadFolder(mFolder, errors.Add);
        var site = Assert.Single(sites).Value;
        Assert.Equal("good", site.Site);
        // The duplicate-name row has no blocks, so finding b1 here shows that the entry from
        // a-good.json was kept.
        var block = Assert.Single(site.Blocks);
        Assert.Equal(("b1", 3f, 60f), (block.Id, block.ZoneRadius, block.ViewAngle));
        Assert.Contains("b-bad.json", Assert.Single(errors), StringComparison.Ordinal);
    }

    [Fact]
    public void The_shipped_world_reads_without_errors()
    {
        var world = Path.Combine(CatalogueSeed.FindRepositoryContent()!, "builtin", "world");
        var errors = new List<string>();
        var sites = SiteMapReader.ReadFolder(world, errors.Add);
        Assert.Empty(errors);
        Assert.Empty(sites["street"].Blocks);
        // Sorted by ordinal before comparing, so the order of blocks in the file does not matter.
        Assert.Equal(["map-0001", "map-0011"], sites["demo"].Blocks.Select(b => b.Id).Order(StringComparer.Ordinal));
    }
}
