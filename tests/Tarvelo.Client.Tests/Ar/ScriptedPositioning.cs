using System.Text;
using Microsoft.AspNetCore.Http;

namespace Tarvelo.Client.Tests.Ar;

/// <summary>
/// A loopback positioning service that answers every "/cls/localize" request with the answer the test set
/// last, so a test decides each status and block list. It binds port 0 and reads back the port it got.
/// </summary>
public sealed class ScriptedPositioning : IDisposable
{
    private readonly LoopbackServer mServer;
    private volatile string mAnswer = Answer("NotFound");
    private volatile string mLastBody = "";
    private int mRequests;
    private volatile int mDelayMs;

    public ScriptedPositioning()
    {
        mServer = new LoopbackServer(AnswerAsync);
        ClsAddress = mServer.BaseUrl + "/cls";
    }

    public string ClsAddress { get; }

    /// <summary>Requests answered so far.</summary>
    public int Requests => Volatile.Read(ref mRequests);

    /// <summary>The body of the last request.</summary>
    public string LastBody => mLastBody;

    /// <summary>How long each answer waits after its request arrived.</summary>
    public int DelayMs { get => mDelayMs; set => mDelayMs = value; }

    /// <summary>What every following request is answered.</summary>
    public void Set(string answer) => mAnswer = answer;

    /// <summary>An answer body: a status, and blocks of (id, name) standing 5 m ahead of the camera.</summary>
    public static string Answer(string status, params (string id, string name)[] blocks)
    {
        var list = string.Join(",", blocks.Select(b =>
            "{\"id\":\"" + b.id + "\",\"name\":\"" + b.name + "\",\"position\":[0,0,5],\"rotation\":[0,0,0,1]}"));
        return "{\"status\":\"" + status + "\",\"blocks\":[" + list + "],\"calculationSeconds\":0.012,\"error\":\"\"}";
    }

    private async Task AnswerAsync(HttpContext ctx)
    {
        using var reader = new StreamReader(ctx.Request.Body, Encoding.UTF8);
        mLastBody = await reader.ReadToEndAsync();
        Interlocked.Increment(ref mRequests);
        var answer = mAnswer;
        if (mDelayMs > 0) await Task.Delay(mDelayMs);
        ctx.Response.ContentType = "application/json";
        await ctx.Response.WriteAsync(answer);
    }

    public void Dispose()
    {
        mServer.Dispose();
    }
}
