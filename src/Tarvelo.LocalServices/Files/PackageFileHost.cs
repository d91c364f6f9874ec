/*
 * Answers a request under the prefix with a whole file, one byte range or an error status.
 * HandleAsync settles the method first, then the path through PackagePaths, then the conditional
 * headers through FileValidators, and last the range through ByteRange; each step may end the
 * request. A range counts only once the preconditions have let the request go on. The path mapper
 * is set once in the constructor, so requests share no changing state here.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Tarvelo.LocalServices.Files;

/// <summary>
/// Serves the package tree: GET and HEAD, one "Range" per request (206 with Content-Range, 416 with
/// "bytes */size" when the range starts at or after the end), 404 for anything that is not a file inside the root.
/// Every file answer carries "ETag" and "Last-Modified" and honours the conditional headers (see
/// <see cref="FileValidators"/>): If-Match and If-Unmodified-Since (412), If-None-Match and If-Modified-Since
/// (304), and If-Range, whose mismatch serves the whole file with 200.
/// </summary>
public sealed class PackageFileHost
{
    public const string Prefix = "/res/";

    private readonly PackagePaths mPaths;

    public PackageFileHost(string root) => mPaths = new PackagePaths(root);

    public async Task HandleAsync(HttpContext ctx)
    {
        var req = ctx.Request;
        var res = ctx.Response;
        // The target is taken still escaped because Resolve unescapes it itself. Unescaping twice
        // would turn "a%2520b" into "a b" instead of the file name "a%20b".
        var raw = ctx.Features.Get<IHttpRequestFeature>()?.RawTarget ?? req.Path.Value ?? "";
        if (!HttpMethods.IsGet(req.Method) && !HttpMethods.IsHead(req.Method))
        {
            res.Headers.Allow = "GET, HEAD";
            await WriteText(res, StatusCodes.Status405MethodNotAllowed, "Method Not Allowed").ConfigureAwait(false);
            return;
        }
        var path = raw.StartsWith(Prefix, StringComparison.Ordinal) ? mPaths.Resolve(raw[Prefix.Length..]) : null;
        if (path is null || !File.Exists(path))
        {
            await WriteText(res, StatusCodes.Status404NotFound, "Not Found").ConfigureAwait(false);
            return;
        }

        var file = new FileInfo(path);
        var size = file.Length;
        var validators = new FileValidators(file);
        var now = DateTimeOffset.UtcNow;
        // Set before the precondition check, so 304, 412 and 416 answers carry these headers too.
        res.Headers.AcceptRanges = "bytes";
        validators.Write(res);
        var precondition = validators.Precondition(req, now);
        if (precondition != 0)
        {
            res.StatusCode = precondition;
            // A 304 gets no length: it has no body, and a zero would misstate the file's size.
            if (precondition == StatusCodes.Status412PreconditionFailed) res.ContentLength = 0;
            return;
        }
        res.ContentType = ContentType(path);
        // A failed If-Range passes null, which Parse reads as no range, so the client gets the
        // whole file.
        var rangeHeader = validators.RangeAllowed(req, now) ? req.Headers.Range.ToString() : null;
        var range = ByteRange.Parse(rangeHeader, size, out var satisfiable);
        // An empty file ends here for "bytes=0-", as start 0 is not below size 0.
        if (!satisfiable)
        {
            res.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
            res.Headers.ContentRange = "bytes */" + size.ToString(CultureInfo.InvariantCulture);
            res.ContentLength = 0;
            return;
        }
        long offset = 0, count = size;
        // For a 1000-byte file, "bytes=900-" gives offset 900 and count 100, announced as "bytes
        // 900-999/1000".
        if (range is { } r)
        {
            res.StatusCode = StatusCodes.Status206PartialContent;
            res.Headers.ContentRange = string.Create(CultureInfo.InvariantCulture, $"bytes {r.Start}-{r.End}/{size}");
            offset = r.Start;
            count = r.Length;
        }
        else
        {
            res.StatusCode = StatusCodes.Status200OK;
        }
        res.ContentLength = count;
        // HEAD stops here with the status and length a GET would have had.
        if (HttpMethods.IsHead(req.Method)) return;
        await res.SendFileAsync(path, offset, count, ctx.RequestAborted).ConfigureAwait(false);
    }

    private static async Task WriteText(HttpResponse res, int status, string text)
    {
        res.StatusCode = status;
        if (status is < 200 or 204 or 304) return; // these carry no body
        res.ContentType = "text/plain; charset=utf-8";
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        res.ContentLength = bytes.Length;
        await res.Body.WriteAsync(bytes).ConfigureAwait(false);
    }

    private static string ContentType(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".json" => "application/json",
        ".txt" => "text/plain; charset=utf-8",
        ".zip" => "application/zip",
        _ => "application/octet-stream",
    };
}
