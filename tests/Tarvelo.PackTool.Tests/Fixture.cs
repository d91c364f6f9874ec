/*
 * Supplies the pack tool's tests with the sample project, temporary folders, a tree copy and a way
 * to run the tool inside the test process.
 */
namespace Tarvelo.PackTool.Tests;

internal static class Fixture
{
    /// <summary>The committed sample project, copied beside the tests by the build.</summary>
    public static string Demo => Path.Combine(AppContext.BaseDirectory, "fixtures", "packtool", "demo");

    /// <summary>
    /// The caller owns the folder and must delete it.
    /// </summary>
    public static string NewFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarvelo-pack-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Throws if the target exists, so the destination should be fresh; empty folders are
            // not copied, since only files are enumerated.
            File.Copy(file, target);
        }
    }

    /// <summary>
    /// Captures both streams in memory, so messages can be checked without starting a process.
    /// </summary>
    public static (int code, string output, string errors) Pack(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = PackCommand.Run(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }
}
