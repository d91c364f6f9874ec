/*
 * Finds a project's manifest in the built-in data folder, reads it through BuiltInText and parses
 * it into info. When reading or parsing fails, info stays null and error holds the reason, so
 * callers run Read to its end and then test info.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Tarvelo.Engine.Core;

namespace OrvexManager;

/// <summary>Reads and parses a project's built-in manifest.</summary>
internal sealed class BuiltInManifest
{
    public ProjectBuildInfo? info;
    public string error = "";

    public IEnumerator Read(string projectName)
    {
        var path = OrvexTools.BuildInDataPath(projectName, OrvexConst.project_build_info);
        var text = new BuiltInText();
        yield return text.Read(path);
        if (text.error.Length > 0)
        {
            error = text.error;
            yield break;
        }
        try
        {
            info = ProjectBuildInfo.FromJson(text.text);
        }
        catch (JsonException e)
        {
            error = string.Format(CultureInfo.InvariantCulture, "解析json出错:{0} error:{1}", path, e.Message);
            Debug.LogError(error);
        }
    }
}
