using Microsoft.AspNetCore.Http;

namespace Tarvelo.LocalServices.Site;

/// <summary>
/// The operator's documents the app links to: the user agreement, the privacy policy and the about page, read
/// at start from "site/" of the content folder and served at their fixed paths. A missing file is 404; a
/// request path never reaches the file system.
/// </summary>
public sealed class SiteHost
{
    public const string Folder = "site";

    /// <summary>The document paths, each the name of its file in <see cref="Folder"/>.</summary>
    public static readonly string[] Paths = ["/useragreement.html", "/privacy.html", "/about.html"];

    private readonly Dictionary<string, byte[]> mPages = new(StringComparer.Ordinal);

    public SiteHost(string? contentRoot)
    {
        if (string.IsNullOrEmpty(contentRoot)) return;
        foreach (var path in Paths)
        {
            var file = Path.Combine(contentRoot, Folder, path.TrimStart('/'));
            if (File.Exists(file)) mPages[path] = File.ReadAllBytes(file);
        }
    }

    /// <summary>The document paths this host answers.</summary>
    public IReadOnlyCollection<string> Known => mPages.Keys;

    public async Task HandleAsync(HttpContext ctx)
    {
        var get = HttpMethods.IsGet(ctx.Request.Method);
        if (!get && !HttpMethods.IsHead(ctx.Request.Method))
        {
            ctx.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return;
        }
        if (!mPages.TryGetValue(ctx.Request.Path.Value ?? "", out var bytes))
        {
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        ctx.Response.ContentType = "text/html; charset=utf-8";
        ctx.Response.ContentLength = bytes.Length;
        if (get) await ctx.Response.Body.WriteAsync(bytes, ctx.RequestAborted).ConfigureAwait(false);
    }
}
