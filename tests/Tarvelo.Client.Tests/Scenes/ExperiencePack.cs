using Tarvelo.PackTool;

namespace Tarvelo.Client.Tests.Scenes;

/// <summary>
/// The small demo content project packed once per test class as a built-in project, to be entered as an
/// experience. Packed before any host exists: the tool runs its own engine.
/// </summary>
public sealed class ExperiencePack : IDisposable
{
    public const string Project = "Demo";

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "tarvelo-experience-" + Guid.NewGuid().ToString("N"));

    /// <summary>The packed project's built-in folder (holding its platform folder).</summary>
    public string ProjectFolder => Path.Combine(Folder, Project);

    public ExperiencePack()
    {
        var source = Path.Combine(AppContext.BaseDirectory, "fixtures", "packtool", "demo");
        var errors = new StringWriter();
        var code = PackCommand.Run(new[] { "builtin", "--source", source, "--out", Folder, "--platform", Ui.ContentPack.Platform }, new StringWriter(), errors);
        if (code != 0) throw new InvalidOperationException(errors.ToString());
    }

    /// <summary>Adds the packed project to a built-in data folder.</summary>
    public void ShipIn(string builtIn)
    {
        foreach (var file in Directory.EnumerateFiles(ProjectFolder, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(builtIn, Project, Path.GetRelativePath(ProjectFolder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to, overwrite: true);
        }
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
