/*
 * Starts a real local host on a temporary folder and requests its advert pages over HTTP, checking
 * which paths answer and with what status, headers and bytes. xUnit builds a new instance for each
 * test and awaits InitializeAsync before it and DisposeAsync after it, so no test sees another's
 * host. One test runs a second host beside the first, on content that lacks the page it asks for.
 */
using System.Net;
using Tarvelo.LocalServices.Operator;
using Tarvelo.LocalServices.Pages;

namespace Tarvelo.LocalServices.Tests.Pages;

public sealed class PageHostTests : IAsyncLifetime
{
    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "tarvelo-pages-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient mClient = new();
    private LocalServicesHost mHost = null!;

    public async Task InitializeAsync() => mHost = await Start(null, "demo");

    /// <summary>
    /// The name keeps the packages and data of two hosts apart beneath one temporary folder. A null
    /// content leaves the host to its default content folder.
    /// </summary>
    private Task<LocalServicesHost> Start(string? content, string name) => LocalServicesHost.StartAsync(new LocalServicesOptions
    {
        PackagesRoot = Path.Combine(mFolder, name, "packages"),
        DataRoot = Path.Combine(mFolder, name, "data"),
        ContentRoot = content,
    });

    public async Task DisposeAsync()
    {
        mClient.Dispose();
        // The host stops before its folder goes, since open files could make the delete fail.
        await mHost.DisposeAsync();
        Directory.Delete(mFolder, true);
    }

    [Fact]
    public async Task An_advert_s_page_is_served_as_html_from_the_content_folder()
    {
        var file = Path.Combine(CatalogueSeed.FindRepositoryContent()!, PageHost.Folder, "winter.html");
        using var res = await mClient.GetAsync(mHost.BaseUrl + "/pages/winter.html");
        using var head = await mClient.SendAsync(new HttpRequestMessage(HttpMethod.Head, mHost.BaseUrl + "/pages/winter.html"));

        Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        Assert.Equal(("text/html", "utf-8"), (res.Content.Headers.ContentType?.MediaType, res.Content.Headers.ContentType?.CharSet));
        Assert.Equal(File.ReadAllBytes(file), await res.Content.ReadAsByteArrayAsync());
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());
        // Known lists request paths, not file names, and winter.html is the one page in the
        // default content.
        Assert.Equal(["/pages/winter.html"], mHost.Pages.Known);
    }

    // Only the pages the seed names are answered; a request path never picks a file.
    [Theory]
    [InlineData("/pages/summer.html")]
    [InlineData("/pages/winter.htm")]
    [InlineData("/pages/WINTER.html")]
    [InlineData("/pages/../catalogue/seed.json")]
    [InlineData("/pages/%2e%2e/seed.json")]
    [InlineData("/pages/%2e%2e%2fseed.json")]
    [InlineData("/pages/")]
    public async Task Other_paths_are_not_found(string target)
    {
        // HttpClient would collapse the dot segments through Uri before sending, and the host
        // would be asked for a different path.
        var (status, _) = await RawHttp.GetAsync(mHost.Port, target);
        Assert.Equal(404, status);
    }

    [Fact]
    public async Task Pages_are_only_read()
    {
        using var res = await mClient.PostAsync(mHost.BaseUrl + "/pages/winter.html", new StringContent("x"));
        Assert.Equal(HttpStatusCode.MethodNotAllowed, res.StatusCode);
    }

    [Fact]
    public async Task A_page_the_seed_names_but_the_content_folder_lacks_is_not_found()
    {
        var edge = Path.Combine(AppContext.BaseDirectory, "fixtures", "catalogue", "edge-cases");
        // Disposed when the method returns, so before DisposeAsync deletes the folder that both
        // hosts share.
        await using var host = await Start(edge, "edge");
        using var res = await mClient.GetAsync(host.BaseUrl + "/pages/winter.html");

        Assert.Equal(HttpStatusCode.NotFound, res.StatusCode);
        Assert.Empty(host.Pages.Known);
    }
}
