/*
 * Downloads one image and hands it, or a failure text, to the requesters that joined while it ran.
 * The cache's Apply creates a loader or adds a callback to an existing one, and its OnUpdate runs
 * Request once as a coroutine, then drops the loader when done turns true. Each pass of Request
 * goes through Start, a frame-by-frame wait and Finish, then ends in Deliver or Fail or goes round
 * again. Deliver and Fail both answer through Call, which empties mHandle, so a null mHandle means
 * nobody is left to answer.
 */
using System.Collections;
using Tarvelo.Client.Account;
using Tarvelo.Client.App;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Net;

namespace Tarvelo.Client.Net;

public sealed partial class ImageDownloadCache
{
    /// <summary>One image download, shared by every request for the same URL while it runs.</summary>
    public sealed class Loader
    {
        /// <summary>Seconds one attempt may take.</summary>
        public const int TimeoutSeconds = 10;

        private readonly ImageDownloadCache mOwner;
        private readonly string mSourceUrl;
        /// <summary>
        /// Set last in Request's finally block, after the callbacks have run, so the cache keeps
        /// the loader listed until then.
        /// </summary>
        private bool mFinished;

        public WebRequest? mWebRequest;
        public Handle? mHandle;
        /// <summary>
        /// Address of the next attempt: a file URI when Apply found a cached file, otherwise the
        /// web address. It falls back to mSourceUrl when the cached file fails.
        /// </summary>
        public string mUrl;
        public readonly string mFileName;
        public readonly object[] mParam;
        /// <summary>
        /// Further web attempts after a failed one: 1 means two in all. A failed disk read does not
        /// use it up, so a bad cache file can lead to three attempts: disk, web, web.
        /// </summary>
        public int mRetryCount = 1;
        /// <summary>
        /// Set by the cache's OnUpdate just before it starts the coroutine, so Request is not
        /// started twice.
        /// </summary>
        public bool mIsLoad;

        internal Loader(ImageDownloadCache owner, string url, string sourceUrl, Handle? handle, string fileName, object[] param)
        {
            mOwner = owner;
            mUrl = url;
            mSourceUrl = sourceUrl;
            mHandle = handle;
            mFileName = fileName;
            mParam = param;
        }

        /// <summary>The download has ended (delivered or failed), retries included.</summary>
        public bool done => mFinished;

        /// <summary>
        /// Joins a later requester to this download. Its callback receives the first requester's
        /// mParam, since only the callback is added.
        /// </summary>
        internal void AddHandle(Handle? handle)
        {
            if (handle is not null) mHandle += handle;
        }

        public IEnumerator Request()
        {
            var filePath = Path.Combine(mOwner.mImageCachePath, mFileName);
            try
            {
                while (true)
                {
                    var fromDisk = mUrl.StartsWith("file:", StringComparison.OrdinalIgnoreCase);
                    var request = Start(filePath);
                    // Start has already reported the failure, and an attempt that could not be
                    // started is not retried.
                    if (request is null) yield break;
                    while (!request.isDone) yield return null;

                    var (texture, failure) = Finish(request, filePath);
                    if (texture is not null)
                    {
                        Deliver(texture, filePath);
                        yield break;
                    }
                    if (fromDisk)
                    {
                        // A cache file that does not decode is worthless: drop it and fetch the image again.
                        TryDelete(filePath);
                        // The next pass sees a web address, so fromDisk is false and this branch
                        // cannot repeat.
                        mUrl = mSourceUrl;
                        continue;
                    }
                    if (mRetryCount > 0)
                    {
                        mRetryCount--;
                        continue;
                    }
                    Fail(failure);
                    yield break;
                }
            }
            finally
            {
                mWebRequest?.Dispose();
                mWebRequest = null;
                // An error that ends the routine still answers every requester, once.
                if (mHandle is not null) Fail("Request aborted");
                mFinished = true;
            }
        }

        /// <summary>
        /// C# does not allow yield return in a try block with a catch, so the exceptions of
        /// starting and decoding are caught in Start and Finish, outside the iterator.
        /// </summary>
        private WebRequest? Start(string filePath)
        {
            try
            {
                var request = WebRequest.Get(mUrl);
                request.timeout = TimeoutSeconds;
                mWebRequest = request;
                request.SendWebRequest();
                return request;
            }
            catch (Exception e)
            {
                Logger.LogError("Download Image Request:" + e.Message + "--" + filePath);
                Fail(e.Message);
                return null;
            }
        }

        private (Texture2D? texture, string failure) Finish(WebRequest request, string filePath)
        {
            try
            {
                return Decode(request);
            }
            catch (Exception e)
            {
                Logger.LogError("Download Image Request:" + e.Message + "--" + filePath);
                return (null, e.Message);
            }
            finally
            {
                // Runs before any retry, so each attempt gets a fresh transfer and Request's
                // finally block finds nothing left to dispose.
                request.Dispose();
                mWebRequest = null;
            }
        }

        /// <summary>The image, or why there is none: a transfer error, an error status or a body that is not an image.</summary>
        private static (Texture2D? texture, string failure) Decode(WebRequest request)
        {
            // The error text wins when there is one; a 404 without one gives "HTTP status 404".
            if (request.result != WebRequestResult.Success || request.responseCode >= 400)
                return (null, string.IsNullOrEmpty(request.error) ? "HTTP status " + request.responseCode.ToString(System.Globalization.CultureInfo.InvariantCulture) : request.error);
            var data = request.data;
            var texture = new Texture2D(2, 2);
            if (data is null || data.Length == 0 || !texture.LoadImage(data)) return (null, "Not an image");
            return (texture, "");
        }

        private void Deliver(Texture2D texture, string filePath)
        {
            try
            {
                // An existing file is not rewritten, only its access time is renewed.
                if (!File.Exists(filePath)) Tools.SaveTexture(filePath, texture);
                else File.SetLastAccessTimeUtc(filePath, DateTime.UtcNow);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A cache that cannot be written still delivers the image.
                Logger.LogError("Download Image Request:" + e.Message + "--" + filePath);
            }
            // Stored before the callbacks run, so a callback that asks for the same URL again is
            // served from memory.
            mOwner.AddTexCache(mFileName, texture);
            Call(texture, false, "");
        }

        private void Fail(string failure) => Call(null, true, failure);

        private void Call(Texture2D? texture, bool error, string errorMsg)
        {
            var handle = mHandle;
            // Cleared before the calls, so the finally block in Request does not answer the same
            // requesters again.
            mHandle = null;
            if (handle is null) return;
            // Each requester is called on its own, so one failing callback does not starve the others.
            foreach (var one in handle.GetInvocationList().Cast<Handle>())
            {
                try
                {
                    one(texture, error, errorMsg, mParam);
                }
                catch (Exception e)
                {
                    Logger.LogError("Download Image Request:" + e.Message + "--" + Path.Combine(mOwner.mImageCachePath, mFileName));
                }
            }
        }

        /// <summary>
        /// A file that cannot be deleted is left in place, and the web fetch goes ahead regardless.
        /// </summary>
        private static void TryDelete(string path)
        {
            try
            {
                File.Delete(path);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }
}
