/*
 * Checks the pictures the host serves under /img/: their format and size, their match with the
 * catalogue seed, and the 404 for other paths. Each test runs its own host on a fresh temporary
 * folder and puts no image files there, so the pictures come from the host itself. Requests go
 * over HTTP, and one test also asks the host's Images object directly to compare its list and
 * bytes with what is served.
 */
using System.Net;
using SkiaSharp;

namespace Tarvelo.LocalServices.Tests.Images;

public sealed class ImageHostTests : IAsyncLifetime
{
    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "tarvelo-img-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient mClient = new();
    private LocalServicesHost mHost = null!;

    public async Task InitializeAsync() => mHost = await LocalServicesHost.StartAsync(new LocalServicesOptions
    {
        PackagesRoot = Path.Combine(mFolder, "packages"),
        DataRoot = Path.Combine(mFolder, "data"),
    });

    public async Task DisposeAsync()
    {
        mClient.Dispose();
        // The host has to stop before its folder can be deleted, or files it holds open could
        // block the deletion.
        await mHost.DisposeAsync();
        Directory.Delete(mFolder, true);
    }

    // Every image the repository's catalogue seed names is served as a JPEG of its kind's size.
    [Theory]
    [InlineData("/img/projects/101/big.jpg", 750, 420)]
    [InlineData("/img/projects/109/small.jpg", 240, 240)]
    [InlineData("/img/projects/102/detail.jpg", 750, 500)]
    [InlineData("/img/projects/103/gallery-2.jpg", 600, 400)]
    [InlineData("/img/ads/winter.jpg", 750, 300)]
    public async Task Seed_images_are_jpegs_of_their_size(string path, int width, int height)
    {
        using var res = await mClient.GetAsync(mHost.BaseUrl + path);
        Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        Assert.Equal("image/jpeg", res.Content.Headers.ContentType?.MediaType);
        var bytes = await res.Content.ReadAsByteArrayAsync();
        Assert.Equal(res.Content.Headers.ContentLength, bytes.Length);
        // Format and size are read from the bytes themselves, so a right content type on wrong
        // data would not pass.
        using var codec = SKCodec.Create(new MemoryStream(bytes));
        Assert.Equal(SKEncodedImageFormat.Jpeg, codec.EncodedFormat);
        Assert.Equal((width, height), (codec.Info.Width, codec.Info.Height));
    }

    [Fact]
    public async Task Every_seed_address_is_known_and_pictures_differ_but_repeat_exactly()
    {
        var seed = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(Tarvelo.LocalServices.Operator.CatalogueSeed.FindRepositoryContent()!, "catalogue", "seed.json"))).RootElement;
        // Addresses come from both the projects' resources and the recommendations. The set drops
        // repeats, since the comparison with Known is one for one.
        var named = seed.GetProperty("projects").EnumerateArray().SelectMany(p => p.GetProperty("resourceList").EnumerateArray()).Select(r => r.GetProperty("ossAddress").GetString()!)
            .Concat(seed.GetProperty("recommendations").EnumerateArray().Select(r => r.GetProperty("imageUrl").GetString()!))
            .Where(a => a.StartsWith("/img/", StringComparison.Ordinal)).ToHashSet();
        // Without this check, an empty seed and an empty Known would count as a match.
        Assert.NotEmpty(named);
        // Sorting makes order irrelevant, and equality works both ways: no seed address may be
        // missing and no extra one may be known.
        Assert.Equal(named.Order(), mHost.Images.Known.Order());
        var a = await mClient.GetByteArrayAsync(mHost.BaseUrl + "/img/projects/101/gallery-1.jpg");
        var b = await mClient.GetByteArrayAsync(mHost.BaseUrl + "/img/projects/101/gallery-2.jpg");
        Assert.NotEqual(a, b);
        // The direct call must give the same bytes as the HTTP answer, so a picture may not vary
        // between requests.
        Assert.Equal(a, mHost.Images.Image("/img/projects/101/gallery-1.jpg"));
    }

    /// <summary>
    /// Covers an unknown name, an unknown project, another extension, dot segments and the bare
    /// prefix. RawHttp keeps the dot segments as written.
    /// </summary>
    [Theory]
    [InlineData("/img/projects/101/missing.jpg")]
    [InlineData("/img/projects/999/big.jpg")]
    [InlineData("/img/projects/101/big.png")]
    [InlineData("/img/../res/secret.txt")]
    [InlineData("/img/projects/101/%2e%2e/big.jpg")]
    [InlineData("/img/")]
    public async Task Other_paths_are_not_found(string target)
    {
        var (status, _) = await RawHttp.GetAsync(mHost.Port, target);
        Assert.Equal(404, status);
    }
}
