/*
 * Answers map tile requests by turning an address into x, y and zoom and returning an encoded
 * image. Both public handlers go through HandleAsync, which parses the raw target, sends parse
 * failures as plain text and otherwise asks Tile for the bytes. Tile looks in a
 * least-recently-used cache and calls TileArt on a miss. The cache is a dictionary and a linked
 * list that must change together under one lock, as requests may run at the same time.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Tarvelo.LocalServices.Tiles;

/// <summary>
/// Street tiles under "/onlinelabel/" (PNG) and satellite tiles under "/it/" (JPEG), in the addresses the map
/// provider uses. Tiles are drawn on request and the latest <see cref="CacheLimit"/> kept; nothing touches the
/// file system.
/// </summary>
public sealed partial class TileHost
{
    public const string StreetPrefix = "/onlinelabel/";
    public const string SatellitePrefix = "/it/";
    public const int MaxZoom = 21;
    public const int DefaultCacheLimit = 1024;

    private readonly object mLock = new();
    /// <summary>
    /// Points at the list node itself, so a hit can be moved to the front without searching the
    /// list.
    /// </summary>
    private readonly Dictionary<string, LinkedListNode<(string key, byte[] bytes)>> mCache = new(StringComparer.Ordinal);
    /// <summary>
    /// Latest used first, so the last node is the next to go. The node carries its key so that
    /// eviction can also remove the dictionary entry.
    /// </summary>
    private readonly LinkedList<(string key, byte[] bytes)> mOrder = new();

    // The satellite address has no query: its fields sit in the path, split by ';' with '&' before the date.
    [GeneratedRegex(@"\A/it/u=(?<fields>[^&]*);v=009;type=sate&fm=46&udt=[0-9]{8}\z", RegexOptions.CultureInvariant)]
    private static partial Regex SatelliteTarget();

    public TileHost(int cacheLimit = DefaultCacheLimit) =>
        CacheLimit = cacheLimit > 0 ? cacheLimit : throw new ArgumentOutOfRangeException(nameof(cacheLimit));

    /// <summary>Most drawn tiles kept; the least recently asked for go first.</summary>
    public int CacheLimit { get; }

    /// <summary>Number of drawn tiles kept.</summary>
    public int CachedCount
    {
        get
        {
            lock (mLock) return mCache.Count;
        }
    }

    public Task HandleStreetAsync(HttpContext ctx) => HandleAsync(ctx, street: true);

    public Task HandleSatelliteAsync(HttpContext ctx) => HandleAsync(ctx, street: false);

    /// <summary>
    /// HEAD takes the same path as GET, drawing included, because Content-Length needs the finished
    /// bytes; only the body is left out.
    /// </summary>
    private async Task HandleAsync(HttpContext ctx, bool street)
    {
        var get = HttpMethods.IsGet(ctx.Request.Method);
        if (!get && !HttpMethods.IsHead(ctx.Request.Method))
        {
            ctx.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return;
        }
        // The raw target keeps the address as it was sent, before path decoding, which the
        // satellite pattern and the street parser's own unescaping rely on. The rebuilt path and
        // query serve when the server gives no raw target.
        var raw = ctx.Features.Get<IHttpRequestFeature>()?.RawTarget;
        if (string.IsNullOrEmpty(raw)) raw = (ctx.Request.Path.Value ?? "") + ctx.Request.QueryString;
        var parsed = street ? ParseStreet(raw) : ParseSatellite(raw);
        if (parsed.status != StatusCodes.Status200OK)
        {
            await TextAsync(ctx, parsed.status, parsed.message, get).ConfigureAwait(false);
            return;
        }
        var bytes = Tile(street, parsed.x, parsed.y, parsed.z);
        ctx.Response.ContentType = street ? "image/png" : "image/jpeg";
        ctx.Response.ContentLength = bytes.Length;
        ctx.Response.Headers.CacheControl = "public, max-age=86400";
        if (get) await ctx.Response.Body.WriteAsync(bytes, ctx.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>The bytes of one tile, drawn once while it stays among the latest kept.</summary>
    public byte[] Tile(bool street, int x, int y, int z)
    {
        // Repeats the parser's zoom check because this method is public. The array returned is the
        // one held in the cache, so callers must not write to it.
        if (z is < 0 or > MaxZoom) throw new ArgumentOutOfRangeException(nameof(z));
        // Street tile x 3, y -4 at zoom 12 has the key "s12/3/-4"; its satellite twin starts with
        // "a", so both kinds share one cache and one limit.
        var key = string.Create(CultureInfo.InvariantCulture, $"{(street ? 's' : 'a')}{z}/{x}/{y}");
        lock (mLock)
        {
            if (mCache.TryGetValue(key, out var hit))
            {
                mOrder.Remove(hit);
                mOrder.AddFirst(hit);
                return hit.Value.bytes;
            }
        }
        // Drawn outside the lock: two requests for one new tile may both draw it, with equal bytes.
        var bytes = street ? TileArt.StreetPng(x, y, z) : TileArt.SatelliteJpeg(x, y, z);
        lock (mLock)
        {
            // Another request may have stored this tile during the drawing. Adding a second node
            // for the key would let the eviction of the older one remove the newer one's
            // dictionary entry.
            if (mCache.TryGetValue(key, out var raced)) return raced.Value.bytes;
            mCache[key] = mOrder.AddFirst((key, bytes));
            // The limit is at least 1 and the new tile is at the front, so it is never the one
            // dropped here.
            while (mCache.Count > CacheLimit)
            {
                var last = mOrder.Last!;
                mOrder.RemoveLast();
                mCache.Remove(last.Value.key);
            }
        }
        return bytes;
    }

    /// <summary>
    /// "/onlinelabel/?qt=vtile&amp;x=3&amp;y=-4&amp;z=12" gives status 200 with 3, -4 and 12. On
    /// another status the coordinates are 0 and the message is the reply text.
    /// </summary>
    internal static (int status, string message, int x, int y, int z) ParseStreet(string raw)
    {
        var q = raw.IndexOf('?', StringComparison.Ordinal);
        var path = q < 0 ? raw : raw[..q];
        if (path != StreetPrefix) return (StatusCodes.Status404NotFound, "no such tile service", 0, 0, 0);
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        if (q >= 0)
        {
            foreach (var pair in raw[(q + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                var eq = pair.IndexOf('=', StringComparison.Ordinal);
                var name = Uri.UnescapeDataString(eq < 0 ? pair : pair[..eq]);
                var value = eq < 0 ? "" : Uri.UnescapeDataString(pair[(eq + 1)..]);
                // The first of repeated names wins; a name without '=' counts as present with an
                // empty value.
                fields.TryAdd(name, value);
            }
        }
        if (!fields.TryGetValue("qt", out var qt) || qt != "vtile") return (StatusCodes.Status404NotFound, "unknown qt", 0, 0, 0);
        return Coordinates(fields);
    }

    /// <summary>
    /// The pattern must match the whole target. "x=3;y=-4;z=12" between "u=" and ";v=009" gives 3,
    /// -4 and 12; values are not unescaped here.
    /// </summary>
    internal static (int status, string message, int x, int y, int z) ParseSatellite(string raw)
    {
        var m = SatelliteTarget().Match(raw);
        if (!m.Success) return (StatusCodes.Status404NotFound, "no such tile service", 0, 0, 0);
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in m.Groups["fields"].Value.Split(';'))
        {
            var eq = pair.IndexOf('=', StringComparison.Ordinal);
            // Drops pieces that have no '=' or no name before it.
            if (eq > 0) fields.TryAdd(pair[..eq], pair[(eq + 1)..]);
        }
        return Coordinates(fields);
    }

    private static (int status, string message, int x, int y, int z) Coordinates(Dictionary<string, string> fields)
    {
        // Null stands for a missing field as well as for text that is no int: "-4" is read, while
        // "4.0", " 4" and numbers beyond the int range are not.
        int? Read(string name) =>
            fields.TryGetValue(name, out var v) && int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : null;
        var x = Read("x");
        var y = Read("y");
        var z = Read("z");
        if (x is null || y is null || z is null) return (StatusCodes.Status400BadRequest, "x, y and z must be whole numbers", 0, 0, 0);
        if (z is < 0 or > MaxZoom) return (StatusCodes.Status404NotFound, "no tiles at this zoom", 0, 0, 0);
        return (StatusCodes.Status200OK, "", x.Value, y.Value, z.Value);
    }

    private static async Task TextAsync(HttpContext ctx, int status, string message, bool body)
    {
        var bytes = Encoding.UTF8.GetBytes(message);
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "text/plain; charset=utf-8";
        ctx.Response.ContentLength = bytes.Length;
        if (body) await ctx.Response.Body.WriteAsync(bytes, ctx.RequestAborted).ConfigureAwait(false);
    }
}
