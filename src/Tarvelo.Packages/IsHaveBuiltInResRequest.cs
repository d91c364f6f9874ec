using System.Collections;
using Tarvelo.Engine.Net;

namespace OrvexManager;

/// <summary>Whether the app ships a copy of the project: its built-in manifest can be read.</summary>
public sealed class IsHaveBuiltInResRequest : CustomAsyncOperation<IsHaveBuiltInResRequest>
{
    public bool isHave { get; private set; }

    internal IEnumerator Check(string projectName)
    {
        yield return null;
        var text = new BuiltInText();
        yield return text.Read(OrvexTools.BuildInDataPath(projectName) + OrvexConst.project_build_info);
        isHave = text.error.Length == 0;
        Completed();
    }
}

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
            url = new Uri(Path.GetFullPath(path)).AbsoluteUri;
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            yield break;
        }
        using var fetch = WebRequest.Get(url);
        yield return fetch.SendWebRequest();
        if (fetch.result == WebRequestResult.Success) text = fetch.text ?? "";
        else error = fetch.error is { Length: > 0 } e ? e : "读取失败:" + path;
    }
}
