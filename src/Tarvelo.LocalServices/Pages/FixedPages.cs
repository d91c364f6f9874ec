using Microsoft.AspNetCore.Http;

namespace Tarvelo.LocalServices.Pages;

/// <summary>
/// HTML pages read into memory at start and answered by exact path (GET and HEAD); any other path is 404, other
/// methods 405. The request path only looks up the table, so it never reaches the file system.
/// </summary>
public sealed class FixedPages
{
    private readonly Dictionary<string, byte[]> mPages = new(StringComparer.Ordinal);

    /// <summary>Reads <paramref name="file"/> as the page at <paramref name="path"/> when the file exists; the first page of a path stays.</summary>
    public void AddIfPresent(string path, string file)
    {
        if (!mPages.ContainsKey(path) && File.Exists(file)) mPages[path] = File.ReadAllBytes(file);
    }

    /// <summary>The page paths answered.</summary>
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
