/*
 * Checks the map tile server, which draws street tiles as PNG and satellite tiles as JPEG from
 * their x, y and zoom. The HTTP tests use a host started for each test and cover addresses,
 * methods, headers and injected faults. The drawing tests call TileHost.Tile directly and compare
 * bytes, or decoded pixels between neighbouring tiles and between zoom levels. The byte
 * comparisons rely on repeatable drawing: the same coordinates must give the same bytes, cached or
 * not.
 */
using System.Net;
using System.Text.Json;
using SkiaSharp;

namespace Tarvelo.LocalServices.Tests.Tiles;

public sealed class TileHostTests : IAsyncLifetime
{
    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "tarvelo-tiles-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient mClient = new();
    private LocalServicesHost mHost = null!;

    public async Task InitializeAsync() => mHost = await LocalServicesHost.StartAsync(new LocalServicesOptions
    {
        PackagesRoot = Path.Combine(mFolder, "packages"),
        DataRoot = Path.Combine(mFolder, "data"),
        EnableControl = true,
    });

    public async Task DisposeAsync()
    {
        mClient.Dispose();
        await mHost.DisposeAsync();
        Directory.Delete(mFolder, true);
    }

    private static string Street(string x, string y, string z) => $"/onlinelabel/?qt=vtile&x={x}&y={y}&z={z}&styles=pl&udt=20220114&scaler=1&p=0";

    /// <summary>
    /// The satellite address keeps its coordinates in the path, separated by semicolons, with no
    /// question mark; the street address uses an ordinary query.
    /// </summary>
    private static string Satellite(string x, string y, string z) => $"/it/u=x={x};y={y};z={z};v=009;type=sate&fm=46&udt=20210114";

    /// <summary>
    /// The rows include negative coordinates, zoom 0, a street address without the optional styles,
    /// udt, scaler and p values, and a satellite address with another udt value.
    /// </summary>
    [Theory]
    [InlineData("/onlinelabel/?qt=vtile&x=12654&y=4712&z=16&styles=pl&udt=20220114&scaler=1&p=0", "image/png", SKEncodedImageFormat.Png)]
    [InlineData("/onlinelabel/?qt=vtile&x=-3&y=-7&z=5", "image/png", SKEncodedImageFormat.Png)]
    [InlineData("/it/u=x=12654;y=4712;z=16;v=009;type=sate&fm=46&udt=20210114", "image/jpeg", SKEncodedImageFormat.Jpeg)]
    [InlineData("/it/u=x=0;y=0;z=0;v=009;type=sate&fm=46&udt=19991231", "image/jpeg", SKEncodedImageFormat.Jpeg)]
    public async Task Tile_addresses_give_256_pixel_images_of_their_type(string target, string mediaType, SKEncodedImageFormat format)
    {
        var (status, body) = await RawHttp.GetAsync(mHost.Port, target);
        Assert.Equal(200, status);
        // The format is read from the image bytes, so a wrong encoding is caught even when the
        // Content-Type header looks right.
        using var codec = SKCodec.Create(new MemoryStream(body));
        Assert.Equal(format, codec.EncodedFormat);
        Assert.Equal((256, 256), (codec.Info.Width, codec.Info.Height));
        // RawHttp drops the headers, so a second request is made just to read the media type.
        using var res = await mClient.GetAsync(mHost.BaseUrl + target);
        Assert.Equal(mediaType, res.Content.Headers.ContentType?.MediaType);
    }

