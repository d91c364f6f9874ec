using Microsoft.AspNetCore.Http;

namespace Tarvelo.LocalServices.Photos;

/// <summary>
/// The photo site under "/VELQIR/": GET and HEAD of "/VELQIR/&lt;name&gt;" answer an uploaded photo with its
/// media type; anything else, a name outside <see cref="PhotoNames"/> or an upload still arriving is 404.
/// </summary>
public sealed class PhotoSite(string? root)
{
    public const string Prefix = "/VELQIR/";

    public async Task HandleAsync(HttpContext ctx)
    {
        var get = HttpMethods.IsGet(ctx.Request.Method);
        if (!get && !HttpMethods.IsHead(ctx.Request.Method))
        {
            ctx.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return;
        }
        var name = (ctx.Request.Path.Value ?? "")[Prefix.Length..];
        var path = root is null || !PhotoNames.IsValid(name) ? null : Path.Combine(root, name);
        FileStream file;
        try
        {
            if (path is null) throw new FileNotFoundException();
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, useAsync: true);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException or UnauthorizedAccessException)
        {
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        await using (file)
        {
            ctx.Response.ContentType = PhotoNames.ContentType(name);
            ctx.Response.Headers.XContentTypeOptions = "nosniff";
            ctx.Response.ContentLength = file.Length;
            if (get) await file.CopyToAsync(ctx.Response.Body, ctx.RequestAborted).ConfigureAwait(false);
        }
    }
}
