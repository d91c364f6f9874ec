/*
 * Exercises DeviceRecords on real files: Build writes a sound device folder and the matching
 * published manifest, a test then changes part of it, and Problems is asked what no longer holds.
 * Build must run first, because the changes delete or overwrite what it wrote. xunit makes a new
 * instance for each case, so each has its own root folder and Dispose removes it afterwards.
 */
using System.Text;

namespace Tarvelo.Desktop.Tests;

/// <summary>
/// The checker the kill test relies on finds each way a device folder can lie about its content: built on a
/// small sound folder (a project with two recorded files, an installed version that the published tree holds,
/// preferences), each case breaks one thing.
/// </summary>
public sealed class DeviceRecordsTests : IDisposable
{
    private const string Platform = "StandaloneLinux64";
    private readonly string mRoot = Path.Combine(Path.GetTempPath(), "tarvelo-records-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(mRoot, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private string Data => Path.Combine(mRoot, "data");
    private string Published => Path.Combine(mRoot, "published");
    private string Folder => Path.Combine(Data, "Demo", Platform);

    /// <summary>
    /// The first text is 13 bytes long, a number the "short" case expects in its message. The
    /// second file is named after the platform, as its folder is.
    /// </summary>
    private static readonly (string name, string text)[] Files = [("demo_prefabs.ab", "prefabs bytes"), (Platform, "dependencies")];

    /// <summary>
    /// Sizes and digests are computed from the same texts Build writes, so record and files agree.
    /// The manifest's entry for itself has size 0 and no digest; ReadManifest skips it, otherwise
    /// it would be reported as a mismatch. Names go in unescaped, so they must need no JSON
    /// escaping.
    /// </summary>
    private static string ManifestOf(IEnumerable<(string name, string text)> files, string version) =>
        "{\"projectName\":\"Demo\",\"version\":\"" + version + "\",\"bundleInfos\":["
        + string.Join(",", files.Select(f => $"{{\"bundleName\":\"{f.name}\",\"bundleSize\":{Encoding.UTF8.GetByteCount(f.text)},\"md5\":\"{Md5(f.text)}\"}}"))
        + ",{\"bundleName\":\"project_build_info.json\",\"bundleSize\":0,\"md5\":\"\"}]}";

    /// <summary>
    /// Lowercase hex, because the checker compares digests as exact strings with its own lowercase
    /// output.
    /// </summary>
    private static string Md5(string text) => Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(text)));

    private void Build()
    {
        Directory.CreateDirectory(Folder);
        foreach (var (name, text) in Files) File.WriteAllText(Path.Combine(Folder, name), text);
        File.WriteAllText(Path.Combine(Folder, DeviceRecords.Manifest), ManifestOf(Files, "1.0.0"));
        File.WriteAllText(Path.Combine(Folder, DeviceRecords.Version), "1.0.0");
        // Only the manifest is published, without the bundles, since the checker reads nothing
        // else from this tree.
        var published = Path.Combine(Published, "Demo", "1.0.0", Platform);
        Directory.CreateDirectory(published);
        File.WriteAllText(Path.Combine(published, DeviceRecords.Manifest), ManifestOf(Files, "1.0.0"));
        File.WriteAllText(Path.Combine(Data, DeviceRecords.Preferences), """{"format":1,"values":{"IsWarmPrompt":{"type":"int","value":1}}}""");
    }

    [Fact]
    public void A_sound_folder_has_no_problems_and_its_preference_reads_back()
    {
        Build();

        Assert.Empty(DeviceRecords.Problems(Data, Platform, Published));
        Assert.Equal(1, DeviceRecords.IntPreference(Data, "IsWarmPrompt"));
        Assert.Null(DeviceRecords.IntPreference(Data, "UserId"));
    }

    /// <summary>
    /// Pairs a key of the switch below with a fragment of the message it must cause; a new row
    /// needs its own case there.
    /// </summary>
    public static TheoryData<string, string> Breaks() => new()
    {
        { "missing", "demo_prefabs.ab is recorded but missing" },
        { "short", "demo_prefabs.ab is recorded with 13 bytes but has 6" },
        { "other content", "demo_prefabs.ab is recorded with digest" },
        { "half a record", "the record project_build_info.json does not parse" },
        { "version without its files", "version.txt names 1.0.0 but the record lacks its demo_prefabs.ab" },
        { "version not published", "version.txt names \"9.9.9\", which is not published" },
        { "half the preferences", "playerprefs.json does not parse" },
        { "preferences without values", "playerprefs.json has no \"values\" object" },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void Each_claim_that_does_not_hold_is_reported(string brokenBy, string expected)
    {
        Build();
        var prefabs = Path.Combine(Folder, "demo_prefabs.ab");
        var manifest = Path.Combine(Folder, DeviceRecords.Manifest);
        var preferences = Path.Combine(Data, DeviceRecords.Preferences);
        switch (brokenBy)
        {
            case "missing": File.Delete(prefabs); break;
            case "short": File.WriteAllText(prefabs, "prefab"); break;
            // Same 13 bytes in length, so the size check passes and the digest check is reached.
            case "other content": File.WriteAllText(prefabs, "prefabs BYTES"); break;
            // The first 40 characters end just after the version entry, before "bundleInfos",
            // which leaves the JSON object unclosed.
            case "half a record": File.WriteAllText(manifest, File.ReadAllText(manifest)[..40]); break;
            // Drops demo_prefabs.ab from the record only. The file stays and the published
            // manifest still lists it, so just the version claim breaks.
            case "version without its files": File.WriteAllText(manifest, ManifestOf(Files.Skip(1), "1.0.0")); break;
            case "version not published": File.WriteAllText(Path.Combine(Folder, DeviceRecords.Version), "9.9.9"); break;
            case "half the preferences": File.WriteAllText(preferences, """{"format":1,"values":{"IsWarm"""); break;
            case "preferences without values": File.WriteAllText(preferences, """{"format":1}"""); break;
            default: throw new ArgumentException(brokenBy);
        }

        var problems = DeviceRecords.Problems(Data, Platform, Published);

        // Looks for one match and not an exact list, since a break can cause several problems:
        // half a record also leaves version.txt without a readable record.
        Assert.Contains(problems, p => p.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_that_is_there_but_not_recorded_and_an_empty_version_claim_nothing()
    {
        Build();
        // Half-done work beside the record (a partial download, a staged copy) is not a claim.
        File.WriteAllText(Path.Combine(Folder, "demo_prefabs.ab.download.tempFile"), "pre");
        File.WriteAllText(Path.Combine(Folder, "demo_shaders.ab"), "not listed");
        // The empty version ends the check before the published comparison. With "1.0.0" left in
        // place, the shortened record written next would be reported as lacking demo_prefabs.ab.
        File.WriteAllText(Path.Combine(Folder, DeviceRecords.Version), "");
        File.WriteAllText(Path.Combine(Folder, DeviceRecords.Manifest), ManifestOf(Files.Skip(1), "1.0.0"));

        Assert.Empty(DeviceRecords.Problems(Data, Platform, Published));
    }
}
