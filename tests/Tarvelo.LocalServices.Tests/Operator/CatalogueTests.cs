/*
 * Reads projects, recommendations and the app release record from the operator API and checks the
 * shape, range and links of the JSON. Most tests query mS with its default content; the edge-case
 * test starts a second server on another content root, and the seed test tries to start a host on
 * a broken seed. The Data helpers assert code 0 and return the data element, so tests that expect
 * a refusal or need fields outside data call mS.Send themselves. Fetch follows the links that the
 * catalogue hands out.
 */
using System.Text.Json;
using static Tarvelo.LocalServices.Tests.Operator.OperatorServer;

namespace Tarvelo.LocalServices.Tests.Operator;

public sealed class CatalogueTests : IAsyncLifetime
{
    /// <summary>
    /// Compared as a sequence with the keys of each project, so a missing, additional or reordered
    /// key fails the test. The secret fields belong to the list because they are sent, but with
    /// empty values.
    /// </summary>
    private static readonly string[] sProjectKeys =
    [
        "id", "projectName", "projectRemark", "projectAddress", "region", "longitude", "latitude", "status", "delFlag",
        "apiKey", "apiSecret", "clsAddress", "clsAppId", "needLogin", "showAssetType", "createTime", "ossList", "resourceList",
    ];

    private readonly OperatorServer mS = new();

    public Task InitializeAsync() => mS.InitializeAsync();
    public Task DisposeAsync() => mS.DisposeAsync();

    private Task<JsonElement> Data(string path, bool tenant = true) => Data(mS, path, tenant);

    /// <summary>
    /// Takes the server as an argument so that the edge-case test can query its own instance. Pass
    /// tenant as false for paths that must answer without the tenant header, such as the
    /// recommendations.
    /// </summary>
    private static async Task<JsonElement> Data(OperatorServer server, string path, bool tenant = true)
    {
        var (_, reply) = await server.Send(HttpMethod.Get, path, tenant: tenant);
        Assert.Equal(0, Code(reply));
        return reply.GetProperty("data");
    }

    /// <summary>
    /// Great-circle distance in kilometres by the haversine formula, with the Earth's equatorial
    /// radius. Arguments are in degrees, longitude first. Two points on one meridian, one degree of
    /// latitude apart, give 2 * asin(sin(0.5°)) * 6378.137, about 111.3.
    /// </summary>
    private static double Km(double lng1, double lat1, double lng2, double lat2)
    {
        double R(double d) => d * Math.PI / 180;
        var a = Math.Pow(Math.Sin(R(lat1 - lat2) / 2), 2) + Math.Cos(R(lat1)) * Math.Cos(R(lat2)) * Math.Pow(Math.Sin(R(lng1 - lng2) / 2), 2);
        return 2 * Math.Asin(Math.Sqrt(a)) * 6378.137;
    }

    [Fact]
    public async Task The_catalogue_covers_every_kind_and_state_near_the_default_location_and_hands_out_no_secrets()
    {
        var projects = (await Data("/mr/project/findAll")).EnumerateArray().ToList();

        Assert.True(projects.Count >= 8);
        Assert.All(projects, p =>
        {
            Assert.Equal(sProjectKeys, p.EnumerateObject().Select(k => k.Name));
            foreach (var secret in new[] { "apiKey", "apiSecret", "clsAddress", "clsAppId" }) Assert.Equal("", p.GetProperty(secret).GetString());
            Assert.True(Km(116.40529, 39.904987, p.GetProperty("longitude").GetDouble(), p.GetProperty("latitude").GetDouble()) < 10);
            // Links must be absolute and start with the address of this very server, which is
            // known only once it runs.
            Assert.All(p.GetProperty("resourceList").EnumerateArray(), r => Assert.StartsWith(mS.Host.BaseUrl + "/", r.GetProperty("ossAddress").GetString()));
            Assert.All(p.GetProperty("ossList").EnumerateArray(), o => Assert.StartsWith(mS.Host.BaseUrl + "/", o.GetProperty("url").GetString()));
        });
        // Distinct and Order turn the values into a sorted set, so the comparison is exact in both
        // directions: each of 1 to 4 occurs and nothing else does. In the same way the next check
        // fails if any project has needLogin 1.
        Assert.Equal([1, 2, 3, 4], projects.Select(p => p.GetProperty("showAssetType").GetInt32()).Distinct().Order());
        Assert.Equal([0, 2, 3], projects.Select(p => p.GetProperty("needLogin").GetInt32()).Distinct().Order());
        Assert.Contains(projects, p => p.GetProperty("status").GetString() == "START");
        Assert.Contains(projects, p => p.GetProperty("status").GetString() != "START");
        Assert.Contains(projects, p => p.GetProperty("region").GetInt32() == -1);
        Assert.Contains(projects, p => p.GetProperty("region").GetInt32() > 0);
        var models = projects.SelectMany(p => p.GetProperty("ossList").EnumerateArray()).Select(o => o.GetProperty("modelType").GetInt32()).Distinct().Order();
        Assert.Equal([1, 2], models);
        var types = projects.SelectMany(p => p.GetProperty("resourceList").EnumerateArray()).Select(r => r.GetProperty("type").GetInt32()).ToHashSet();
        // The first argument is the required subset: 1, 2 and 3 must occur, and the next check
        // asks for at least one type beyond them.
        Assert.Superset(new HashSet<int> { 1, 2, 3 }, types);
        Assert.Contains(types, t => t is not (1 or 2 or 3));
        // Ids must be unique, since duplicates would make the distinct count smaller than the
        // list.
        Assert.Equal(projects.Count, projects.Select(p => p.GetProperty("id").GetInt32()).Distinct().Count());
    }

