using Tarvelo.Client.Account;
using Tarvelo.Client.App;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;

namespace Tarvelo.Client.Net;

/// <summary>
/// The pictures of the catalogue and the recommendations, by URL: decoded images in memory for the run, JPEG
/// files under "ImageCachePath" across runs. Identical requests in flight share one download. Advanced once a
/// frame by the root component, right after the HTTP queue.
/// </summary>
public sealed partial class ImageDownloadCache : Singleton<ImageDownloadCache>
{
    /// <summary>Completion callback: the image (none on failure), the error flag and text, the first requester's context.</summary>
    public delegate void Handle(Texture2D? texture, bool error, string errorMsg, object[] param);

    public const string CacheFolder = "ImageCachePath";

    public readonly List<Loader> mRequest = new();
    public readonly Dictionary<string, Texture2D> mTexCacheDict = new(StringComparer.Ordinal);
    public readonly string mImageCachePath;
    public Behaviour? mMono;

    public ImageDownloadCache() => mImageCachePath = Path.Combine(Application.persistentDataPath, CacheFolder);

    /// <summary>The host of the download routines.</summary>
    public void Initalize(Behaviour mono) => mMono = mono;

    /// <summary>Asks for the image at <paramref name="url"/>; <paramref name="handle"/> is called once.</summary>
    public void Apply(string? url, Handle? handle, object[]? param)
    {
        param ??= [];
        // Only web addresses are fetched: anything else would let a catalogue entry read local files.
        if (!IsWebAddress(url))
        {
            handle?.Invoke(null, true, "Not an http or https address", param);
            return;
        }
        var fileName = Tools.MD5Encrypt32Small(url!);
        if (mTexCacheDict.TryGetValue(fileName, out var cached))
        {
            handle?.Invoke(cached, false, "", param);
            return;
        }
        var loadUrl = url!;
        var filePath = Path.Combine(mImageCachePath, fileName);
        if (File.Exists(filePath))
        {
            loadUrl = new Uri(filePath).AbsoluteUri;
            Logger.Log("加载缓存图片！");
        }
        var existing = IsContainsByFileName(fileName);
        if (existing is not null)
        {
            existing.AddHandle(handle);
            return;
        }
        mRequest.Add(new Loader(this, loadUrl, url!, handle, fileName, param));
    }

    public void OnUpdate()
    {
        for (var i = mRequest.Count - 1; i >= 0; i--)
        {
            var loader = mRequest[i];
            if (!loader.mIsLoad)
            {
                if (mMono is null || mMono.isDestroyed) continue;
                loader.mIsLoad = true;
                mMono.StartCoroutine(loader.Request());
            }
            else if (loader.done)
            {
                mRequest.RemoveAt(i);
                Logger.Log("移除");
            }
        }
    }

    public void AddTexCache(string fileName, Texture2D texture) => mTexCacheDict.TryAdd(fileName, texture);

    public Loader? IsContainsByFileName(string fileName)
    {
        foreach (var loader in mRequest)
            if (loader.mFileName == fileName) return loader;
        return null;
    }

    public static bool IsWebAddress(string? url) =>
        !string.IsNullOrEmpty(url) && Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}
