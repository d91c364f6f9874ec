using System.Collections;
using OrvexManager;
using Tarvelo.Engine.Core;

namespace Tarvelo.Client.Net;

/// <summary>The app's project-version source: versions as the catalogue offers them, the app's own from the build.</summary>
public sealed class CustomGetProjectVersion : Behaviour, IGetProjectVersion
{
    public string error = "";
    public bool is_done;
    public string? version = "";

    public void GetProjectVersion(string projectName) => StartCoroutine(Query(projectName));

    public bool isDone() => is_done;

    /// <summary>Empty while the catalogue has not arrived.</summary>
    public string Result() => version ?? "";

    public string Error() => error;

    private IEnumerator Query(string projectName)
    {
        is_done = false;
        error = "";
        version = "";
        yield return null;
        version = UserData.Instance.GetProjectVersionByArtName(projectName);
        is_done = true;
    }
}