    // The edge-case catalogue: what a real server may send and the app must cope with.
    [Fact]
    public async Task Recommendations_point_at_projects_including_an_unknown_one_adverts_and_another_kind()
    {
        // The content root has to be set before InitializeAsync starts the server. xUnit only
        // manages the lifetime of the test class, which covers mS, so this instance is disposed in
        // the finally block.
        var edge = new OperatorServer { ContentRoot = OperatorServer.EdgeCaseContent };
        await edge.InitializeAsync();
        try
        {
            var ids = (await Data(edge, "/mr/project/findAll")).EnumerateArray().Select(p => p.GetProperty("id").GetInt32()).ToHashSet();
            var list = (await Data(edge, "/mr/recommend/getRecommend?type=RECOMMEND", tenant: false)).EnumerateArray().ToList();
            var other = await Data(edge, "/mr/recommend/getRecommend?type=HOT", tenant: false);

            var projectEntries = list.Where(r => r.GetProperty("recommendDataType").GetString() == "PROJECT").ToList();
            Assert.Contains(projectEntries, r => ids.Contains(r.GetProperty("projectId").GetInt32()));
            // One entry deliberately names an id that the catalogue lacks, so a client cannot rely
            // on finding every recommended project.
            Assert.Contains(projectEntries, r => !ids.Contains(r.GetProperty("projectId").GetInt32()));
            // Fails unless exactly one entry is an advert, and returns that entry for the link
            // checks.
            var ad = Assert.Single(list, r => r.GetProperty("recommendDataType").GetString() == "AD");
            Assert.StartsWith(edge.Host.BaseUrl + "/", ad.GetProperty("imageUrl").GetString());
            Assert.StartsWith(edge.Host.BaseUrl + "/", ad.GetProperty("url").GetString());
            Assert.Contains(list, r => r.GetProperty("recommendDataType").GetString() is not ("PROJECT" or "AD"));
            // The server delivers the list in ascending sort order, so sorting it again must
            // change nothing.
            Assert.Equal(list.Select(r => r.GetProperty("sort").GetInt32()).Order(), list.Select(r => r.GetProperty("sort").GetInt32()));
            // A type without entries is answered with code 0 and an empty array, not with a
            // refusal.
            Assert.Equal(0, other.GetArrayLength());
        }
        finally
        {
            await edge.DisposeAsync();
        }
    }

    /// <summary>
    /// Downloads a link from the catalogue and returns its status and media type. The prefix check
    /// comes first, so a null or foreign address fails the test before any request is made.
    /// MediaType leaves out parameters such as the charset, which lets callers compare with plain
    /// "text/html".
    /// </summary>
    private async Task<(int status, string? type)> Fetch(string? url)
    {
        Assert.StartsWith(mS.Host.BaseUrl + "/", url);
        using var res = await mS.Client.GetAsync(url);
        return ((int)res.StatusCode, res.Content.Headers.ContentType?.MediaType);
    }

    // What a newcomer sees first: every project with all its pictures, every banner page with its picture and a
    // target that exists (a project of the catalogue, or an advert page that is served).
    [Fact]
    public async Task The_demo_catalogue_shows_every_picture_and_every_banner_page_leads_somewhere()
    {
        // ToDictionary throws on a repeated id, so the test also stops on duplicates.
        var projects = (await Data("/mr/project/findAll")).EnumerateArray().ToDictionary(p => p.GetProperty("id").GetInt32());
        var list = (await Data("/mr/recommend/getRecommend?type=RECOMMEND", tenant: false)).EnumerateArray().ToList();

        foreach (var (id, p) in projects)
        {
            var resources = p.GetProperty("resourceList").EnumerateArray().ToList();
            // Each project needs at least one resource of each type from 1 to 4; further resources
            // are allowed, but every one must be served as a JPEG.
            Assert.True(new[] { 1, 2, 3, 4 }.All(t => resources.Any(r => r.GetProperty("type").GetInt32() == t)), $"project {id} lacks a kind of picture");
            foreach (var r in resources) Assert.Equal((200, "image/jpeg"), await Fetch(r.GetProperty("ossAddress").GetString()));
        }
        Assert.True(list.Count >= 3, $"{list.Count} banner pages");
        Assert.Contains(list, r => r.GetProperty("recommendDataType").GetString() == "AD");
        foreach (var r in list)
        {
            switch (r.GetProperty("recommendDataType").GetString())
            {
                case "PROJECT":
                    Assert.True(projects.ContainsKey(r.GetProperty("projectId").GetInt32()), $"recommendation {r.GetProperty("id")} names no project");
                    break;
                case "AD":
                    Assert.Equal((200, "image/jpeg"), await Fetch(r.GetProperty("imageUrl").GetString()));
                    Assert.Equal((200, "text/html"), await Fetch(r.GetProperty("url").GetString()));
                    break;
                default:
                    // Stricter than the edge-case catalogue, where an entry of another kind is
                    // required.
                    Assert.Fail($"recommendation {r.GetProperty("id")} is of a kind the app shows no page for");
                    break;
            }
        }
    }