    /// <summary>
    /// A coordinate that is missing, empty, not a whole number or too large for 32 bits gives 400.
    /// A zoom outside the served range, such as -1, 22 or 30, gives 404, as do addresses that
    /// depart from the expected form: another qt or v, a seven-digit udt, an extra parameter or
    /// escaped equals signs.
    /// </summary>
    [Theory]
    [InlineData("/onlinelabel/?qt=vtile&y=2&z=3", 400)]
    [InlineData("/onlinelabel/?qt=vtile&x=1&y=2", 400)]
    [InlineData("/onlinelabel/?qt=vtile&x=1.5&y=2&z=3", 400)]
    [InlineData("/onlinelabel/?qt=vtile&x=abc&y=2&z=3", 400)]
    [InlineData("/onlinelabel/?qt=vtile&x=1&y=99999999999&z=3", 400)]
    [InlineData("/onlinelabel/?qt=vtile&x=1&y=2&z=", 400)]
    [InlineData("/onlinelabel/?qt=vtile&x=1&y=2&z=22", 404)]
    [InlineData("/onlinelabel/?qt=vtile&x=1&y=2&z=-1", 404)]
    [InlineData("/onlinelabel/?qt=other&x=1&y=2&z=3", 404)]
    [InlineData("/onlinelabel/?x=1&y=2&z=3", 404)]
    [InlineData("/onlinelabel/more?qt=vtile&x=1&y=2&z=3", 404)]
    [InlineData("/onlinelabel?qt=vtile&x=1&y=2&z=3", 404)]
    [InlineData("/it/u=x=1;z=3;v=009;type=sate&fm=46&udt=20210114", 400)]
    [InlineData("/it/u=x=1;y=two;z=3;v=009;type=sate&fm=46&udt=20210114", 400)]
    [InlineData("/it/u=x=1;y=2;z=30;v=009;type=sate&fm=46&udt=20210114", 404)]
    [InlineData("/it/u=x=1;y=2;z=3;v=009;type=sate&fm=46&udt=2021011", 404)]
    [InlineData("/it/u=x=1;y=2;z=3;v=009;type=sate&fm=46&udt=20210114&extra=1", 404)]
    [InlineData("/it/u%3Dx%3D1;y=2;z=3;v=009;type=sate&fm=46&udt=20210114", 404)]
    [InlineData("/it/u=x=1;y=2;z=3;v=010;type=sate&fm=46&udt=20210114", 404)]
    [InlineData("/it/?u=x=1;y=2;z=3;v=009;type=sate&fm=46&udt=20210114", 404)]
    public async Task Bad_tile_addresses_are_refused_with_a_short_text(string target, int expected)
    {
        var (status, body) = await RawHttp.GetAsync(mHost.Port, target);
        Assert.Equal(expected, status);
        // Addresses outside the tile services get the host's bare 404.
        if (target.StartsWith("/onlinelabel/", StringComparison.Ordinal) || target.StartsWith("/it/", StringComparison.Ordinal))
            Assert.InRange(body.Length, 1, 200);
    }

