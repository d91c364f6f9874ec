/*
 * Runs the pack tool's "bundles" verb in process through Fixture.Pack and checks its exit code,
 * its messages and the files it writes. Exit code 0 means the bundles were built, 1 that the
 * project has a mistake, and 2 that the command line was wrong. xUnit makes one instance per test
 * case, so each case works in its own temporary folder, which Dispose deletes.
 */
namespace Tarvelo.PackTool.Tests;

public sealed class BundlesVerbTests : IDisposable
{
    private readonly string mWork = Fixture.NewFolder();

    public void Dispose() => Directory.Delete(mWork, true);

    /// <summary>
    /// Kept in ordinal order because the test compares sequences: capital S sorts before lower-case
    /// d. The first entry is the manifest bundle, which takes its name from the --platform value.
    /// </summary>
    private static readonly string[] sExpectedFiles =
    {
        "StandaloneLinux64", "demo_configs.ab", "demo_models.ab", "demo_scenes.ab", "demo_textures.ab", "demo_ui.ab",
    };

    [Fact]
    public void Builds_every_bundle_and_the_manifest_bundle_of_the_project()
    {
        var outDir = Path.Combine(mWork, "out");
        var (code, output, errors) = Fixture.Pack("bundles", "--source", Fixture.Demo, "--out", outDir, "--platform", "StandaloneLinux64");

        Assert.True(code == 0, errors);
        Assert.Equal(sExpectedFiles, Directory.GetFiles(outDir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // The tool prints one line per file written, six here; empty entries are dropped so the
        // final line break does not count as a seventh.
        Assert.Equal(sExpectedFiles.Length, output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        // The component type this build does not know is carried through, with a warning.
        Assert.Contains("Content.FromANewerBuild", errors);
        Assert.DoesNotContain("error:", errors);
    }

    [Fact]
    public void The_same_sources_give_byte_identical_bundles_wherever_they_lie()
    {
        // The copy lies at another path and depth, so an absolute path leaking into a bundle would
        // make the bytes differ.
        var copy = Path.Combine(mWork, "elsewhere", "demo");
        Fixture.CopyTree(Fixture.Demo, copy);
        var first = Path.Combine(mWork, "first");
        var second = Path.Combine(mWork, "second");
        Assert.Equal(0, Fixture.Pack("bundles", "--source", Fixture.Demo, "--out", first, "--platform", "Android").code);
        Assert.Equal(0, Fixture.Pack("bundles", "--source", copy, "--out", second, "--platform", "Android").code);

        foreach (var file in Directory.GetFiles(first))
            Assert.Equal(File.ReadAllBytes(file), File.ReadAllBytes(Path.Combine(second, Path.GetFileName(file))));
        // The loop fails on a file missing from the second folder but cannot see an extra one
        // there; equal counts close that gap.
        Assert.Equal(Directory.GetFiles(first).Length, Directory.GetFiles(second).Length);
    }

    [Theory]
    [InlineData("")]
    [InlineData("archive")]
    [InlineData("bundles --source x")]
    [InlineData("bundles --source x --out")]
    [InlineData("bundles --source x --out y --colour red")]
    public void Usage_mistakes_exit_with_two(string commandLine)
    {
        // Splitting the empty string this way gives an empty array, which is the case of no
        // arguments at all.
        var (code, _, errors) = Fixture.Pack(commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(2, code);
        Assert.Contains("usage:", errors);
    }

    [Theory]
    [InlineData(null, "no project file")]
    [InlineData("""{ "project": "P", "bundles": { "a": ["missing"] } }""", "does not exist")]
    [InlineData("""{ "project": "P", "bundles": { "a": ["t"], "b": ["t/x.txt"] } }""", "listed in bundles")]
    [InlineData("""{ "project": "P", "bundles": { "a": ["t", "u"] } }""", "two TextAsset assets named 'x'")]
    [InlineData("""{ "project": "P", "bundles": { "a": ["../outside"] } }""", "outside the project folder")]
    [InlineData("""{ "bundles": { } }""", "\"project\" is missing")]
    [InlineData("""{ "project": "P", "bundles": { "a": ["bad.prefab"] } }""", "bad.prefab")]
    public void Project_mistakes_exit_with_one_and_say_what(string? projectFile, string expected)
    {
        // One source tree serves all the cases: t and u both hold an x.txt, so listing both in a
        // bundle clashes, and bad.prefab is broken JSON that matters only to the case listing it.
        var source = Path.Combine(mWork, "src");
        Directory.CreateDirectory(Path.Combine(source, "t"));
        Directory.CreateDirectory(Path.Combine(source, "u"));
        File.WriteAllText(Path.Combine(source, "t", "x.txt"), "1");
        File.WriteAllText(Path.Combine(source, "u", "x.txt"), "2");
        File.WriteAllText(Path.Combine(source, "bad.prefab"), "{ not json");
        // Null stands for a project folder without bundles.json, which differs from a file with
        // bad content.
        if (projectFile is not null) File.WriteAllText(Path.Combine(source, "bundles.json"), projectFile);

        var (code, _, errors) = Fixture.Pack("bundles", "--source", source, "--out", Path.Combine(mWork, "out"));
        Assert.Equal(1, code);
        Assert.Contains(expected, errors);
    }
}
