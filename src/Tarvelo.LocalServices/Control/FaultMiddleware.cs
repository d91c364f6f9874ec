using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Tarvelo.LocalServices.Control;

/// <summary>
/// The one place injected faults are applied: every service route runs inside <see cref="RunAsync"/>, so a
/// fault answers the same on every route and a new route is covered without a line of its own. Each request
/// is counted in flight and logged (see <see cref="RunAsync"/>), and a client that goes away mid-answer ends the request quietly.
/// <list type="bullet">
/// <item>delay: waits before the route runs.</item>
/// <item>fail: the route does not run; the answer is the status with the text <see cref="FailureText"/> (none
/// for the statuses that carry no body).</item>
/// <item>ignore-range: the route sees the request without its "Range" and "If-Range" headers.</item>
/// <item>cut, stall: the route's body passes through a <see cref="FaultStream"/> that drops the connection,
/// or pauses, after the fault's number of body bytes.</item>
/// </list>
/// </summary>
public sealed class FaultMiddleware(FaultPlan? plan)
{
    public const string FailureText = "injected failure";

    public async Task RunAsync(HttpContext ctx, ServiceRoute route)
    {
        var target = LoggedTarget(ctx, route);
        var range = ctx.Request.Headers.Range.ToString();
        plan?.Enter();
        // Logged as the answer starts, before the client can have any of it, so a client that has its answer
        // finds the request in the log; an answer that never started is logged at the end.
        var logged = 0;
        void Log()
        {
            if (Interlocked.Exchange(ref logged, 1) == 0) plan?.Log(new RequestRecord(ctx.Request.Method, target, range, ctx.Response.StatusCode));
        }
        if (plan is not null)
        {
            ctx.Response.OnStarting(() =>
            {
                Log();
                return Task.CompletedTask;
            });
        }
        try
        {
            var faults = plan?.Take(target) ?? [];
            Fault? Find(FaultKind k) => faults.FirstOrDefault(f => f.Kind == k);

            if (Find(FaultKind.Delay) is { } delay) await Task.Delay(delay.Milliseconds, ctx.RequestAborted).ConfigureAwait(false);
            if (Find(FaultKind.Fail) is { } fail)
            {
                await FailAsync(ctx.Response, fail.Status, ctx.RequestAborted).ConfigureAwait(false);
                return;
            }
            if (Find(FaultKind.IgnoreRange) is not null)
            {
                ctx.Request.Headers.Remove("Range");
                ctx.Request.Headers.Remove("If-Range");
            }
            var cut = Find(FaultKind.Cut);
            var stall = Find(FaultKind.Stall);
            if (cut is not null || stall is not null) ctx.Response.Body = new FaultStream(ctx.Response.Body, ctx, cut, stall);
            await route.Handler(ctx).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException
                                   && (ctx.Response.HasStarted || ctx.RequestAborted.IsCancellationRequested))
        {
            // The client went away, or a cut fault dropped the connection: nothing more to answer.
        }
        finally
        {
            Log();
            plan?.Leave();
        }
    }

    /// <summary>The request target as sent (path and query, still escaped); the path alone when the route's query is secret.</summary>
    private static string LoggedTarget(HttpContext ctx, ServiceRoute route)
    {
        var raw = ctx.Features.Get<IHttpRequestFeature>()?.RawTarget;
        if (string.IsNullOrEmpty(raw)) raw = (ctx.Request.Path.Value ?? "") + ctx.Request.QueryString;
        if (!route.QueryIsSecret) return raw;
        var q = raw.IndexOf('?', StringComparison.Ordinal);
        return q < 0 ? raw : raw[..q];
    }

    private static async Task FailAsync(HttpResponse res, int status, CancellationToken aborted)
    {
        res.StatusCode = status;
        if (status is < 200 or 204 or 304) return; // these carry no body
        var bytes = Encoding.UTF8.GetBytes(FailureText);
        res.ContentType = "text/plain; charset=utf-8";
        res.ContentLength = bytes.Length;
        await res.Body.WriteAsync(bytes, aborted).ConfigureAwait(false);
    }
}
