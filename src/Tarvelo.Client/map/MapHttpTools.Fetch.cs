using System.Collections;
using Tarvelo.Client.App;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Net;

namespace Kelvane.LBSMap;

public static partial class MapHttpTools
{
    public const string FailedText = "下载失败";

    /// <summary>The tile disk cache: one PNG a tile and map type, named "{key}_{type}" without extension.</summary>
    public static string MapTileCachePath => Path.Combine(Application.persistentDataPath, "MapTileCachePath");

    /// <summary>Ready tile images of this run by cache file path.</summary>
    public static TileImageCache mMapTileCacheDict => sRun.Value.cache;

    /// <summary>Transfers running now (one per cache file).</summary>
    public static int TransferCount => sRun.ValueIfMade?.transfers.Count ?? 0;

    /// <summary>"file://" address of a local path, each segment escaped ('#' and '?' would end the path).</summary>
    public static string FileUrl(string path) =>
        "file://" + string.Join("/", Path.GetFullPath(path).Split('/').Select(Uri.EscapeDataString));

    /// <summary>
    /// Calls <paramref name="callback"/> with the image of a tile: at once from memory, else read from its cache
    /// file, else fetched from <paramref name="url"/>. Every tile asking for the same file while it is fetched
    /// shares one transfer. <paramref name="waiter"/>, when given, lets the caller withdraw with <see cref="Cancel"/>.
    /// </summary>
    public static IEnumerator RequestSprite(string url, Action<Sprite> callback, string fileName, int retryCount, TileWaiter? waiter = null)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var state = sRun.Value;
        var filePath = Path.Combine(MapTileCachePath, fileName);
        waiter ??= new TileWaiter();
        waiter.done = false;
        if (state.cache.TryGetValue(filePath, out var ready))
        {
            waiter.done = true;
            callback(ready);
            yield break;
        }
        if (!state.transfers.TryGetValue(filePath, out var transfer))
        {
            transfer = new TileTransfer(filePath, url);
            state.transfers[filePath] = transfer;
            transfer.routine = MapTileLoader.Instance.StartCoroutine(Run(state, transfer, retryCount));
        }
        waiter.callback = callback;
        waiter.filePath = filePath;
        // The transfer may have ended already (it starts at once and may fail at once).
        if (state.transfers.TryGetValue(filePath, out var current) && current == transfer) transfer.waiters.Add(waiter);
        else if (state.cache.TryGetValue(filePath, out var made)) Deliver(waiter, made);
        else waiter.done = true;
        while (!waiter.done) yield return null;
    }

    /// <summary>Withdraws a waiter; a transfer nobody waits for any more is stopped and disposed.</summary>
    public static void Cancel(TileWaiter? waiter)
    {
        if (waiter is null || waiter.done) return;
        waiter.done = true;
        var state = sRun.ValueIfMade;
        if (state is null || waiter.filePath is null || !state.transfers.TryGetValue(waiter.filePath, out var transfer)) return;
        transfer.waiters.Remove(waiter);
        if (transfer.waiters.Count > 0) return;
        state.transfers.Remove(transfer.filePath);
        if (MapTileLoader.HasInstance) MapTileLoader.Instance.StopCoroutine(transfer.routine);
        transfer.request?.Dispose();
        transfer.request = null;
    }

    /// <summary>
    /// One GET of <paramref name="url"/> into a texture, tried again at once up to <paramref name="retryCount"/>
    /// times after an error, a time-out or a body that does not decode; calls <paramref name="callback"/> with the
    /// receiver of the successful attempt, or with none.
    /// </summary>
    public static IEnumerator Request(string url, Action<DownloadHandlerTexture?> callback, int retryCount) =>
        Request(url, callback, retryCount, null);

    private static IEnumerator Request(string url, Action<DownloadHandlerTexture?> callback, int retryCount, TileTransfer? transfer)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var request = WebRequest.Get(url);
        var receiver = new DownloadHandlerTexture();
        request.downloadHandler = receiver;
        request.timeout = Math.Max(1, Settings.tileTimeoutSeconds);
        if (transfer is not null) transfer.request = request;
        try
        {
            yield return request.SendWebRequest();
            var failed = request.result != WebRequestResult.Success || receiver.texture is null;
            if (!failed)
            {
                callback(receiver);
                yield break;
            }
            Logger.LogWarning("Tile attempt failed: " + Describe(url) + ": " + (request.error ?? "not an image"));
        }
        finally
        {
            if (transfer is not null && transfer.request == request) transfer.request = null;
            request.Dispose();
        }
        if (retryCount > 0) yield return Request(url, callback, retryCount - 1, transfer);
        else callback(null);
    }

    private static IEnumerator Run(TileFetchState state, TileTransfer transfer, int retryCount)
    {
        var filePath = transfer.filePath;
        var fromFile = File.Exists(filePath);
        Texture2D? texture = null;
        byte[]? body = null;
        var attemptsLeft = retryCount + 1;
        while (attemptsLeft > 0 && texture is null)
        {
            var url = fromFile ? FileUrl(filePath) : transfer.url;
            if (string.IsNullOrEmpty(url)) break; // no host configured: the tile stays blank
            attemptsLeft--;
            DownloadHandlerTexture? got = null;
            yield return Request(url, r => got = r, 0, transfer);
            texture = got?.texture;
            body = got?.data;
            if (texture is null && fromFile)
            {
                // A cache file that does not decode would fail the same way every run: drop it, fetch the tile.
                TryDelete(filePath);
                fromFile = false;
            }
        }
        if (state.transfers.TryGetValue(filePath, out var current) && current == transfer) state.transfers.Remove(filePath);
        if (texture is null)
        {
            if (!string.IsNullOrEmpty(transfer.url)) Logger.LogError(FailedText);
            foreach (var w in transfer.waiters) w.done = true;
            yield break;
        }
        if (fromFile) Touch(filePath);
        else MapUtils.SaveTexture(filePath, texture, body);
        Sprite sprite;
        if (state.cache.TryGetValue(filePath, out var kept))
        {
            sprite = kept;
            Object.Destroy(texture);
        }
        else
        {
            sprite = state.cache.Add(filePath, MapUtils.Texture2D2Sprite(texture));
        }
        foreach (var w in transfer.waiters.ToArray()) Deliver(w, sprite);
    }

    private static void Deliver(TileWaiter waiter, Sprite sprite)
    {
        if (waiter.done) return;
        waiter.done = true;
        waiter.callback?.Invoke(sprite);
    }

    private static void Touch(string filePath)
    {
        try
        {
            File.SetLastAccessTimeUtc(filePath, DateTime.UtcNow);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogWarning("Tile access time not updated: " + filePath + ": " + e.Message);
        }
    }

    private static void TryDelete(string filePath)
    {
        try
        {
            File.Delete(filePath);
            Logger.LogWarning("Unreadable tile file removed: " + filePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogWarning("Unreadable tile file not removed: " + filePath + ": " + e.Message);
        }
    }

    private static string Describe(string url) => url.StartsWith("file:", StringComparison.OrdinalIgnoreCase) ? "cached file" : url;
}
