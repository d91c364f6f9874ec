using System.Collections;
using System.Globalization;
using System.Text;
using Tarvelo.Client.App;
using Tarvelo.Engine.Net;

namespace Tarvelo.Client.Net;

public sealed partial class Httper
{
    /// <summary>One queued request and its attempts.</summary>
    public sealed class Loader
    {
        public const int mMaxCount = 3;

        private WebRequest? mWebRequest;
        private readonly string mUrl;
        private readonly RequestType mRequestType;
        private readonly Dictionary<string, string>? mHeaders;
        private readonly FormFields? mForm;
        private readonly string? mJsonData;
        private readonly object[] mParam;
        private Handle? mHandle;
        private int mCount;

        internal Loader(string url, RequestType type, Dictionary<string, string>? headers, FormFields? form, string? json, Handle? handle, object[]? param)
        {
            mUrl = url;
            mRequestType = type;
            mHeaders = headers;
            mForm = form;
            mJsonData = json;
            mHandle = handle;
            mParam = param ?? [];
        }

        /// <summary>An attempt exists and its transfer has finished.</summary>
        public bool done => mWebRequest is { isDone: true };

        /// <summary>One attempt: builds the transfer, sends it and waits, a frame at a time, until it has finished.</summary>
        public IEnumerator Request()
        {
            WebRequest request;
            switch (mRequestType)
            {
                case RequestType.Get:
                    request = WebRequest.Get(mUrl);
                    break;
                case RequestType.Delete:
                    request = WebRequest.Delete(mUrl);
                    request.method = "DELETE";
                    request.downloadHandler = new DownloadHandlerBuffer();
                    request.SetRequestHeader("Content-Type", "application/x-www-form-urlencoded");
                    break;
                case RequestType.Post when mForm is not null:
                    request = WebRequest.PostForm(mUrl, mForm.fields);
                    break;
                default:
                    // The body goes only when it has a byte; the content type and the time-out always.
                    request = WebRequest.Post(mUrl, Encoding.UTF8.GetBytes(mJsonData ?? ""), "application/json");
                    request.timeout = 5;
                    break;
            }
            // After the content type, so a caller's header of the same name wins.
            if (mHeaders is not null)
                foreach (var (name, value) in mHeaders) request.SetRequestHeader(name, value);
            mWebRequest = request;
            request.SendWebRequest();
            while (!request.isDone) yield return null;
        }

        /// <summary>Evaluates a finished attempt; false when the request must be tried again.</summary>
        public bool OnLoaded()
        {
            mCount++;
            var request = mWebRequest!;
            if (mHandle is null)
            {
                Close();
                return true;
            }
            byte[]? data = null;
            var text = "";
            var errorMsg = ErrorText(request);
            var error = errorMsg.Length > 0;
            if (!error)
            {
                data = request.data ?? [];
                text = request.text ?? "";
            }
            else
            {
                if (mCount < mMaxCount)
                {
                    Close();
                    return false;
                }
                // Scheme, host and path only: a query can carry keys and signatures.
                Logger.LogFormat("============== down load fail WWW: {0}", WithoutQuery(mUrl));
            }
            var handle = mHandle;
            mHandle = null;
            try
            {
                handle(data, text, mParam, error, errorMsg);
            }
            catch (Exception e)
            {
                // A caller's fault must not stop the queue for everyone else.
                Tarvelo.Engine.Core.Debug.LogException(e);
            }
            Close();
            return true;
        }

        /// <summary>Disposes the current attempt's transfer, if any.</summary>
        public void Close()
        {
            mWebRequest?.Dispose();
            mWebRequest = null;
        }

        /// <summary>The transfer's error text; a final status outside 2xx is a failure too.</summary>
        private static string ErrorText(WebRequest request)
        {
            if (!string.IsNullOrEmpty(request.error)) return request.error;
            var status = request.responseCode;
            if (status is >= 200 and < 300) return "";
            return "HTTP/1.1 " + status.ToString(CultureInfo.InvariantCulture) + " " + Reason(status);
        }

        // Only informational and redirect statuses get here: the transport reports 400 and above itself.
        private static string Reason(long status) => status switch
        {
            100 => "Continue",
            101 => "Switching Protocols",
            300 => "Multiple Choices",
            301 => "Moved Permanently",
            302 => "Found",
            303 => "See Other",
            304 => "Not Modified",
            305 => "Use Proxy",
            307 => "Temporary Redirect",
            308 => "Permanent Redirect",
            _ => "Unexpected Status",
        };

        internal static string WithoutQuery(string url)
        {
            // No user information either: it is a credential.
            if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && !uri.IsFile)
                return uri.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped);
            var cut = url.IndexOfAny(['?', '#']);
            return cut < 0 ? url : url[..cut];
        }
    }
}
