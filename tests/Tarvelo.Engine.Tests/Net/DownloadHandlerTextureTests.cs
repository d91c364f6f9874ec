/*
 * Checks what DownloadHandlerTexture makes of different HTTP bodies, from small images to bodies
 * that give no texture. Route answers on the test server, Fetch sends a request there and steps
 * the engine until it is done, and the two theories compare the request's result and its texture.
 * These are separate outcomes: a response that arrives whole but holds no acceptable image still
 * ends in Success, with a null texture.
 */
using Microsoft.AspNetCore.Http;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Net;

namespace Tarvelo.Engine.Tests.Net;

public sealed class DownloadHandlerTextureTests : EngineTest
{
    private readonly TestHttpServer mServer;

    public DownloadHandlerTextureTests() => mServer = new TestHttpServer(Route);

    protected override void TearDown() => mServer.Dispose();

    private static byte[] Png(int w, int h) => new Texture2D(w, h).EncodeToPNG();

    private static async Task Route(HttpContext ctx)
    {
        // Widths 1024 and 1025 sit on either side of the accepted size, and /huge is one byte over
        // the handler's default limit. /empty has no arm of its own, so it gets the zero-length
        // body.
        byte[] body = ctx.Request.Path.Value switch
        {
            "/small.png" => Png(64, 32),
            "/edge.png" => Png(1024, 1),
            "/wide.png" => Png(1025, 1),
            "/text" => "not an image"u8.ToArray(),
            "/huge" => new byte[DownloadHandlerTexture.DefaultMaxBytes + 1],
            _ => [],
        };
        ctx.Response.StatusCode = 200;
        ctx.Response.ContentLength = body.Length;
        await ctx.Response.Body.WriteAsync(body);
    }

    private (WebRequest request, Texture2D? texture) Fetch(string path)
    {
        // BaseUrl already ends in a slash, so the path's leading one is trimmed to avoid a double
        // slash.
        var request = WebRequest.Get(mServer.BaseUrl + path.TrimStart('/'));
        request.downloadHandler = new DownloadHandlerTexture();
        request.SendWebRequest();
        Host.StepUntilRealtime(() => request.isDone, TimeSpan.FromSeconds(20), path);
        return (request, DownloadHandlerTexture.GetContent(request));
    }

    [Theory]
    [InlineData("/small.png", 64, 32)]
    [InlineData("/edge.png", 1024, 1)]
    public void An_image_body_becomes_a_texture(string path, int width, int height)
    {
        var (request, texture) = Fetch(path);
        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.NotNull(texture);
        Assert.Equal((width, height), (texture.width, texture.height));
    }

    [Theory]
    [InlineData("/text", WebRequestResult.Success)]
    [InlineData("/wide.png", WebRequestResult.Success)]
    [InlineData("/empty", WebRequestResult.Success)]
    [InlineData("/huge", WebRequestResult.DataProcessingError)]
    public void Bodies_that_are_not_an_acceptable_image_give_no_texture(string path, WebRequestResult result)
    {
        var (request, texture) = Fetch(path);
        Assert.Equal(result, request.result);
        Assert.Null(texture);
    }
}
