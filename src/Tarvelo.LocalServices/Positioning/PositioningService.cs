using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace Tarvelo.LocalServices.Positioning;

/// <summary>
/// The positioning service under "/cls/": POST "/cls/localize" with the camera's pose on a site answers the
/// nearest block the camera stands in the zone of and faces, posed relative to the camera.
/// <para>Request body (JSON, at most <see cref="MaxBody"/> bytes): appId, apiKey, site, timestamp (unix ms),
/// camera {position [x,y,z], rotation [x,y,z,w]}, tracking, remote. Header <see cref="SignatureHeader"/>: lowercase
/// hex HMAC-SHA256 of the raw body keyed with the secret's UTF-8 text.</para>
/// <para>Answer: {status, blocks [{id, name, position, rotation}], calculationSeconds, error}; 400 for a body that
/// is not a well-formed request, 401 for an unknown key or app id, a bad signature or a timestamp more than
/// <see cref="ClockSkewSeconds"/> off, 413 for a body over the cap, each with status "UnknownError" and an error text.</para>
/// </summary>
public sealed class PositioningService
{
    public const string Prefix = "/cls/";
    public const string LocalizePath = "/cls/localize";
    public const string SignatureHeader = "X-Cls-Signature";
    public const int MaxBody = 16 * 1024;
    public const int ClockSkewSeconds = 300;

    private readonly PositioningSettings mSettings;
    private readonly IReadOnlyDictionary<string, SiteMap> mSites;
    private readonly RequestPacing mPacing;
    private readonly Action<string> mLog;

    /// <param name="log">Gets one line per answered request: app id, site and status, never key or secret.</param>
    public PositioningService(PositioningSettings settings, IReadOnlyDictionary<string, SiteMap> sites, Action<string>? log = null)
    {
        if (settings.Problem() is { } problem) throw new ArgumentException(problem, nameof(settings));
        mSettings = settings;
        mSites = sites;
        mPacing = new RequestPacing(settings);
        mLog = log ?? (_ => { });
    }

    /// <summary>The app id clients must send.</summary>
    public string AppId => mSettings.appId;

    /// <summary>The key clients must send (for the client's settings file; never log it).</summary>
    public string ApiKey => mSettings.apiKey;

    /// <summary>The signing secret (for the client's settings file; never log it).</summary>
    public string ApiSecret => mSettings.apiSecret;

    public IReadOnlyDictionary<string, SiteMap> Sites => mSites;