    [Fact]
    public async Task The_app_release_record_is_absolute_and_the_control_endpoint_replaces_it()
    {
        var before = await Data("/mr/app/last");
        // The path is given without a host and the list as null. The reply must put the base URL
        // in front of the path and keep the null instead of turning it into an empty array.
        await mS.Control("operator/app-release", """{"appVersion":"9.9.9","apkUrl":"/res/app/tarvelo-9.9.9","appModelDOList":null}""");
        var after = await Data("/mr/app/last");

        Assert.Equal(mS.Host.BaseUrl + "/res/app/tarvelo-0.1.0", before.GetProperty("apkUrl").GetString());
        Assert.Equal([1, 2], before.GetProperty("appModelDOList").EnumerateArray().Select(m => m.GetProperty("modelType").GetInt32()));
        Assert.Equal(("9.9.9", mS.Host.BaseUrl + "/res/app/tarvelo-9.9.9"), (after.GetProperty("appVersion").GetString(), after.GetProperty("apkUrl").GetString()));
        Assert.Equal(JsonValueKind.Null, after.GetProperty("appModelDOList").ValueKind);
    }

    [Fact]
    public async Task Ids_and_single_projects_come_from_the_same_catalogue()
    {
        var all = (await Data("/mr/project/findAll")).EnumerateArray().Select(p => p.GetProperty("id").GetInt32()).ToList();
        // The id list sits at the top level of the reply, not under data, so the Data helper does
        // not fit here.
        var (_, idReply) = await mS.Send(HttpMethod.Get, "/mr/project/getAllIdList", tenant: true);
        // Needs a catalogue of at least three projects; a position past the first also shows that
        // the id really selects the project.
        var one = await Data("/mr/project/get-by-id?id=" + all[2].ToString(System.Globalization.CultureInfo.InvariantCulture));
        var (_, missing) = await mS.Send(HttpMethod.Get, "/mr/project/get-by-id?id=424242", tenant: true);

        // The ids must come in the same order as in findAll. They are widened to long because the
        // reply is read with GetInt64.
        Assert.Equal(all.Select(i => (long)i), idReply.GetProperty("idList").EnumerateArray().Select(e => e.GetInt64()));
        Assert.Equal(all[2], one.GetProperty("id").GetInt32());
        Assert.NotEqual(0, Code(missing));
    }

    /// <summary>
    /// The seeds hold, in turn, a secret, a field that is not the seed's to set, an unknown kind,
    /// an unknown orientation and an id of the wrong JSON type.
    /// </summary>
    [Theory]
    [InlineData("""{"projects":[{"id":1,"apiKey":"k"}]}""")]
    [InlineData("""{"projects":[{"id":1,"distance":1.5}]}""")]
    [InlineData("""{"projects":[{"id":1,"kind":"Hologram"}]}""")]
    [InlineData("""{"projects":[{"id":1,"orientation":"sideways"}]}""")]
    [InlineData("""{"projects":[{"id":"1"}]}""")]
    public async Task A_seed_with_secrets_client_fields_or_unknown_names_is_refused_at_start(string seed)
    {
        var content = Path.Combine(mS.Folder, "bad-content");
        Directory.CreateDirectory(Path.Combine(content, "catalogue"));
        await File.WriteAllTextAsync(Path.Combine(content, "catalogue", "seed.json"), seed);

        // The start itself must throw, so a bad seed never gets as far as a serving host. Separate
        // package and data roots keep this attempt away from the files of the running mS.
        await Assert.ThrowsAsync<InvalidDataException>(() => LocalServicesHost.StartAsync(new LocalServicesOptions
        {
            PackagesRoot = Path.Combine(mS.Folder, "p2"),
            DataRoot = Path.Combine(mS.Folder, "d2"),
            ContentRoot = content,
        }));
    }
}
