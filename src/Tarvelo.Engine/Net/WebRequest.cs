using System.Buffers;
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Text;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Routines;

namespace Tarvelo.Engine.Net;

/// <summary>
/// One HTTP (or file://) request. The transfer runs off the main thread; its headers, body blocks and end are
/// handed to the download handler on the main thread at the start of a frame, and only then does the request
/// count as done, so callers never see a request change state in the middle of a frame.
/// An error status (400 and above) ends the request with a protocol error and an error text such as
/// "HTTP/1.1 404 Not Found"; the body is still delivered.
/// </summary>
public sealed class WebRequest : IDisposable, IWaitable
{
    private const int BlockSize = 64 * 1024;
    private const int MaxQueuedBlocks = 64;

    private readonly Dictionary<string, string> mRequestHeaders = new(StringComparer.OrdinalIgnoreCase);
    private Dictionary<string, string> mResponseHeaders = new(StringComparer.OrdinalIgnoreCase);
    private readonly ConcurrentQueue<Event> mEvents = new();
    private readonly SemaphoreSlim mRoom = new(MaxQueuedBlocks, MaxQueuedBlocks);
    private CancellationTokenSource? mCancel;
    private volatile bool mAborted;
    private volatile bool mTransferEnded;
    private WebRequestAsyncOperation? mOperation;
    private long mContentLength = -1;

    public WebRequest(string url, string method = "GET")
    {
        this.url = url;
        this.method = method;
    }

    public static WebRequest Get(string url) => new(url, "GET");

    public static WebRequest Head(string url) => new(url, "HEAD");

    public static WebRequest Delete(string url) => new(url, "DELETE");

    /// <summary>POST with a raw body (sent only when it has at least one byte) and its content type.</summary>
    public static WebRequest Post(string url, byte[]? body, string contentType)
    {
        var r = new WebRequest(url, "POST");
        if (body is { Length: > 0 }) r.uploadData = body;
        r.SetRequestHeader("Content-Type", contentType);
        return r;
    }

    public static WebRequest Post(string url, string body, string contentType = "application/json") =>
        Post(url, Encoding.UTF8.GetBytes(body ?? ""), contentType);

