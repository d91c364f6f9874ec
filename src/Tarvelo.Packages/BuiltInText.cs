/*
 * Turns a path into an absolute URL and fetches it, leaving either the content in text or a reason
 * in error.
 */
using System.Collections;
using Tarvelo.Engine.Net;

namespace OrvexManager;

/// <summary>Reads one text file of the built-in data folder through the URL fetch facility.</summary>
internal sealed class BuiltInText
{
    public string text = "";
    public string error = "";

    public IEnumerator Read(string path)
    {
        string url;
        try
        {
            // Uri accepts no relative path without extra arguments, hence GetFullPath first.
            url = new Uri(Path.GetFullPath(path)).AbsoluteUri;
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            yield break;
        }
        using var fetch = WebRequest.Get(url);
        yield return fetch.SendWebRequest();
        // An empty file also succeeds, so error tells failure apart, not an empty text.
        if (fetch.result == WebRequestResult.Success) text = fetch.text ?? "";
        else error = fetch.error is { Length: > 0 } e ? e : "读取失败:" + path;
    }
}
