using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;
using Tarvelo.LocalServices.Operator;

namespace Tarvelo.LocalServices.Images;

/// <summary>
/// Cover, gallery and advert images under "/img/": the addresses the catalogue seed names, drawn on first
/// request and kept. Any other path is 404; a path never reaches the file system.
/// </summary>
public sealed partial class ImageHost
{
    public const string Prefix = "/img/";

    private readonly HashSet<string> mKnown;
    private readonly ConcurrentDictionary<string, byte[]> mDrawn = new(StringComparer.Ordinal);

    [GeneratedRegex(@"\A/img/(?:projects/[0-9]{1,9}/(?<kind>big|small|detail|gallery)(?:-[0-9]{1,3})?|ads/(?<kind>[a-z0-9-]{1,40}))\.jpg\z", RegexOptions.CultureInvariant)]
    private static partial Regex ImagePath();

    public ImageHost(string? contentRoot)
    {
        var seed = CatalogueSeed.Load(contentRoot);
        mKnown = seed.projects.SelectMany(p => p.resourceList).Select(r => r.ossAddress)
            .Concat(seed.recommendations.Select(r => r.imageUrl))
            .Where(a => a.StartsWith(Prefix, StringComparison.Ordinal) && ImagePath().IsMatch(a))
            .ToHashSet(StringComparer.Ordinal);
    }

    /// <summary>The image paths this host answers.</summary>
    public IReadOnlyCollection<string> Known => mKnown;

    public async Task HandleAsync(HttpContext ctx)
    {
        var get = HttpMethods.IsGet(ctx.Request.Method);
        if (!get && !HttpMethods.IsHead(ctx.Request.Method))
        {
            ctx.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return;
        }
        var bytes = Image(ctx.Request.Path.Value ?? "");
        if (bytes is null)
        {
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        ctx.Response.ContentType = "image/jpeg";
        ctx.Response.ContentLength = bytes.Length;
        if (get) await ctx.Response.Body.WriteAsync(bytes, ctx.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>The JPEG for a known image path, drawn once; null for any other path.</summary>
    public byte[]? Image(string path)
    {
        if (!mKnown.Contains(path)) return null;
        var match = ImagePath().Match(path);
        if (!match.Success) return null;
        var kind = match.Groups["kind"].Value;
        return mDrawn.GetOrAdd(path, p => CoverArt.Jpeg(p, kind));
    }
}