    /// <summary>POST of form fields, URL-encoded.</summary>
    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        var body = string.Join("&", fields.Select(f => Uri.EscapeDataString(f.Key) + "=" + Uri.EscapeDataString(f.Value ?? "")));
        return Post(url, Encoding.UTF8.GetBytes(body), "application/x-www-form-urlencoded");
    }

    public string url { get; set; }
    public string method { get; set; }

    /// <summary>Whole-request time limit in seconds; 0 waits as long as the transport allows.</summary>
    public int timeout { get; set; }

    public byte[]? uploadData { get; set; }

    public DownloadHandler downloadHandler { get; set; } = new DownloadHandlerBuffer();

    public bool isDone { get; private set; }
    public bool isSent => mOperation is not null;
    public WebRequestResult result { get; private set; }

    /// <summary>Null on success; the reason otherwise.</summary>
    public string? error { get; private set; }

    /// <summary>The HTTP status (200 for a file read), 0 before a response.</summary>
    public long responseCode { get; private set; }

    /// <summary>Body bytes delivered to the handler so far.</summary>
    public long downloadedBytes { get; private set; }

    /// <summary>0..1 of the announced body length; 1 once done.</summary>
    public float downloadProgress =>
        isDone ? 1f : mContentLength > 0 ? (float)Math.Min(1.0, downloadedBytes / (double)mContentLength) : 0f;

    public float uploadProgress => isDone || responseCode != 0 ? 1f : 0f;

    /// <summary>The announced body length, or -1.</summary>
    public long contentLength => mContentLength;

    public string? text => downloadHandler.text;
    public byte[]? data => downloadHandler.data;

    public void SetRequestHeader(string name, string value)
    {
        if (isSent) throw new InvalidOperationException("Headers cannot change after the request was sent");
        mRequestHeaders[name] = value;
    }

    public string? GetRequestHeader(string name) => mRequestHeaders.TryGetValue(name, out var v) ? v : null;

    public string? GetResponseHeader(string name) => mResponseHeaders.TryGetValue(name, out var v) ? v : null;

    public IReadOnlyDictionary<string, string> GetResponseHeaders() => mResponseHeaders;

    /// <summary>Starts the transfer. It completes on a later frame.</summary>
    public WebRequestAsyncOperation SendWebRequest()
    {
        if (mOperation is not null) throw new InvalidOperationException("A request is sent only once");
        mOperation = new WebRequestAsyncOperation(this);
        mCancel = new CancellationTokenSource();
        if (timeout > 0) mCancel.CancelAfter(TimeSpan.FromSeconds(timeout));
        var token = mCancel.Token;
        EngineContext.Current.Net.Track(this);
        _ = Task.Run(() => IsFileUrl(url) ? ReadFileAsync(token) : SendHttpAsync(token));
        return mOperation;
    }

    /// <summary>Stops the transfer; the request ends with a connection error on the next frame.</summary>
    public void Abort()
    {
        if (isDone || mCancel is null) return;
        mAborted = true;
        try
        {
            mCancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    public void Dispose()
    {
        Abort();
        if (!isSent) downloadHandler.Dispose();
    }

    /// <summary>The background side has queued the whole outcome; the main thread hands it out at the next frame.</summary>
    internal bool transferEnded => mTransferEnded;

    internal static bool IsFileUrl(string u) => u.StartsWith("file://", StringComparison.OrdinalIgnoreCase);

    // ---- background side ----

    private async Task SendHttpAsync(CancellationToken token)
    {
        try
        {
            using var message = new HttpRequestMessage(new HttpMethod(method), url);
            if (uploadData is not null) message.Content = new ByteArrayContent(uploadData);
            foreach (var (name, value) in mRequestHeaders)
            {
                if (IsContentHeader(name))
                {
                    message.Content ??= new ByteArrayContent(Array.Empty<byte>());
                    message.Content.Headers.Remove(name);
                    message.Content.Headers.TryAddWithoutValidation(name, value);
                }
                else
                {
                    message.Headers.TryAddWithoutValidation(name, value);
                }
            }
            using var response = await WebClientPool.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
            foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
            var status = (int)response.StatusCode;
            mEvents.Enqueue(Event.Headers(status, headers, response.Content.Headers.ContentLength ?? -1));
            await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            await PumpAsync(body, token).ConfigureAwait(false);
            var failure = status >= 400
                ? $"HTTP/{response.Version.ToString(2)} {status.ToString(CultureInfo.InvariantCulture)} {response.ReasonPhrase ?? ((HttpStatusCode)status).ToString()}"
                : null;
            EndTransfer(Event.End(failure is null ? WebRequestResult.Success : WebRequestResult.ProtocolError, failure));
        }
        catch (OperationCanceledException)
        {
            EndTransfer(Event.End(WebRequestResult.ConnectionError, CancelText()));
        }
        catch (HttpRequestException e)
        {
            EndTransfer(Event.End(WebRequestResult.ConnectionError, ConnectionText(e)));
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UriFormatException or NotSupportedException or ArgumentException)
        {
            EndTransfer(Event.End(WebRequestResult.ConnectionError, e.Message));
        }
    }

    private async Task ReadFileAsync(CancellationToken token)
    {
        try
        {
            var path = new Uri(url).LocalPath;
            if (!File.Exists(path))
            {
                mEvents.Enqueue(Event.Headers(404, new(StringComparer.OrdinalIgnoreCase), -1));
                EndTransfer(Event.End(WebRequestResult.ConnectionError, $"Cannot read file: {path} does not exist"));
                return;
            }
            await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, BlockSize, true);
            mEvents.Enqueue(Event.Headers(200, new(StringComparer.OrdinalIgnoreCase), stream.Length));
            await PumpAsync(stream, token).ConfigureAwait(false);
            EndTransfer(Event.End(WebRequestResult.Success, null));
        }
        catch (OperationCanceledException)
        {
            EndTransfer(Event.End(WebRequestResult.ConnectionError, CancelText()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or UriFormatException)
        {
            EndTransfer(Event.End(WebRequestResult.ConnectionError, e.Message));
        }
    }

    private async Task PumpAsync(Stream body, CancellationToken token)
    {
        while (true)
        {
            await mRoom.WaitAsync(token).ConfigureAwait(false);
            // Blocks come from the shared pool and go back once delivered: fresh ones for every block of many
            // parallel downloads keep the collector copying them on the main thread.
            var block = ArrayPool<byte>.Shared.Rent(BlockSize);
            var n = await body.ReadAsync(block.AsMemory(0, BlockSize), token).ConfigureAwait(false);
            if (n == 0)
            {
                ArrayPool<byte>.Shared.Return(block);
                mRoom.Release();
                return;
            }
            mEvents.Enqueue(Event.Data(block, n));
        }
    }

    private void EndTransfer(Event end)
    {
        mEvents.Enqueue(end);
        mTransferEnded = true;
    }

    private string CancelText() => mAborted ? "Request aborted" : "Request timeout";

    private static string ConnectionText(HttpRequestException e) => e.HttpRequestError switch
    {
        HttpRequestError.NameResolutionError => "Cannot resolve destination host",
        HttpRequestError.ConnectionError => "Cannot connect to destination host",
        _ => e.Message,
    };

    private static bool IsContentHeader(string name) =>
        name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase) || name.Equals("Expires", StringComparison.OrdinalIgnoreCase)
        || name.Equals("Last-Modified", StringComparison.OrdinalIgnoreCase) || name.Equals("Allow", StringComparison.OrdinalIgnoreCase);

    // ---- main-thread side ----

    /// <summary>
    /// Delivers what the transfer produced since the last frame, stopping early once the clock passes
    /// <paramref name="deadline"/> (a <see cref="System.Diagnostics.Stopwatch"/> timestamp) or a queue's worth of
    /// blocks was delivered: the transfer refills the queue while it is drained, so a fast one would otherwise
    /// hold the frame. True once the request is done.
    /// </summary>
    internal bool Pump(long deadline = long.MaxValue)
    {
        var blocks = 0;
        while (!isDone && blocks < MaxQueuedBlocks && (blocks == 0 || System.Diagnostics.Stopwatch.GetTimestamp() <= deadline)
               && mEvents.TryDequeue(out var e))
        {
            switch (e.Kind)
            {
                case EventKind.Headers:
                    responseCode = e.Status;
                    mResponseHeaders = e.ResponseHeaders!;
                    mContentLength = e.Length;
                    if (!Deliver(() => downloadHandler.OnContentLength(e.Length))) return Finish(WebRequestResult.DataProcessingError, "Download handler failed");
                    break;
                case EventKind.Data:
                    blocks++;
                    mRoom.Release();
                    if (mAborted)
                    {
                        ArrayPool<byte>.Shared.Return(e.Block);
                        break;
                    }
                    downloadedBytes += e.Length;
                    bool keep;
                    try
                    {
                        keep = downloadHandler.OnData(new ReadOnlySpan<byte>(e.Block, 0, (int)e.Length));
                    }
                    catch (Exception ex)
                    {
                        Core.Debug.LogException(ex);
                        Abort();
                        return Finish(WebRequestResult.DataProcessingError, "Download handler failed");
                    }
                    finally
                    {
                        ArrayPool<byte>.Shared.Return(e.Block);
                    }
                    if (!keep)
                    {
                        Abort();
                        return Finish(WebRequestResult.DataProcessingError, "Download handler aborted the request");
                    }
                    break;
                case EventKind.End:
                    return Finish(e.Result, e.Error);
            }
        }
        return isDone;
    }

    private static bool Deliver(Action a)
    {
        try
        {
            a();
            return true;
        }
        catch (Exception ex)
        {
            Core.Debug.LogException(ex);
            return false;
        }
    }

    private bool Finish(WebRequestResult r, string? errorText)
    {
        result = r;
        error = r == WebRequestResult.Success ? null : errorText ?? r.ToString();
        if (downloadHandler is DownloadHandlerFile f) f.Failed = r != WebRequestResult.Success;
        Deliver(downloadHandler.OnComplete);
        isDone = true;
        mCancel?.Dispose();
        mOperation!.Finish(error);
        return true;
    }

    private enum EventKind { Headers, Data, End }

    private readonly record struct Event(EventKind Kind, int Status, Dictionary<string, string>? ResponseHeaders, long Length, byte[] Block, WebRequestResult Result, string? Error)
    {
        public static Event Headers(int status, Dictionary<string, string> headers, long length) =>
            new(EventKind.Headers, status, headers, length, Array.Empty<byte>(), default, null);

        public static Event Data(byte[] block, int length) => new(EventKind.Data, 0, null, length, block, default, null);

        public static Event End(WebRequestResult result, string? error) => new(EventKind.End, 0, null, 0, Array.Empty<byte>(), result, error);
    }
}
