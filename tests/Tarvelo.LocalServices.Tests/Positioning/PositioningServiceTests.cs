/*
 * Sends signed localisation requests to a real host that serves one small map, and checks the
 * block found, its pose, the refusals, the limits and the log. Each test gets its own host from
 * InitializeAsync, and tests that need other limits call Start again, which replaces it. The
 * service reads its time from the manual clock, so limits and timestamps are tested by advancing
 * that clock rather than by waiting. Body builds the JSON, Sign computes the signature over that
 * exact text, and Post sends the two; Localize joins these steps for valid requests.
 */
using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tarvelo.LocalServices.Positioning;
using Tarvelo.LocalServices.Tests.Operator;

namespace Tarvelo.LocalServices.Tests.Positioning;

public sealed class PositioningServiceTests : IAsyncLifetime
{
    private const string Key = "0123456789abcdef0123456789abcdef";
    private const string Secret = "fedcba9876543210fedcba9876543210fedcba9876543210fedcba9876543210";
    private const string App = "aaaabbbbccccddddaaaabbbbccccdddd";

    // Block "near" stands 10 m ahead, seen from a zone of radius 5 around (0, 5); "far" 14 m ahead shares that
    // zone; "twin-b" and "twin-a" stand at the same spot behind, in their own zone.
    private const string Site = """
        {
          "site": "test",
          "start": { "position": [0, 1.6, 0], "yaw": 0 },
          "buildings": [ { "position": [10, 10], "size": [4, 8, 4], "yaw": 0, "colour": "#808080" } ],
          "blocks": [
            { "id": "far", "name": "Far", "position": [0, 0, 14], "yaw": 0, "zone": { "centre": [0, 5], "radius": 5 }, "viewAngle": 90 },
            { "id": "near", "name": "Near", "position": [0, 0, 10], "yaw": 90, "zone": { "centre": [0, 5], "radius": 5 }, "viewAngle": 90 },
            { "id": "twin-b", "name": "Twin B", "position": [0, 0, -30], "yaw": 0, "zone": { "centre": [0, -20], "radius": 2 }, "viewAngle": 60 },
            { "id": "twin-a", "name": "Twin A", "position": [0, 0, -30], "yaw": 0, "zone": { "centre": [0, -20], "radius": 2 }, "viewAngle": 60 }
          ]
        }
        """;

    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "tarvelo-cls-" + Guid.NewGuid().ToString("N"));
    private readonly ManualClock mClock = new();
    /// <summary>
    /// The host logs from its own threads, so both writing and reading take a lock on the list.
    /// </summary>
    private readonly List<string> mLog = new();
    private LocalServicesHost mHost = null!;
    private readonly HttpClient mHttp = new();

    /// <summary>
    /// The defaults keep the limits out of the way: no minimum interval, 100 requests a second and
    /// no wake-up time. A test raises only the limit it is about.
    /// </summary>
    private PositioningSettings Settings(int minIntervalMs = 0, int qps = 100, int wakeUp = 0) => new()
    {
        apiKey = Key, apiSecret = Secret, appId = App, clock = mClock,
        minIntervalMs = minIntervalMs, qpsLimit = qps, wakeUpSeconds = wakeUp,
    };

    public Task InitializeAsync() => Start(Settings());

    private async Task Start(PositioningSettings settings)
    {
        // The field is null only on the first call; later calls stop the running host before
        // starting its successor.
        if (mHost is not null) await mHost.DisposeAsync();
        var maps = Path.Combine(mFolder, "maps");
        Directory.CreateDirectory(maps);
        // The map must be on disk before the host starts; the file name matches the site named in
        // the requests.
        await File.WriteAllTextAsync(Path.Combine(maps, "test.json"), Site);
        // A new data folder for each start, so a restarted host finds no state of the previous
        // one.
        var data = Path.Combine(mFolder, "data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        // The limits come from the data folder's file; the keys from the options.
        await File.WriteAllTextAsync(Path.Combine(data, PositioningSettings.FileName), JsonSerializer.Serialize(new
        {
            settings.minIntervalMs, qpsLimit = settings.qpsLimit, settings.wakeUpSeconds,
        }));
        mHost = await LocalServicesHost.StartAsync(new LocalServicesOptions
        {
            PackagesRoot = Path.Combine(mFolder, "packages"),
            DataRoot = data,
            MapsRoot = maps,
            Positioning = settings,
            Log = line => { lock (mLog) mLog.Add(line); },
        });
    }

    public async Task DisposeAsync()
    {
        mHttp.Dispose();
        await mHost.DisposeAsync();
        Directory.Delete(mFolder, true);
    }

    /// <summary>
    /// Taken from the manual clock, because the service compares timestamps with that clock and not
    /// with real time.
    /// </summary>
    private long Now => mClock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// A turn around the vertical axis, where 0 looks along +Z and positive angles turn towards +X:
    /// Yaw(90) takes (0, 0, 1) to (1, 0, 0).
    /// </summary>
    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    /// <summary>
    /// Returns the text exactly as it is to be signed and sent; any later edit needs a new
    /// signature. Without a timestamp the request is stamped with the current manual time, and the
    /// other defaults form a request that the service accepts.
    /// </summary>
    private string Body(Vector3 position, Quaternion rotation, string site = "test", string key = Key, string app = App, long? timestamp = null) =>
        new JsonObject
        {
            ["appId"] = app,
            ["apiKey"] = key,
            ["site"] = site,
            ["timestamp"] = timestamp ?? Now,
            ["camera"] = new JsonObject
            {
                ["position"] = new JsonArray(position.X, position.Y, position.Z),
                ["rotation"] = new JsonArray(rotation.X, rotation.Y, rotation.Z, rotation.W),
            },
            ["tracking"] = "Tracking",
            ["remote"] = false,
        }.ToJsonString();

    // Written out here from the wire rule, independently of the service's code.
    private static string Sign(string body, string secret) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(body)));

    /// <summary>
    /// A null signature leaves the header out altogether. The reply is parsed whatever its status,
    /// so this suits only requests that are answered in JSON, refusals included. Clone detaches the
    /// element from its document, so it can be returned on its own.
    /// </summary>
    private async Task<(int code, JsonElement reply)> Post(string body, string? signature)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, mHost.ClsAddress + "/localize") { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (signature is not null) request.Headers.Add(PositioningService.SignatureHeader, signature);
        using var response = await mHttp.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return ((int)response.StatusCode, JsonDocument.Parse(text).RootElement.Clone());
    }

    private Task<(int code, JsonElement reply)> Localize(Vector3 position, Quaternion rotation, string site = "test")
    {
        var body = Body(position, rotation, site);
        return Post(body, Sign(body, Secret));
    }

    private static string Status(JsonElement reply) => reply.GetProperty("status").GetString()!;

    /// <summary>
    /// The zone of "near" is centred on (0, 5) with radius 5, so x = 5, z = 5 lies exactly on its
    /// edge and 5.05 just outside. From (5, 5) the block at (0, 10) lies at -45°, straight ahead
    /// for that yaw. A view angle of 90 allows 45° to either side: from (0, 5), where the block
    /// lies at 0°, yaw 45 still matches and 46 does not. From (0, 8) "near" is 2 m away and "far" 6
    /// m. The twins are both 10 m away, so their ids decide.
    /// </summary>
    public static TheoryData<string, float, float, float, string?> Poses => new()
    {
        // name, x, z, yaw → expected block (null: NotFound)
        { "inside the zone, facing", 0, 4, 0, "near" },
        { "on the zone's edge", 5, 5, -45, "near" },
        { "just outside the zone", 5.05f, 5, -45, null },
        { "inside the zone, facing away", 0, 4, 180, null },
        { "inside the zone, the block at the cone's edge", 0, 5, 45, "near" },
        { "inside the zone, the block just outside the cone", 0, 5, 46, null },
        { "two matches: the nearer wins", 0, 8, 0, "near" },
        { "two at one distance: the lower id wins", 0, -20, 180, "twin-a" },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public async Task A_block_is_found_when_the_camera_stands_in_its_zone_and_faces_it(string name, float x, float z, float yaw, string? expected)
    {
        var (code, reply) = await Localize(new Vector3(x, 1.6f, z), Yaw(yaw));
        // The case name is passed as the failure message, so a failing row can be told from the
        // others.
        Assert.True(code == 200, name);
        var blocks = reply.GetProperty("blocks");
        if (expected is null)
        {
            Assert.Equal("NotFound", Status(reply));
            // A miss still carries the blocks property, as an empty array.
            Assert.Equal(0, blocks.GetArrayLength());
            return;
        }
        Assert.Equal("Found", Status(reply));
        Assert.Equal(1, blocks.GetArrayLength());
        Assert.Equal(expected, blocks[0].GetProperty("id").GetString());
    }

    /// <summary>
    /// The camera is 4.999 m from the zone's centre, just within the radius of 5. Across the ground
    /// the block lies about 101° off the heading, so an angle test alone would answer NotFound.
    /// </summary>
    [Fact]
    public async Task A_camera_on_top_of_the_block_faces_it_whatever_its_heading()
    {
        // About 5 mm from the block (inside its zone) counts as facing it, looking any way.
        var (_, reply) = await Localize(new Vector3(0.005f, 1.6f, 9.999f), Yaw(180));
        Assert.Equal("Found", Status(reply));
    }

    [Fact]
    public async Task The_found_block_is_posed_relative_to_the_camera()
    {
        // Camera at (0, 1.6, 4) turned 30° right, the block 6 m ahead in the world and turned 90°.
        var (_, reply) = await Localize(new Vector3(0, 1.6f, 4), Yaw(30));
        var block = reply.GetProperty("blocks")[0];
        Assert.Equal("Near", block.GetProperty("name").GetString());
        var p = block.GetProperty("position").EnumerateArray().Select(e => e.GetSingle()).ToArray();
        var q = block.GetProperty("rotation").EnumerateArray().Select(e => e.GetSingle()).ToArray();
        // Composing the camera pose with the answer gives the block's own pose back.
        var camera = Yaw(30);
        // The answer is in the camera's frame, so it is first turned by the camera's rotation and
        // then shifted by its position. The expected result is (0, 0, 10), with y back at 0
        // although the camera stands 1.6 m up.
        var world = Vector3.Transform(new Vector3(p[0], p[1], p[2]), camera) + new Vector3(0, 1.6f, 4);
        Assert.Equal(0, world.X, 3);
        Assert.Equal(0, world.Y, 3);
        Assert.Equal(10, world.Z, 3);
        var rotation = camera * new Quaternion(q[0], q[1], q[2], q[3]);
        // A quaternion and its negative describe the same rotation, hence the absolute value. A
        // dot product above 0.9999 leaves the two less than about 1.7° apart.
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, Yaw(90))) > 0.9999f);
        Assert.True(reply.GetProperty("calculationSeconds").GetDouble() >= 0);
    }

    [Fact]
    public async Task A_site_without_a_map_is_not_found_with_a_reason()
    {
        var (code, reply) = await Localize(new Vector3(0, 1.6f, 4), Yaw(0), site: "elsewhere");
        // The request itself is valid, so the status is 200; the missing map shows only in the
        // reply's status and error text.
        Assert.Equal(200, code);
        Assert.Equal("NotFound", Status(reply));
        Assert.NotEqual("", reply.GetProperty("error").GetString());
    }

    /// <summary>
    /// The table holds only names, because theory data is static while the bodies need the
    /// instance's clock; the test builds the request for each name itself.
    /// </summary>
    public static TheoryData<string, int> Refusals => new()
    {
        { "not json", 400 },
        { "no camera", 400 },
        { "zero quaternion", 400 },
        { "non-finite number", 400 },
        { "unknown key", 401 },
        { "unknown app id", 401 },
        { "bad signature", 401 },
        { "no signature", 401 },
        { "signature with another secret", 401 },
        { "timestamp too old", 401 },
        { "timestamp too new", 401 },
        { "body over 16 KiB", 413 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Refused_requests_get_an_unknown_error_with_a_reason(string name, int expected)
    {
        // A valid request that several cases reuse or edit by replacing text, so each departs from
        // it in one respect.
        var good = Body(new Vector3(0, 1.6f, 4), Quaternion.Identity);
        // Cases that are not about the signature are signed correctly, so a bad signature cannot
        // be what refuses them. 1e400 is valid JSON but beyond the range of a double. The
        // upper-case secret spells the same hex digits yet gives another signature, since Sign
        // uses the text's bytes as the key. The timestamps miss the limit by 1 ms. The padding
        // alone is 16,384 characters, so the rest of the body takes it over 16 KiB.
        var (body, signature) = name switch
        {
            "not json" => ("x", Sign("x", Secret)),
            "no camera" => ("{\"appId\":\"" + App + "\"}", Sign("{\"appId\":\"" + App + "\"}", Secret)),
            "zero quaternion" => Signed(Body(Vector3.Zero, new Quaternion(0, 0, 0, 0))),
            "non-finite number" => Signed(good.Replace("[0,1.6,4]", "[0,1e400,4]", StringComparison.Ordinal)),
            "unknown key" => Signed(Body(Vector3.Zero, Quaternion.Identity, key: "1" + Key[1..])),
            "unknown app id" => Signed(Body(Vector3.Zero, Quaternion.Identity, app: "1" + App[1..])),
            "bad signature" => (good, Flip(Sign(good, Secret))),
            "no signature" => (good, null),
            "signature with another secret" => (good, Sign(good, Secret.ToUpperInvariant())),
            "timestamp too old" => Signed(Body(Vector3.Zero, Quaternion.Identity, timestamp: Now - 300_001)),
            "timestamp too new" => Signed(Body(Vector3.Zero, Quaternion.Identity, timestamp: Now + 300_001)),
            "body over 16 KiB" => Signed(good.Replace("\"remote\":false", "\"pad\":\"" + new string('p', 16 * 1024) + "\",\"remote\":false", StringComparison.Ordinal)),
            _ => throw new ArgumentException(name),
        };
        Assert.Contains("[0,1.6,4]", good, StringComparison.Ordinal); // the non-finite case edits this text
        var (code, reply) = await Post(body, signature);
        Assert.True(expected == code, $"{name}: {code}");
        Assert.Equal("UnknownError", Status(reply));
        Assert.False(string.IsNullOrWhiteSpace(reply.GetProperty("error").GetString()), name);
        // A refusal has the same shape as an answer, with an empty blocks array, so clients can
        // read both alike.
        Assert.Equal(0, reply.GetProperty("blocks").GetArrayLength());
    }

    private static (string, string?) Signed(string body) => (body, Sign(body, Secret));

    /// <summary>
    /// Changes the first digit only, to 1 if it was 0 and to 0 otherwise. The result is still hex
    /// of the right length, so it can be refused only for its value.
    /// </summary>
    private static string Flip(string hex) => (hex[0] == '0' ? "1" : "0") + hex[1..];

    [Fact]
    public async Task A_timestamp_at_the_limit_is_accepted()
    {
        // The limit is inclusive: exactly 300,000 ms, or five minutes, still passes, while the
        // refusal cases use 300,001.
        var body = Body(new Vector3(0, 1.6f, 4), Quaternion.Identity, timestamp: Now - 300_000);
        var (code, reply) = await Post(body, Sign(body, Secret));
        Assert.Equal(200, code);
        Assert.Equal("Found", Status(reply));
    }

    [Fact]
    public async Task Requests_closer_than_the_interval_are_refused_until_the_interval_has_passed()
    {
        await Start(Settings(minIntervalMs: 300));
        var at = new Vector3(0, 1.6f, 4);
        Assert.Equal("Found", Status((await Localize(at, Quaternion.Identity)).reply));
        mClock.Advance(TimeSpan.FromMilliseconds(299));
        // 299 ms after the accepted request, so 1 ms too early. One more millisecond makes 300
        // since that request but only 1 since this refused one, which is why the next answer shows
        // what the interval is measured from.
        Assert.Equal("RequestIntervalTooLow", Status((await Localize(at, Quaternion.Identity)).reply));
        // The refused request does not restart the interval.
        mClock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Equal("Found", Status((await Localize(at, Quaternion.Identity)).reply));
    }

    [Fact]
    public async Task More_requests_in_a_second_than_the_limit_are_refused()
    {
        await Start(Settings(qps: 3));
        var at = new Vector3(0, 1.6f, 4);
        var statuses = new List<string>();
        // The requests arrive at 0, 100, 200, 300 and 400 ms. The first three use up the limit of
        // 3, and the other two fall within the same second.
        for (var i = 0; i < 5; i++)
        {
            statuses.Add(Status((await Localize(at, Quaternion.Identity)).reply));
            // Advances after the last request too, so the loop ends at 500 ms and the next advance
            // brings the clock to exactly 1,000.
            mClock.Advance(TimeSpan.FromMilliseconds(100));
        }
        Assert.Equal(["Found", "Found", "Found", "QpsLimitExceeded", "QpsLimitExceeded"], statuses);
        // A second after the first request, it has left the window.
        mClock.Advance(TimeSpan.FromMilliseconds(500));
        // The accepted requests at 100 and 200 ms are still in the window. Success here shows that
        // the refused ones do not count, as together they would make four.
        Assert.Equal("Found", Status((await Localize(at, Quaternion.Identity)).reply));
    }

    [Fact]
    public async Task A_site_is_waking_up_for_a_while_after_its_first_request()
    {
        await Start(Settings(wakeUp: 2));
        var at = new Vector3(0, 1.6f, 4);
        Assert.Equal("WakingUp", Status((await Localize(at, Quaternion.Identity)).reply));
        mClock.Advance(TimeSpan.FromMilliseconds(1999));
        // This request comes 1,999 ms after the first. The next, at 2,000, is answered, so asking
        // while the site wakes does not prolong the wait.
        Assert.Equal("WakingUp", Status((await Localize(at, Quaternion.Identity)).reply));
        mClock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Equal("Found", Status((await Localize(at, Quaternion.Identity)).reply));
        // Another site wakes on its own first request.
        Assert.Equal("WakingUp", Status((await Localize(at, Quaternion.Identity, site: "elsewhere")).reply));
    }

    [Fact]
    public async Task The_log_names_app_site_and_status_and_never_the_key_or_secret()
    {
        await Localize(new Vector3(0, 1.6f, 4), Quaternion.Identity);
        var bad = Body(Vector3.Zero, Quaternion.Identity);
        // Signed with a wrong secret but naming the right app, so a refused request is logged as
        // well.
        await Post(bad, Sign(bad, "wrong"));
        string[] lines;
        // Copied under the lock, so the assertions run on a list that the host can no longer
        // change.
        lock (mLog) lines = mLog.ToArray();
        Assert.Contains(lines, l => l.Contains(App, StringComparison.Ordinal) && l.Contains("test", StringComparison.Ordinal) && l.Contains("Found", StringComparison.Ordinal));
        // One line for each of the two requests, the accepted and the refused.
        Assert.Equal(2, lines.Count(l => l.Contains(App, StringComparison.Ordinal)));
        Assert.DoesNotContain(lines, l => l.Contains(Key, StringComparison.Ordinal) || l.Contains(Secret, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Only_posts_to_the_localize_path_are_answered()
    {
        // Sent directly rather than through Post, which would try to parse the reply as JSON. The
        // known path with another method gives 405; an unknown path gives 404 even for a POST.
        using var get = await mHttp.GetAsync(mHost.ClsAddress + "/localize");
        Assert.Equal(405, (int)get.StatusCode);
        using var other = await mHttp.PostAsync(mHost.ClsAddress + "/other", new StringContent("{}"));
        Assert.Equal(404, (int)other.StatusCode);
    }

    [Fact]
    public async Task An_injected_failure_reaches_the_positioning_route()
    {
        // Start does not turn on the control endpoint, so this test replaces the host itself. The
        // map that Start wrote is reused, and the new host goes into mHost so that DisposeAsync
        // stops it.
        await mHost.DisposeAsync();
        mHost = await LocalServicesHost.StartAsync(new LocalServicesOptions
        {
            PackagesRoot = Path.Combine(mFolder, "packages"),
            DataRoot = Path.Combine(mFolder, "data-faults"),
            MapsRoot = Path.Combine(mFolder, "maps"),
            Positioning = Settings(),
            EnableControl = true,
            Log = _ => { },
        });
        // The plan has to be in place before the request is sent. Its path covers the positioning
        // route, although it is set through the host's base address.
        using (var fail = await mHttp.PostAsync(mHost.BaseUrl + "/_control/fail?status=500&path=/cls/", null)) fail.EnsureSuccessStatusCode();
        var body = Body(new Vector3(0, 1.6f, 4), Quaternion.Identity);
        using var request = new HttpRequestMessage(HttpMethod.Post, mHost.ClsAddress + "/localize") { Content = new StringContent(body) };
        // A valid signature leaves the planned failure as the reason for the 500.
        request.Headers.Add(PositioningService.SignatureHeader, Sign(body, Secret));
        using var response = await mHttp.SendAsync(request);
        Assert.Equal(500, (int)response.StatusCode);
    }
}
