/*
 * Checks the fixed HTML documents that the local services host serves from its content folder.
 * Each test gets a host started by InitializeAsync, with its own temporary folders and the control
 * routes enabled, and talks to it over HTTP; paths that HttpClient might rewrite go through
 * RawHttp. DisposeAsync stops the host before deleting the folders it uses.
 */
using System.Net;
using Tarvelo.LocalServices.Operator;
using Tarvelo.LocalServices.Site;

namespace Tarvelo.LocalServices.Tests.Site;

public sealed class SiteHostTests : IAsyncLifetime
{
    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "tarvelo-site-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient mClient = new();
    private LocalServicesHost mHost = null!;

    public async Task InitializeAsync() => mHost = await Start(null, "demo");

    /// <summary>
    /// A null content leaves the choice of folder to the host; the name keeps two hosts in one test
    /// from sharing packages and data.
    /// </summary>
    private Task<LocalServicesHost> Start(string? content, string name) => LocalServicesHost.StartAsync(new LocalServicesOptions
    {
        PackagesRoot = Path.Combine(mFolder, name, "packages"),
        DataRoot = Path.Combine(mFolder, name, "data"),
        ContentRoot = content,
        EnableControl = true,
    });

    public async Task DisposeAsync()
    {
        mClient.Dispose();
        await mHost.DisposeAsync();
        Directory.Delete(mFolder, true);
    }

    [Theory]
    [InlineData("/useragreement.html", "用户协议")]
    [InlineData("/privacy.html", "隐私政策")]
    [InlineData("/about.html", "关于")]
    public async Task Each_document_is_served_as_html_from_the_content_folder(string path, string title)
    {
        // With no content root given, the host is expected to serve the repository's own files, so
        // the reply is compared with them byte for byte.
        var file = Path.Combine(CatalogueSeed.FindRepositoryContent()!, SiteHost.Folder, path.TrimStart('/'));
        using var res = await mClient.GetAsync(mHost.BaseUrl + path);
        using var head = await mClient.SendAsync(new HttpRequestMessage(HttpMethod.Head, mHost.BaseUrl + path));

        Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        Assert.Equal(("text/html", "utf-8"), (res.Content.Headers.ContentType?.MediaType, res.Content.Headers.ContentType?.CharSet));
        var bytes = await res.Content.ReadAsByteArrayAsync();
        Assert.Equal(File.ReadAllBytes(file), bytes);
        Assert.Contains(title, System.Text.Encoding.UTF8.GetString(bytes));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());
        // Through the one fault middleware: answered requests are logged like every other route's.
        Assert.Contains(mHost.Faults!.Snapshot().log, r => r.path == path && r.status == 200);
    }

    /// <summary>
    /// Only exact addresses count: other extensions, trailing segments, different case, the folder
    /// name in front and an escaped slash each give 404.
    /// </summary>
    [Theory]
    [InlineData("/useragreement.htm")]
    [InlineData("/useragreement.html/x")]
    [InlineData("/useragreement.html.bak")]
    [InlineData("/PRIVACY.html")]
    [InlineData("/site/about.html")]
    [InlineData("/about.html%2f..%2fcatalogue%2fseed.json")]
    public async Task Other_paths_are_not_found(string target)
    {
        var (status, _) = await RawHttp.GetAsync(mHost.Port, target);
        Assert.Equal(404, status);
    }

    [Fact]
    public async Task Documents_are_only_read()
    {
        using var res = await mClient.PostAsync(mHost.BaseUrl + "/privacy.html", new StringContent("x"));
        Assert.Equal(HttpStatusCode.MethodNotAllowed, res.StatusCode);
    }

    [Fact]
    public async Task A_fault_of_the_control_applies_to_the_documents_too()
    {
        // One failure is queued with count=1, so the first request gets 503 and the second is
        // served again; the requests must run one after the other.
        using var fail = await mClient.PostAsync(mHost.BaseUrl + "/_control/fail?count=1&path=/about.html&status=503", null);
        using var failed = await mClient.GetAsync(mHost.BaseUrl + "/about.html");
        using var next = await mClient.GetAsync(mHost.BaseUrl + "/about.html");

        Assert.Equal((HttpStatusCode.ServiceUnavailable, HttpStatusCode.OK), (failed.StatusCode, next.StatusCode));
    }

    [Fact]
    public async Task A_content_folder_without_the_documents_serves_none()
    {
        var edge = Path.Combine(AppContext.BaseDirectory, "fixtures", "catalogue", "edge-cases");
        // Disposed at the end of this method, before DisposeAsync deletes the parent folder of its
        // data.
        await using var host = await Start(edge, "edge");
        using var res = await mClient.GetAsync(host.BaseUrl + "/about.html");

        Assert.Equal(HttpStatusCode.NotFound, res.StatusCode);
        Assert.Empty(host.Site.Known);
    }
}
