/*
 * Translates control requests into changes to a shared `FaultPlan`, or reports its counters as
 * JSON. `HandleAsync` takes the action from the path after the prefix, answers stats first, then
 * accepts only POST for resetting the plan or adding a fault.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Tarvelo.LocalServices.Control;

/// <summary>
/// "/_control/": fault injection for tests and benchmarks. POST fail|delay|cut|ignore-range|stall with query
/// parameters count (default 1, negative until reset), path (a text the request path must contain), status,
/// ms and after (bytes); POST reset; GET stats (requests in flight, the most at once, and each answered request).
/// </summary>
public sealed class ControlEndpoint
{
    public const string Prefix = "/_control/";

    private readonly FaultPlan mPlan;

    public ControlEndpoint(FaultPlan plan) => mPlan = plan;

    public async Task HandleAsync(HttpContext ctx)
    {
        // Requires a path at least as long as the prefix, otherwise the slice throws.
        // "/_control/fail/" gives "fail"; matching is case-sensitive.
        var action = (ctx.Request.Path.Value ?? "")[Prefix.Length..].Trim('/');
        var q = ctx.Request.Query;
        // Missing, malformed or out-of-range numbers quietly become the fallback. A repeated
        // parameter does too, as its values are joined with a comma.
        int Int(string name, int fallback) =>
            int.TryParse(q[name].ToString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;
        long Long(string name) =>
            long.TryParse(q[name].ToString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

        if (action == "stats" && HttpMethods.IsGet(ctx.Request.Method))
        {
            var (inFlight, maxInFlight, log) = mPlan.Snapshot();
            ctx.Response.ContentType = "application/json";
            await JsonSerializer.SerializeAsync(ctx.Response.Body, new { inFlight, maxInFlight, requests = log }).ConfigureAwait(false);
            return;
        }
        if (!HttpMethods.IsPost(ctx.Request.Method))
        {
            ctx.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return;
        }
        // Null covers both "reset" and unknown actions; the branches below tell them apart.
        FaultKind? kind = action switch
        {
            "fail" => FaultKind.Fail,
            "delay" => FaultKind.Delay,
            "cut" => FaultKind.Cut,
            "ignore-range" => FaultKind.IgnoreRange,
            "stall" => FaultKind.Stall,
            _ => null,
        };
        if (action == "reset")
        {
            mPlan.Reset();
        }
        else if (kind is { } k)
        {
            // With no parameters, "fail" adds one fault with status 503, and "stall" gets 60,000
            // ms where the other kinds get 0.
            mPlan.Add(new Fault
            {
                Kind = k,
                Remaining = Int("count", 1),
                PathContains = q["path"].ToString(),
                Status = Int("status", 503),
                Milliseconds = Int("ms", k == FaultKind.Stall ? 60_000 : 0),
                AfterBytes = Long("after"),
            });
        }
        else
        {
            // A POST to "stats" also ends here, since only GET is handled above.
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        // Reached only after a reset or an added fault.
        ctx.Response.StatusCode = StatusCodes.Status204NoContent;
    }
}
