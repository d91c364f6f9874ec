/*
 * Runs the pack tool inside the test process, from the constructor, and keeps the exit codes and
 * texts for tests to check. Everything it writes lies under one temporary folder, which Dispose
 * removes after the last test of the class. The server tree, its twin and the built-in folder are
 * separate, so they can be compared with each other.
 */
namespace Tarvelo.Packages.Tests;

/// <summary>
/// The sample project packed once per test class, before any engine host exists (the tool runs its own engine):
/// a published version twice (from two source locations) and the built-in data folder.
/// </summary>
public sealed class PackedOutput : IDisposable
{
    public const string Version = "1.0.0";
    public const string Platform = "StandaloneLinux64";

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "tarvelo-packed-" + Guid.NewGuid().ToString("N"));
    public string Server => Path.Combine(Folder, "server");
    public string ServerAgain => Path.Combine(Folder, "server-again");
    public string BuiltIn => Path.Combine(Folder, "builtin");
    public string VersionFolder => Path.Combine(Server, "Demo", Version, Platform);
    public (int code, string output, string errors) Published { get; }
    public (int code, string output, string errors) Shipped { get; }

    public static string Demo => Path.Combine(AppContext.BaseDirectory, "fixtures", "packtool", "demo");

    public PackedOutput()
    {
        // The sources are copied to a second place so that the twin differs from the first only in
        // where it was packed from.
        var moved = Path.Combine(Folder, "elsewhere", "demo");
        foreach (var file in Directory.EnumerateFiles(Demo, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(moved, Path.GetRelativePath(Demo, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        Published = Pack("package", "--source", Demo, "--version", Version, "--out", Server, "--platform", Platform);
        // The result is not kept; the test that compares both trees depends on this run having
        // written its files.
        Pack("package", "--source", moved, "--version", Version, "--out", ServerAgain, "--platform", Platform);
        Shipped = Pack("builtin", "--source", Demo, "--out", BuiltIn, "--platform", Platform);
    }

    /// <summary>
    /// Output and errors go to string writers, so a caller can check a refusal without starting a
    /// process.
    /// </summary>
    public static (int code, string output, string errors) Pack(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = Tarvelo.PackTool.PackCommand.Run(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}
