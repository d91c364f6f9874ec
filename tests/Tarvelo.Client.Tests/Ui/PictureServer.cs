using System.Collections.Concurrent;
using Microsoft.AspNetCore.Http;

namespace Tarvelo.Client.Tests.Ui;

/// <summary>
/// A loopback server of JPEG pictures, each a given width, that holds the answers of chosen paths until the
/// test lets them go. It binds port 0 and reads back the port it got.
/// </summary>
public sealed class PictureServer : IDisposable
{
    private readonly LoopbackServer mServer;
    private readonly ConcurrentDictionary<string, byte[]> mPictures = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, TaskCompletionSource> mHeld = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> mAnswered = new();

    public PictureServer()
    {
        mServer = new LoopbackServer(AnswerAsync);
        Url = mServer.BaseUrl;
    }

    public string Url { get; }

    /// <summary>Paths answered so far, in order.</summary>
    public IReadOnlyCollection<string> Answered => mAnswered.ToArray();

    /// <summary>Serves a picture of <paramref name="width"/> × 8 pixels at <paramref name="path"/>; returns its address.</summary>
    public string Add(string path, int width)
    {
        var texture = new Tarvelo.Engine.Assets.Texture2D(width, 8);
        mPictures[path] = texture.EncodeToJPG();
        return Url + path;
    }

    /// <summary>Requests for <paramref name="path"/> wait until <see cref="Release"/>.</summary>
    public void Hold(string path) => mHeld[path] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Release(string path)
    {
        if (mHeld.TryRemove(path, out var gate)) gate.TrySetResult();
    }

    private async Task AnswerAsync(HttpContext ctx)
    {
        var path = ctx.Request.Path.Value ?? "";
        if (mHeld.TryGetValue(path, out var gate)) await gate.Task.WaitAsync(ctx.RequestAborted);
        if (!mPictures.TryGetValue(path, out var bytes))
        {
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        ctx.Response.ContentType = "image/jpeg";
        await ctx.Response.Body.WriteAsync(bytes);
        mAnswered.Enqueue(path);
    }

    public void Dispose()
    {
        foreach (var path in mHeld.Keys) Release(path);
        mServer.Dispose();
    }
}
