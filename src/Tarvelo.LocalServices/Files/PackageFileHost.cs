using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Tarvelo.LocalServices.Control;

namespace Tarvelo.LocalServices.Files;

/// <summary>
/// Serves the package tree: GET and HEAD, one "Range" per request (206 with Content-Range, 416 with
/// "bytes */size" when the range starts at or after the end), 404 for anything that is not a file inside the root.
/// Injected faults (when a plan is given) are applied here, per request.
/// </summary>
public sealed class PackageFileHost
{
    public const string Prefix = "/res/";
    private const int CopyBlock = 64 * 1024;
    private const int CutGraceMilliseconds = 200;

    private readonly PackagePaths mPaths;
    private readonly FaultPlan? mFaults;

    public PackageFileHost(string root, FaultPlan? faults)
    {
        mPaths = new PackagePaths(root);
        mFaults = faults;
    }

    public async Task HandleAsync(HttpContext ctx)
    {
        var raw = ctx.Features.Get<IHttpRequestFeature>()?.RawTarget ?? ctx.Request.Path.Value ?? "";
        var rangeHeader = ctx.Request.Headers.Range.ToString();
        mFaults?.Enter();
        try
        {
            await ServeAsync(ctx, raw, rangeHeader).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException)
        {
            // The client went away; nothing to answer.
        }
        finally
        {
            mFaults?.Leave(new RequestRecord(ctx.Request.Method, raw, rangeHeader, ctx.Response.StatusCode));
        }
    }

    private async Task ServeAsync(HttpContext ctx, string raw, string rangeHeader)
    {
        var req = ctx.Request;
        var res = ctx.Response;
        var aborted = ctx.RequestAborted;
        var faults = mFaults?.Take(raw) ?? [];
        Fault? Find(FaultKind k) => faults.FirstOrDefault(f => f.Kind == k);

        if (Find(FaultKind.Delay) is { } delay) await Task.Delay(delay.Milliseconds, aborted).ConfigureAwait(false);
        if (Find(FaultKind.Fail) is { } fail)
        {
            await WriteText(res, fail.Status, "injected failure").ConfigureAwait(false);
            return;
        }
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

        var size = new FileInfo(path).Length;
        res.Headers.AcceptRanges = "bytes";
        res.ContentType = ContentType(path);
        ByteRange? range = null;
        var satisfiable = true;
        if (Find(FaultKind.IgnoreRange) is null) range = ByteRange.Parse(rangeHeader, size, out satisfiable);
        if (!satisfiable)
        {
            res.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
            res.Headers.ContentRange = "bytes */" + size.ToString(CultureInfo.InvariantCulture);
            res.ContentLength = 0;
            return;
        }
        long offset = 0, count = size;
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
        if (HttpMethods.IsHead(req.Method)) return;

        var cut = Find(FaultKind.Cut);
        var stall = Find(FaultKind.Stall);
        if (cut is null && stall is null)
        {
            await res.SendFileAsync(path, offset, count, aborted).ConfigureAwait(false);
            return;
        }
        await CopyWithFaultsAsync(ctx, path, offset, count, cut, stall).ConfigureAwait(false);
    }

    private static async Task CopyWithFaultsAsync(HttpContext ctx, string path, long offset, long count, Fault? cut, Fault? stall)
    {
        var aborted = ctx.RequestAborted;
        await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, CopyBlock, true);
        file.Seek(offset, SeekOrigin.Begin);
        var buffer = new byte[CopyBlock];
        long sent = 0;
        var stalled = stall is null;
        while (sent < count)
        {
            var limit = count - sent;
            if (cut is not null) limit = Math.Min(limit, cut.AfterBytes - sent);
            if (!stalled) limit = Math.Min(limit, stall!.AfterBytes - sent);
            if (limit <= 0)
            {
                await ctx.Response.Body.FlushAsync(aborted).ConfigureAwait(false);
                if (cut is not null && sent >= cut.AfterBytes)
                {
                    // Give the sent bytes time to reach the client before the reset, which would drop unread data.
                    await Task.Delay(CutGraceMilliseconds, aborted).ConfigureAwait(false);
                    ctx.Abort();
                    return;
                }
                stalled = true;
                await Task.Delay(stall!.Milliseconds, aborted).ConfigureAwait(false);
                continue;
            }
            var n = await file.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, limit)), aborted).ConfigureAwait(false);
            if (n == 0) break;
            await ctx.Response.Body.WriteAsync(buffer.AsMemory(0, n), aborted).ConfigureAwait(false);
            sent += n;
        }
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
