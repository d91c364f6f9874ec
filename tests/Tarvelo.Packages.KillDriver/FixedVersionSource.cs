using OrvexManager;

namespace Tarvelo.Packages.KillDriver;

/// <summary>Answers every project with the version given on the command line.</summary>
public sealed class FixedVersionSource : IGetProjectVersion
{
    public static string Version = "";

    public void GetProjectVersion(string projectName)
    {
    }

    public bool isDone() => true;
    public string Result() => Version;
    public string Error() => "";
}
