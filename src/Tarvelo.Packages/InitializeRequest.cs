/*
 * Loads the package's profiles and limits from a JSON settings file and hands them to
 * AssetBundleManager. Initialize fetches the file, parses it, replaces nulls, and checks the
 * profiles and then the limits. Each failed step goes through Fail, which logs the text and
 * completes the request with it as the error.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Net;

namespace OrvexManager;

/// <summary>
/// Reads "profile_setting.json" from the built-in data folder. A missing or unreadable file, bad JSON or no
/// "Default" profile (or a limit out of range) ends the request with an error and leaves the package uninitialised.
/// </summary>
public sealed class InitializeRequest : CustomAsyncOperation<InitializeRequest>
{
    internal IEnumerator Initialize()
    {
        yield return null;
        var path = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", Application.streamingAssetsPath, OrvexConst.profile_setting);
        using var fetch = WebRequest.Get(new Uri(path).AbsoluteUri);
        yield return fetch.SendWebRequest();
        if (fetch.result != WebRequestResult.Success)
        {
            Fail(string.Format(CultureInfo.InvariantCulture, "读取配置文件失败:{0} error:{1}", path, fetch.error));
            yield break;
        }
        ProfileConfig? config;
        try
        {
            config = JsonSerializer.Deserialize<ProfileConfig>(fetch.text ?? "", PackageJson.Options);
        }
        catch (JsonException e)
        {
            Fail(string.Format(CultureInfo.InvariantCulture, "解析配置文件失败:{0} error:{1}", path, e.Message));
            yield break;
        }
        // A JSON null, a missing list and null entries all reduce to an array without nulls, which
        // the loop and the name check below rely on.
        var profiles = (config?.profiles ?? []).Where(p => p is not null).ToArray();
        foreach (var p in profiles)
        {
            p.name ??= "";
            p.url ??= "";
            p.ProjectName ??= "";
            p.GroupName ??= "";
        }
        if (!profiles.Any(p => p.name == "Default"))
        {
            Fail(string.Format(CultureInfo.InvariantCulture, "配置文件中没有 Default 配置:{0}", path));
            yield break;
        }
        var limits = config?.limits ?? new PackageLimits();
        if (limits.Invalid() is { } invalid)
        {
            Fail(invalid + " " + path);
            yield break;
        }
        // Runs before Completed because InitWait checks isInited as soon as its wait on the
        // request ends.
        AssetBundleManager.CompleteInitialisation(profiles, limits);
        Completed();
    }

    private void Fail(string text)
    {
        Debug.LogError(text);
        Completed(text);
    }
}
