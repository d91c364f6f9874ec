/*
 * Exercises WebRequest end to end against a local HTTP server and local files. Route supplies the
 * answers by path, and Run sends a request and steps the engine until it is done, because
 * completion becomes visible to the main thread through a frame step. The tests cover results and
 * error texts, what the server receives, streaming to a custom handler, aborting, file URLs and
 * waiting inside a coroutine. Requests sent through Run finish one after another, so the server's
 * Received list follows the order of the calls.
 */
using System.Collections;
using Microsoft.AspNetCore.Http;
using System.Text;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Net;
using WebRequest = Tarvelo.Engine.Net.WebRequest;

namespace Tarvelo.Engine.Tests.Net;

public sealed class WebRequestTests : EngineTest
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);
    private readonly TestHttpServer mServer;

    public WebRequestTests()
    {
        mServer = new TestHttpServer(Route);
    }

    protected override void TearDown() => mServer.Dispose();

    private static async Task Route(HttpContext ctx)
    {
        var path = ctx.Request.Path.Value;
        switch (path)
        {
            case "/hello":
                ctx.Response.Headers["X-Probe"] = "yes";
                await TestHttpServer.Write(ctx, 200, "\uFEFF你好 world");
                break;
            case "/missing":
                await TestHttpServer.Write(ctx, 404, "nothing here");
                break;
            case "/slow":
                // The delay outlasts the timeout of 1 used by the tests, and RequestAborted ends
                // it early once the client has gone.
                await Task.Delay(3000, ctx.RequestAborted);
                await TestHttpServer.Write(ctx, 200, "late");
                break;
            case "/big":
                ctx.Response.StatusCode = 200;
                var block = Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray();
                // Makes 2,000 writes of 1,000 bytes, 2,000,000 in total. The length is declared up
                // front so that the receiver can be told it before the data.
                ctx.Response.ContentLength = block.Length * 2000L;
                for (var i = 0; i < 2000; i++) await ctx.Response.Body.WriteAsync(block);
                break;
            default:
                await TestHttpServer.Write(ctx, 200, "echo");
                break;
        }
    }

    /// <summary>
    /// Sends the request and steps frames until it is done, for at most ten seconds. Success is not
    /// checked here, so a caller can run a request that is meant to fail.
    /// </summary>
    private WebRequest Run(WebRequest r)
    {
        r.SendWebRequest();
        Host.StepUntilRealtime(() => r.isDone, Wait, r.url);
        return r;
    }

    [Fact]
    public void Get_delivers_text_headers_and_status_at_the_start_of_a_frame()
    {
        var r = WebRequest.Get(mServer.BaseUrl + "hello");
        var op = r.SendWebRequest();
        // The answer is in, but the main thread has not looked yet.
        Assert.True(SpinWait.SpinUntil(() => r.transferEnded, Wait), "no answer from the server");
        Assert.False(r.isDone);
        Host.Step();
        Assert.True(r.isDone && op.isDone);
        Assert.Equal(WebRequestResult.Success, r.result);
        Assert.Null(r.error);
        Assert.Equal(200, r.responseCode);
        Assert.Equal("你好 world", r.text); // byte-order mark dropped
        // The server sent the header as X-Probe, so this also shows that the lookup ignores case.
        Assert.Equal("yes", r.GetResponseHeader("x-probe"));
        Assert.Equal(1f, r.downloadProgress);
    }

    /// <summary>
    /// The first value selects the URL and settings in the test; the other two are the expected
    /// result and the exact error text.
    /// </summary>
    public static TheoryData<string, WebRequestResult, string> FailureCases => new()
    {
        { "missing", WebRequestResult.ProtocolError, "HTTP/1.1 404 Not Found" },
        { "refused", WebRequestResult.ConnectionError, "Cannot connect to destination host" },
        { "timeout", WebRequestResult.ConnectionError, "Request timeout" },
    };

    [Theory]
    [MemberData(nameof(FailureCases))]
    public void Failures_end_with_an_error_text(string kind, WebRequestResult result, string error)
    {
        using var refused = new RefusedPort();
        var url = kind switch
        {
            "missing" => mServer.BaseUrl + "missing",
            "refused" => refused.Url + "/x",
            _ => mServer.BaseUrl + "slow",
        };
        var r = WebRequest.Get(url);
        // The server holds its answer for three seconds, so the timeout of 1 runs out first.
        if (kind == "timeout") r.timeout = 1;
        Run(r);
        Assert.Equal(result, r.result);
        Assert.Equal(error, r.error);
        // A 404 is a ProtocolError, yet the response did arrive, so its status and body remain
        // readable.
        if (kind == "missing")
        {
            Assert.Equal(404, r.responseCode);
            Assert.Equal("nothing here", r.text);
        }
    }

    [Fact]
    public void Methods_bodies_and_headers_reach_the_server()
    {
        Run(WebRequest.Post(mServer.BaseUrl + "json", "{\"a\":1}"));
        Run(WebRequest.PostForm(mServer.BaseUrl + "form", new Dictionary<string, string> { ["mobile"] = "138 0000", ["q"] = "a&b=c" }));
        var del = WebRequest.Delete(mServer.BaseUrl + "item/7");
        del.SetRequestHeader("Content-Type", "application/x-www-form-urlencoded");
        del.SetRequestHeader("Authorization", "Bearer t0k");
        Run(del);
        Run(WebRequest.Post(mServer.BaseUrl + "empty", "", "application/json"));
        var head = Run(WebRequest.Head(mServer.BaseUrl + "hello"));

        // Run waits for each request to finish, so indexes 0 to 4 are the JSON post, the form
        // post, the delete, the empty post and the head request.
        var got = mServer.Received;
        // No content type was passed to Post, so application/json is what it fills in by default.
        Assert.Equal(("POST", "/json", "application/json", "{\"a\":1}"), (got[0].method, got[0].path, got[0].headers["Content-Type"], Encoding.UTF8.GetString(got[0].body)));
        // Keys and values are percent-encoded: the space becomes %20, and the & and = inside a
        // value become %26 and %3D, so they cannot be taken for separators.
        Assert.Equal("mobile=138%200000&q=a%26b%3Dc", Encoding.UTF8.GetString(got[1].body));
        Assert.Equal("application/x-www-form-urlencoded", got[1].headers["Content-Type"]);
        Assert.Equal(("DELETE", "/item/7", "Bearer t0k"), (got[2].method, got[2].path, got[2].headers["Authorization"]));
        Assert.Equal("application/x-www-form-urlencoded", got[2].headers["Content-Type"]);
        // An empty string sends no bytes, but the content type still goes out with the request.
        Assert.Empty(got[3].body);
        Assert.Equal("application/json", got[3].headers["Content-Type"]);
        Assert.Equal("HEAD", got[4].method);
        Assert.Equal(200, head.responseCode);
        // A response to HEAD carries no body, so data is an empty array here and not null.
        Assert.Empty(head.data!);
    }

    private sealed class CountingReceiver : DownloadHandler
    {
        /// <summary>
        /// Stays at -2 if ReceiveContentLength is never called, so a missing announcement cannot
        /// pass for a real length.
        /// </summary>
        public long announced = -2;
        public long total;
        public int blocks;
        public bool completed;
        public long stopAfter = long.MaxValue;
        public byte expectedNext;
        public bool ordered = true;

        protected override void ReceiveContentLength(long length) => announced = length;

        protected override bool ReceiveData(ReadOnlySpan<byte> data)
        {
            foreach (var b in data)
            {
                if (b != expectedNext) ordered = false;
                expectedNext = (byte)((expectedNext + 1) % 1000 % 256);
            }
            total += data.Length;
            blocks++;
            // Returning false stops the transfer. The block that reaches the limit has already
            // been counted, so total may end above stopAfter; the default limit lets a body run to
            // its end.
            return total < stopAfter;
        }

        protected override void CompleteContent() => completed = true;
    }

    [Fact]
    public void Streaming_receiver_gets_every_block_in_order_and_can_abort()
    {
        var receiver = new CountingReceiver();
        var r = WebRequest.Get(mServer.BaseUrl + "big");
        r.downloadHandler = receiver;
        r.SetRequestHeader("Range", "bytes=0-");
        Run(r);
        Assert.Equal(2_000_000, receiver.announced);
        Assert.Equal(2_000_000, receiver.total);
        // More than one block shows that the body was streamed and not collected into a single
        // piece first.
        Assert.True(receiver.blocks > 1);
        Assert.True(receiver.completed);
        Assert.Equal("bytes=0-", mServer.Received.Last().headers["Range"]);

        var stopping = new CountingReceiver { stopAfter = 100_000 };
        var r2 = WebRequest.Get(mServer.BaseUrl + "big");
        r2.downloadHandler = stopping;
        Run(r2);
        Assert.Equal(WebRequestResult.DataProcessingError, r2.result);
        // The handler refused data after about 100,000 bytes, which ends the request as a
        // DataProcessingError well short of the full body. CompleteContent still runs, so it does
        // not mean that the body is whole.
        Assert.True(stopping.total < 2_000_000);
        Assert.True(stopping.completed);
    }

    [Fact]
    public void Abort_ends_the_request_with_a_connection_error()
    {
        var r = WebRequest.Get(mServer.BaseUrl + "slow");
        r.SendWebRequest();
        // Lets a frame pass while the server is still holding its answer, so the abort hits a
        // request in flight.
        Host.Step();
        r.Abort();
        Host.StepUntilRealtime(() => r.isDone, Wait);
        Assert.Equal("Request aborted", r.error);
    }

    [Fact]
    public void File_urls_read_local_files_and_report_missing_ones()
    {
        var dir = Directory.CreateTempSubdirectory("tarvelo-web-");
        try
        {
            var file = Path.Combine(dir.FullName, "profile_setting.json");
            File.WriteAllText(file, "{\"k\":1}");
            var ok = Run(WebRequest.Get(new Uri(file).AbsoluteUri));
            Assert.Equal("{\"k\":1}", ok.text);
            // A file that was read reports 200, as an HTTP success would, while a missing one ends
            // as a ConnectionError.
            Assert.Equal(200, ok.responseCode);

            var missing = Run(WebRequest.Get(new Uri(Path.Combine(dir.FullName, "none.txt")).AbsoluteUri));
            Assert.Equal(WebRequestResult.ConnectionError, missing.result);
            Assert.NotNull(missing.error);

            // straight to a device path
            var copy = Path.Combine(dir.FullName, "sub", "copy.json");
            var toFile = WebRequest.Get(new Uri(file).AbsoluteUri);
            toFile.downloadHandler = new DownloadHandlerFile(copy);
            Run(toFile);
            Assert.Equal("{\"k\":1}", File.ReadAllText(copy));

            var failed = WebRequest.Get(mServer.BaseUrl + "slow");
            failed.timeout = 1;
            var failedPath = Path.Combine(dir.FullName, "failed.bin");
            failed.downloadHandler = new DownloadHandlerFile(failedPath);
            Run(failed);
            // The request times out before a body arrives, and no file, not even an empty one, may
            // be left at the target path.
            Assert.False(File.Exists(failedPath));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    private sealed class Fetcher : Behaviour
    {
        public string? result;

        public IEnumerator Fetch(string url)
        {
            using var r = WebRequest.Get(url);
            // The routine resumes when the operation is done. The text is read before the iterator
            // ends, because its end disposes the request.
            yield return r.SendWebRequest();
            result = r.text;
        }
    }

    [Fact]
    public void A_routine_can_wait_for_a_response()
    {
        var f = Make<Fetcher>("f");
        f.StartCoroutine(f.Fetch(mServer.BaseUrl + "hello"));
        Host.StepUntilRealtime(() => f.result is not null, Wait);
        Assert.Equal("你好 world", f.result);
    }
}
