using Tarvelo.PackTool;

namespace Tarvelo.Client.Tests.Ui;

/// <summary>
/// The repository's content folder packed once per test class into a built-in data folder (profile, built-in
/// layouts, scene files, the built-in copy of "MainArt"). Packed before any host exists: the tool runs its own engine.
/// </summary>
public sealed class ContentPack : IDisposable
{
    public static readonly string Platform = PackCommand.DefaultPlatform();

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "tarvelo-content-" + Guid.NewGuid().ToString("N"));
    public string BuiltIn => Path.Combine(Folder, "builtin");
    public string Output { get; }
    public string Errors { get; }

    public ContentPack()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = PackCommand.Run(new[] { "builtin", "--source", ContentFolder(), "--out", BuiltIn, "--platform", Platform }, output, errors);
        Output = output.ToString();
        Errors = errors.ToString();
        if (code != 0) throw new InvalidOperationException(Errors);
    }

    /// <summary>The files of the built-in "MainArt" copy, as a device holds them after extraction.</summary>
    public string MainArtFolder => Path.Combine(BuiltIn, "MainArt", Platform);

    public static string ContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tarvelo.sln"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("content folder");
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