    [Theory]
    [InlineData("POST")]
    [InlineData("PUT")]
    [InlineData("DELETE")]
    public async Task Other_methods_are_refused(string method)
    {
        using var req = new HttpRequestMessage(new HttpMethod(method), mHost.BaseUrl + Street("1", "2", "3"));
        using var res = await mClient.SendAsync(req);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, res.StatusCode);
        using var sat = new HttpRequestMessage(new HttpMethod(method), mHost.BaseUrl + Satellite("1", "2", "3"));
        using var satRes = await mClient.SendAsync(sat);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, satRes.StatusCode);
    }

    [Fact]
    public async Task Head_announces_the_length_of_the_get_without_a_body()
    {
        var bytes = await mClient.GetByteArrayAsync(mHost.BaseUrl + Street("100", "37", "8"));
        using var req = new HttpRequestMessage(HttpMethod.Head, mHost.BaseUrl + Street("100", "37", "8"));
        using var res = await mClient.SendAsync(req);
        Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        // The length comes from the header, since a HEAD reply has no body to measure.
        Assert.Equal(bytes.Length, res.Content.Headers.ContentLength);
        Assert.Empty(await res.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task The_same_address_gives_the_same_bytes_and_other_addresses_differ()
    {
        var a = await mClient.GetByteArrayAsync(mHost.BaseUrl + Street("12654", "4712", "16"));
        var b = await mClient.GetByteArrayAsync(mHost.BaseUrl + Street("12654", "4712", "16"));
        // One step in x, so a drawing that ignored that coordinate would be caught.
        var other = await mClient.GetByteArrayAsync(mHost.BaseUrl + Street("12655", "4712", "16"));
        Assert.Equal(a, b);
        Assert.NotEqual(a, other);
        // A fresh host (no cache) draws the very same bytes.
        Assert.Equal(a, new Tarvelo.LocalServices.Tiles.TileHost().Tile(true, 12654, 4712, 16));
        var s1 = await mClient.GetByteArrayAsync(mHost.BaseUrl + Satellite("12654", "4712", "16"));
        Assert.Equal(s1, new Tarvelo.LocalServices.Tiles.TileHost().Tile(false, 12654, 4712, 16));
        // The host exposes the tile server that answered.
        Assert.Equal(a, mHost.Tiles.Tile(true, 12654, 4712, 16));
    }

    [Fact]
    public void Drawn_tiles_are_kept_up_to_the_cache_limit()
    {
        var host = new Tarvelo.LocalServices.Tiles.TileHost(cacheLimit: 4);
        var first = host.Tile(true, 0, 0, 3);
        // Ten different tiles go through a cache of four, so at least six must have been dropped.
        for (var i = 1; i < 10; i++) host.Tile(true, i, 0, 3);
        Assert.Equal(4, host.CachedCount);
        // The evicted tile is drawn again, byte for byte.
        Assert.Equal(first, host.Tile(true, 0, 0, 3));
        // Redrawing adds a tile to a full cache, and the count must stay at the limit.
        Assert.Equal(4, host.CachedCount);
    }

    /// <summary>
    /// SKBitmap.Decode returns null for data it cannot read; throwing here gives a clear failure
    /// instead of a null reference later. The caller owns the bitmap and disposes it.
    /// </summary>
    private static SKBitmap Decode(byte[] bytes) => SKBitmap.Decode(bytes) ?? throw new InvalidDataException("tile does not decode");

    /// <summary>
    /// Sum of the channel differences, from 0 for equal colours to 765 between black and white;
    /// alpha is ignored.
    /// </summary>
    private static double ColourDistance(SKColor a, SKColor b) =>
        Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue);

    // Neighbouring tiles meet seamlessly: across the seam between the last column of one and the first column
    // of the next (and between the bottom row of a tile and the top row of the one south of it) colours change
    // no more often than across the line through a tile's middle, which lies on the same block grid. A tile
    // drawn from its own address, or upside down, changes along most of its seams.
    [Theory]
    [InlineData(true, 12654, 4712, 16, 0)]
    [InlineData(true, 1581, 589, 13, 0)]
    [InlineData(true, 12654 * 2, 4712 * 2, 17, 0)]
    [InlineData(true, -40, -12, 8, 0)]
    [InlineData(false, 12654, 4712, 16, 90)]
    [InlineData(false, 1581, 589, 13, 90)]
    public void Neighbouring_tiles_agree_along_their_shared_edge(bool street, int x, int y, int z, int tolerance)
    {
        var host = new Tarvelo.LocalServices.Tiles.TileHost();
        using var centre = Decode(host.Tile(street, x, y, z));
        using var east = Decode(host.Tile(street, x + 1, y, z));
        // Tile y grows northwards while pixel rows run from the top down, so the southern
        // neighbour is y - 1 and its row 0 touches the centre tile's row 255.
        using var south = Decode(host.Tile(street, x, y - 1, z));
        int eastSeam = 0, southSeam = 0, middleColumns = 0, middleRows = 0;
        for (var i = 0; i < 256; i++)
        {
            // Street tiles are lossless PNG and allow no difference; the satellite rows allow 90
            // because JPEG compression shifts colours.
            if (ColourDistance(centre.GetPixel(255, i), east.GetPixel(0, i)) > tolerance) eastSeam++;
            if (ColourDistance(centre.GetPixel(i, 255), south.GetPixel(i, 0)) > tolerance) southSeam++;
            if (ColourDistance(east.GetPixel(127, i), east.GetPixel(128, i)) > tolerance) middleColumns++;
            if (ColourDistance(south.GetPixel(i, 127), south.GetPixel(i, 128)) > tolerance) middleRows++;
        }
        // The seam may change colour up to twice as often as the middle line, plus 12: with 20
        // changes in the middle, 52 pass and 53 fail. The fixed part keeps an almost plain tile,
        // with a middle count near 0, from failing on a few pixels.
        Assert.True(eastSeam <= middleColumns * 2 + 12, $"east seam {eastSeam}, middle {middleColumns}");
        Assert.True(southSeam <= middleRows * 2 + 12, $"south seam {southSeam}, middle {middleRows}");
        // Not trivially equal: the tile has some variety (roads, blocks, water).
        var colours = new HashSet<SKColor>();
        for (var i = 0; i < 256; i += 4)
        for (var j = 0; j < 256; j += 4)
            colours.Add(centre.GetPixel(i, j));
        Assert.True(colours.Count >= 2, "a tile of one colour");
    }

    // A tile and its four children at the next zoom show the same ground: each child pixel's colour is the
    // parent's at the same place in most pixels.
    [Fact]
    public void Zoom_levels_show_the_same_ground()
    {
        var host = new Tarvelo.LocalServices.Tiles.TileHost();
        // Integer halves give parent (6327, 2356), whose children are x 12654 to 12655 and y 4712
        // to 4713.
        using var parent = Decode(host.Tile(true, 12654 / 2, 4712 / 2, 15));
        var agree = 0;
        var total = 0;
        for (var cx = 0; cx < 2; cx++)
        for (var cy = 0; cy < 2; cy++)
        {
            // With cx = 1 and cy = 0, the south-east child, its pixel (9, 17) is compared with
            // parent pixel (132, 136).
            using var child = Decode(host.Tile(true, (12654 / 2) * 2 + cx, (4712 / 2) * 2 + cy, 16));
            for (var i = 1; i < 256; i += 8)
            for (var j = 1; j < 256; j += 8)
            {
                // Child pixel (i, j) sits at parent pixel (cx·128 + i/2, (1 − cy)·128 + j/2): rows run north to south.
                var p = parent.GetPixel(cx * 128 + i / 2, (1 - cy) * 128 + j / 2);
                total++;
                if (ColourDistance(p, child.GetPixel(i, j)) < 40) agree++;
            }
        }
        // Each child adds 32 × 32 samples, 4096 in all, so at least 2868 must agree.
        Assert.True(agree > total * 0.7, $"{agree} of {total} agree");
    }

    // Faults match the raw target, so one tile can be failed while its neighbour is served.
    [Fact]
    public async Task Faults_match_and_log_one_tile_by_its_raw_address()
    {
        var target = Satellite("5", "6", "7");
        // The path holds = and ;, so it is escaped to stay one query value. Without a count, one
        // failure is queued: the repeated request below succeeds.
        using (var post = await mClient.PostAsync(mHost.BaseUrl + "/_control/fail?status=500&path=" + Uri.EscapeDataString("x=5;y=6;z=7;"), null))
            Assert.Equal(HttpStatusCode.NoContent, post.StatusCode);
        // This tile differs only in zoom and is asked for first, so its 200 shows that it did not
        // match the fault, and the 500 after it that the fault was not used up.
        var (other, _) = await RawHttp.GetAsync(mHost.Port, Satellite("5", "6", "8"));
        Assert.Equal(200, other);
        var (failed, _) = await RawHttp.GetAsync(mHost.Port, target);
        Assert.Equal(500, failed);
        var (again, _) = await RawHttp.GetAsync(mHost.Port, target);
        Assert.Equal(200, again);
        using var stats = JsonDocument.Parse(await mClient.GetStringAsync(mHost.BaseUrl + "/_control/stats"));
        var logged = stats.RootElement.GetProperty("requests").EnumerateArray().Select(r => r.GetProperty("path").GetString()).ToList();
        // The failed and the repeated request are both logged under the raw address; the zoom 8
        // tile is not counted.
        Assert.Equal(2, logged.Count(p => p == target));
    }
}