    public async Task HandleAsync(HttpContext ctx)
    {
        if (ctx.Request.Path.Value != LocalizePath)
        {
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        if (!HttpMethods.IsPost(ctx.Request.Method))
        {
            ctx.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            ctx.Response.Headers.Allow = "POST";
            return;
        }
        var body = await ReadCappedAsync(ctx.Request, ctx.RequestAborted).ConfigureAwait(false);
        var (code, reply) = body is null
            ? (StatusCodes.Status413PayloadTooLarge, Refusal("request body over " + MaxBody.ToString(CultureInfo.InvariantCulture) + " bytes"))
            : Answer(body, ctx.Request.Headers[SignatureHeader].ToString());
        var bytes = Encoding.UTF8.GetBytes(reply.ToJsonString());
        ctx.Response.StatusCode = code;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        ctx.Response.ContentLength = bytes.Length;
        await ctx.Response.Body.WriteAsync(bytes, ctx.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>The HTTP status and JSON answer for a raw body and its signature header.</summary>
    public (int status, JsonObject reply) Answer(byte[] body, string signature)
    {
        LocalizeRequest request;
        try
        {
            request = LocalizeRequest.Parse(body);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            mLog("positioning: refused a malformed request");
            return (StatusCodes.Status400BadRequest, Refusal("malformed request: " + (e is InvalidDataException ? e.Message : "not JSON")));
        }
        // The app id is logged only when it has the form of one, so a request cannot write into the log.
        var loggedApp = PositioningSettings.IsHex(request.AppId, 32) ? request.AppId : "?";
        var loggedSite = request.Site.Length is > 0 and <= 64 && request.Site.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.') ? request.Site : "?";
        string? refusal = null;
        if (!Same(request.ApiKey, mSettings.apiKey) || !Same(request.AppId, mSettings.appId)) refusal = "unknown api key or app id";
        else if (!SignatureMatches(body, signature)) refusal = "bad signature";
        else if (Math.Abs(request.Timestamp - mSettings.clock.GetUtcNow().ToUnixTimeMilliseconds()) > ClockSkewSeconds * 1000L)
            refusal = "timestamp more than " + ClockSkewSeconds.ToString(CultureInfo.InvariantCulture) + " s off";
        if (refusal is not null)
        {
            mLog($"positioning: app {loggedApp} site {loggedSite} refused: {refusal}");
            return (StatusCodes.Status401Unauthorized, Refusal(refusal));
        }
        if (request.Problem is { } problem)
        {
            mLog($"positioning: app {loggedApp} site {loggedSite} refused: {problem}");
            return (StatusCodes.Status400BadRequest, Refusal(problem));
        }

        var now = mSettings.clock.GetUtcNow().ToUnixTimeMilliseconds();
        var blocks = new JsonArray();
        var error = "";
        var calculation = 0.0; // seconds spent matching; none when the request was not matched at all
        var status = mPacing.Admit(request.ApiKey, request.AppId, request.Site, now) ?? LocalizeStatus.NotFound;
        if (status == LocalizeStatus.NotFound)
        {
            if (!mSites.TryGetValue(request.Site, out var site))
            {
                error = "no map of this site";
            }
            else if (Timed(() => BlockMatcher.Match(site, request.Position, request.Rotation), out calculation) is { } block)
            {
                status = LocalizeStatus.Found;
                // One block: the client shows a frame's last block, so a list would hide the nearest content.
                var (p, q) = BlockMatcher.Relative(block, request.Position, request.Rotation);
                blocks.Add(new JsonObject
                {
                    ["id"] = block.Id,
                    ["name"] = block.Name,
                    ["position"] = new JsonArray(p.X, p.Y, p.Z),
                    ["rotation"] = new JsonArray(q.X, q.Y, q.Z, q.W),
                });
            }
        }
        mLog($"positioning: app {loggedApp} site {loggedSite} {status}");
        return (StatusCodes.Status200OK, new JsonObject
        {
            ["status"] = status.ToString(),
            ["blocks"] = blocks,
            ["calculationSeconds"] = calculation,
            ["error"] = error,
        });
    }

    private static T Timed<T>(Func<T> work, out double seconds)
    {
        var start = Stopwatch.GetTimestamp();
        var result = work();
        seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        return result;
    }

    private bool SignatureMatches(byte[] body, string signature)
    {
        var expected = HMACSHA256.HashData(Encoding.UTF8.GetBytes(mSettings.apiSecret), body);
        if (signature.Length != expected.Length * 2 || !PositioningSettings.IsHex(signature, signature.Length)) return false;
        return CryptographicOperations.FixedTimeEquals(Convert.FromHexString(signature), expected);
    }

    private static bool Same(string given, string expected) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), Encoding.UTF8.GetBytes(expected));

    private static JsonObject Refusal(string error) => new()
    {
        ["status"] = nameof(LocalizeStatus.UnknownError),
        ["blocks"] = new JsonArray(),
        ["calculationSeconds"] = 0.0,
        ["error"] = error,
    };

    /// <summary>The whole body, or null when it is longer than <see cref="MaxBody"/>.</summary>
    private static async Task<byte[]?> ReadCappedAsync(HttpRequest request, CancellationToken cancel)
    {
        if (request.ContentLength > MaxBody) return null;
        var buffer = new MemoryStream();
        var chunk = new byte[4096];
        int n;
        while ((n = await request.Body.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            buffer.Write(chunk, 0, n);
            if (buffer.Length > MaxBody) return null;
        }
        return buffer.ToArray();
    }
}
