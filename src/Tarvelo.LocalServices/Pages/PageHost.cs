using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;
using Tarvelo.LocalServices.Operator;

namespace Tarvelo.LocalServices.Pages;

/// <summary>
/// The web pages adverts open, under "/pages/": each address a recommendation of the catalogue seed names, read
/// at start from "catalogue/pages/NAME.html" of the content folder. Any other path is 404; a request path never
/// reaches the file system.
/// </summary>
public sealed partial class PageHost
{
    public const string Prefix = "/pages/";
    public const string Folder = "catalogue/pages";

    private readonly Dictionary<string, byte[]> mPages = new(StringComparer.Ordinal);

    [GeneratedRegex(@"\A/pages/(?<name>[a-z0-9-]{1,40})\.html\z", RegexOptions.CultureInvariant)]
    private static partial Regex PagePath();

    public PageHost(string? contentRoot)
    {
        if (string.IsNullOrEmpty(contentRoot)) return;
        foreach (var url in CatalogueSeed.Load(contentRoot).recommendations.Select(r => r.url))
        {
            var match = PagePath().Match(url);
            if (!match.Success || mPages.ContainsKey(url)) continue;
            var file = Path.Combine(contentRoot, Folder, match.Groups["name"].Value + ".html");
            if (File.Exists(file)) mPages[url] = File.ReadAllBytes(file);
        }
    }

    /// <summary>The page paths this host answers.</summary>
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
