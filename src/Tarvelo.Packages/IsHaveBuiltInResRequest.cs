using System.Collections;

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
