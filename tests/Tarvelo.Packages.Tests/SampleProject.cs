using System.Text.Json.Nodes;

namespace Tarvelo.Packages.Tests;

/// <summary>
/// The demo sources packed under a project name of their own (so server paths never collide with other
/// tests): version "1" and version "2" (the "configs" bundle changed) in a server tree, and a built-in copy of
/// version 1. Packed once per test class, before any engine host exists.
/// </summary>
public sealed class SampleProject : IDisposable
{
    public const string Platform = PackedOutput.Platform;

    public string Name { get; } = "S" + Guid.NewGuid().ToString("N")[..8];
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "tarvelo-sample-" + Guid.NewGuid().ToString("N"));
    public string Server => Path.Combine(Folder, "server");
    public string BuiltIn => Path.Combine(Folder, "builtin");

    public string VersionFolder(string version) => Path.Combine(Server, Name, version, Platform);
    public string BuiltInFolder => Path.Combine(BuiltIn, Name, Platform);

    public SampleProject()
    {
        var one = CopySource("src1");
        var two = CopySource("src2");
        File.AppendAllText(Path.Combine(two, "configs", "regions.tsv"), "changed\tin version 2\n");
        Check(PackedOutput.Pack("package", "--source", one, "--version", "1", "--out", Server, "--platform", Platform));
        Check(PackedOutput.Pack("package", "--source", two, "--version", "2", "--out", Server, "--platform", Platform));
        Check(PackedOutput.Pack("builtin", "--source", one, "--out", BuiltIn, "--platform", Platform));
    }

    private string CopySource(string folder)
    {
        var target = Path.Combine(Folder, folder);
        foreach (var file in Directory.EnumerateFiles(PackedOutput.Demo, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(target, Path.GetRelativePath(PackedOutput.Demo, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        var config = Path.Combine(target, "bundles.json");
        var json = JsonNode.Parse(File.ReadAllText(config))!;
        json["project"] = Name;
        File.WriteAllText(config, json.ToJsonString());
        return target;
    }

    private static void Check((int code, string output, string errors) result)
    {
        if (result.code != 0) throw new InvalidOperationException(result.errors);
    }

    /// <summary>Copies a folder's files (top level) into another folder.</summary>
    public static void CopyFiles(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
    }

    /// <summary>Puts the whole server tree onto the shared file host.</summary>
    public void Publish()
    {
        foreach (var file in Directory.EnumerateFiles(Server, "*", SearchOption.AllDirectories))
            FileServer.Put(Path.GetRelativePath(Server, file).Replace('\\', '/'), File.ReadAllBytes(file));
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // Litter in the temp folder at worst.
        }
    }
}
