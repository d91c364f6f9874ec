/*
 * Publishes deliberately bad archives on a test file server, installs them through the package
 * manager and checks that the refusal leaves the device as it was. A typical test calls Init,
 * builds its archive with Publish, then calls AssertRefused and AssertGoodArchiveInstalls. Publish
 * computes the outer checksum from the final bytes, so the download itself passes and the refusal
 * must come from what is inside the archive. The last two tests instead plant leftovers on disk
 * before Init and check what start-up removes.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using OrvexManager;

namespace Tarvelo.Packages.Tests;

/// <summary>
/// Archives that unpack beyond what their own manifest describes, or whose files differ from it: each is
/// refused with the extraction error, leaves nothing extracted or recorded, and a good archive installs next.
/// </summary>
public sealed class ArchiveLimitTests : PackageTest, IClassFixture<SampleProject>
{
    private const int MiB = 1024 * 1024;

    private readonly SampleProject mSample;
    private readonly string P;

    public ArchiveLimitTests(SampleProject sample)
    {
        mSample = sample;
        P = sample.Name;
        // Repeated for every case, because the cases overwrite version 2's archive and checksum on
        // the server.
        sample.Publish();
        // The answers are static and would otherwise carry over from another test.
        TableVersionSource.Answers.Clear();
        TableVersionSource.Answers[P] = ("2", "");
    }

    /// <summary>
    /// Tests that need files on disk at start-up must create them before this call, as it starts
    /// the package manager and waits until it is ready.
    /// </summary>
    private void Init()
    {
        WriteProfiles(new Profile { url = FileServer.Host.PackagesUrl, updateModel = UpdateMode.UPDATE });
        AssetBundleManager.SetGetProjectVersion<TableVersionSource>();
        Run(() => AssetBundleManager.isInited);
    }

    private string ServerFile(string name) => $"{P}/2/{SampleProject.Platform}/{name}";

    /// <summary>
    /// Parses the file anew on each call, so a case can alter its copy without touching the next
    /// reader's.
    /// </summary>
    private ProjectBuildInfo Manifest() =>
        ProjectBuildInfo.FromJson(File.ReadAllText(Path.Combine(mSample.VersionFolder("2"), OrvexConst.project_build_info)));

    private static string Md5(byte[] b) => Convert.ToHexStringLower(MD5.HashData(b));

    /// <summary>Bytes that deflate to roughly a hundredth: well inside the ratio limit.</summary>
    private static byte[] Compressible(int size, int seed)
    {
        var bytes = new byte[size];
        var random = new Random(seed);
        // One random byte in every 40, the rest zero; the fixed seed gives the same content on
        // each run.
        for (var i = 0; i < size; i += 40) bytes[i] = (byte)random.Next(256);
        return bytes;
    }

    /// <summary>Version 2's files as an archive, with the manifest and files changed as a case asks, published with its checksum.</summary>
    private byte[] Publish(Action<ProjectBuildInfo>? manifest = null, Func<string, byte[], byte[]>? file = null,
        IEnumerable<(string name, byte[] content)>? extra = null, Func<byte[], byte[]>? patch = null)
    {
        var info = Manifest();
        manifest?.Invoke(info);
        using var memory = new MemoryStream();
        // The archive must be closed before the bytes are taken, because disposing it writes the
        // central directory; leaveOpen keeps the memory stream usable afterwards.
        using (var archive = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            void Add(string name, byte[] content)
            {
                // The entry's stream is closed on return, which matters because an archive being
                // created allows only one open entry at a time.
                using var to = archive.CreateEntry(name, CompressionLevel.Optimal).Open();
                to.Write(content);
            }
            // Walks a fresh manifest, not the changed one, so an entry that a case adds to the
            // list gets no file unless it is also passed in extra.
            foreach (var b in Manifest().bundleInfos)
            {
                var content = File.ReadAllBytes(Path.Combine(mSample.VersionFolder("2"), b.bundleName));
                Add(b.bundleName, file?.Invoke(b.bundleName, content) ?? content);
            }
            Add(OrvexConst.project_build_info, Encoding.UTF8.GetBytes(info.ToJson()));
            // Extras follow the real manifest, and ZipArchive accepts repeated names, which is how
            // a second manifest gets in.
            foreach (var (name, content) in extra ?? []) Add(name, content);
        }
        // The patch runs before the checksum is taken; in the other order the archive would be
        // turned away as a bad download and its contents not examined.
        var bytes = patch?.Invoke(memory.ToArray()) ?? memory.ToArray();
        FileServer.Put(ServerFile(P + ".zip"), bytes);
        FileServer.Put(ServerFile(P + "_md5.txt"), Encoding.ASCII.GetBytes(Md5(bytes)));
        return bytes;
    }

    private UpdateOrDownloadResRequest InstallArchive()
    {
        // Waits for earlier requests to leave the cache, so that this install does not meet one
        // still in progress.
        Run(() => AssetBundleManager.async_cache.Count == 0);
        // The check result is made by hand, which sends the request straight to the archive
        // download of version 2.
        var request = AssetBundleManager.UpdateOrDownloadRes(new CheckUpdateResult(P) { updateType = UpdateType.DownloadZip, version = "2" })!;
        Run(() => request.isDone, "archive install");
        return request;
    }

    /// <summary>
    /// Sorted so that two listings compare equal whatever order the file system returns; it covers
    /// names only, not contents.
    /// </summary>
    private string[] Listing() =>
        Directory.EnumerateFiles(Folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray();

    /// <summary>Installs what is published and checks that it was refused for <paramref name="reason"/> and left no trace.</summary>
    private void AssertRefused(string reason)
    {
        // Taken before the install, so any file left behind, under whatever name, shows up as a
        // difference.
        var before = Listing();
        var request = InstallArchive();
        Assert.StartsWith("解压出错:", request.error, StringComparison.Ordinal);
        Assert.True(request.error.Contains(reason, StringComparison.Ordinal), request.error);
        Assert.Equal(before, Listing());
        Assert.False(File.Exists(OrvexTools.LocalResPath(P, OrvexConst.project_version)));
        Assert.False(File.Exists(OrvexTools.LocalResPath(P, OrvexConst.project_build_info)));
        Assert.False(Directory.Exists(OrvexTools.DataPath(P) + ".staging"));
    }

    /// <summary>The sample's own archive installs and the device then holds version 2, every file verified.</summary>
    private void AssertGoodArchiveInstalls()
    {
        // Puts the sample's archive and checksum back over the bad pair. The device is not reset,
        // so success also shows that the refused install left nothing in the way.
        FileServer.Put(ServerFile(P + ".zip"), File.ReadAllBytes(Path.Combine(mSample.VersionFolder("2"), P + ".zip")));
        FileServer.Put(ServerFile(P + "_md5.txt"), File.ReadAllBytes(Path.Combine(mSample.VersionFolder("2"), P + "_md5.txt")));
        var request = InstallArchive();
        Assert.Equal("", request.error);
        Assert.Equal("2", OrvexTools.LocalResVersion(P));
        var record = OrvexTools.LocalProjectBuildInfo(P);
        foreach (var b in Manifest().bundleInfos)
        {
            // The record and the file on disk are checked separately, since either could be right
            // while the other is wrong.
            Assert.True(record.EqualBundleFile(b.bundleName, b.md5), b.bundleName);
            Assert.Equal(b.md5, OrvexTools.md5file(OrvexTools.LocalResPath(P, b.bundleName)));
        }
    }

    public enum Bomb
    {
        OneLargeListedEntry,
        OneLargeEntryListedSmall,
        OneLargeUnlistedEntry,
        ManyEntriesEachWithinTheRatio,
        TooManyEntries,
        HeadersThatUnderstateTheSize,
        ASecondManifest,
    }

    [Theory]
    [InlineData(Bomb.OneLargeListedEntry, "压缩包条目压缩比过高:big.bin 超过200:1")]
    [InlineData(Bomb.OneLargeEntryListedSmall, "压缩包条目过大:big.bin 超过1000字节")]
    [InlineData(Bomb.OneLargeUnlistedEntry, "压缩包条目过大:big.bin 超过4194304字节")]
    [InlineData(Bomb.ManyEntriesEachWithinTheRatio, "压缩包解压总量过大:")]
    [InlineData(Bomb.TooManyEntries, "压缩包条目过多:")]
    [InlineData(Bomb.HeadersThatUnderstateTheSize, "big.bin")]
    [InlineData(Bomb.ASecondManifest, "压缩包条目重复:project_build_info.json")]
    public void An_archive_bomb_is_refused_with_nothing_extracted_or_recorded_and_a_good_archive_installs_next(Bomb bomb, string reason)
    {
        Init();
        switch (bomb)
        {
            case Bomb.OneLargeListedEntry:
            {
                // Size and digest are listed truthfully, so only the ratio can give it away:
                // deflate shrinks zeros by roughly 1000 to 1, far beyond 200.
                var zeros = new byte[64 * MiB];
                Publish(m => m.bundleInfos = [.. m.bundleInfos, new BundleInfo { bundleName = "big.bin", bundleSize = zeros.Length, md5 = Md5(zeros) }],
                    extra: [("big.bin", zeros)]);
                break;
            }
            case Bomb.OneLargeEntryListedSmall:
                // The same zeros, but listed as 1000 bytes; the expected message shows that the
                // listed size is the limit that stops it.
                Publish(m => m.bundleInfos = [.. m.bundleInfos, new BundleInfo { bundleName = "big.bin", bundleSize = 1000, md5 = new string('0', 32) }],
                    extra: [("big.bin", new byte[64 * MiB])]);
                break;
            case Bomb.OneLargeUnlistedEntry:
                // At about 100 to 1 it keeps within the ratio, but an entry missing from the
                // manifest may unpack to 4194304 bytes (4 MiB) at most, and this one has 8 MiB.
                Publish(extra: [("big.bin", Compressible(8 * MiB, 1))]);
                break;
            case Bomb.ManyEntriesEachWithinTheRatio:
            {
                // Forty entries of 1 MiB each stay under both the 4 MiB and the ratio limit, so
                // only their sum of 40 MiB can be refused.
                var entries = Enumerable.Range(0, 40).Select(i => ($"part{i}.bin", Compressible(MiB, i))).ToArray();
                var bytes = Publish(extra: entries);
                // The fixture is what the case claims: no single entry passes the ratio limit.
                using var check = new ZipArchive(new MemoryStream(bytes));
                Assert.All(check.Entries.Where(e => e.Name.StartsWith("part", StringComparison.Ordinal)),
                    e => Assert.True(e.Length < 200L * e.CompressedLength, $"{e.Name}: {e.Length}/{e.CompressedLength}"));
                break;
            }
            case Bomb.TooManyEntries:
                // 300 files of one byte add up to almost nothing, which leaves the number of
                // entries as the only ground for refusal.
                Publish(extra: Enumerable.Range(0, 300).Select(i => ($"tiny{i}.txt", new[] { (byte)'x' })));
                break;
            case Bomb.HeadersThatUnderstateTheSize:
            {
                // The headers and the manifest agree on 1000 bytes while the data unpacks to 2
                // MiB, so comparing declared sizes finds nothing wrong; the true length appears
                // only on unpacking.
                var content = Compressible(2 * MiB, 7);
                Publish(m => m.bundleInfos = [.. m.bundleInfos, new BundleInfo { bundleName = "big.bin", bundleSize = 1000, md5 = Md5(content) }],
                    extra: [("big.bin", content)], patch: bytes => UnderstateSize(bytes, "big.bin", 1000));
                break;
            }
            case Bomb.ASecondManifest:
            {
                // Its empty list would leave no file to verify if it replaced the first manifest,
                // so a repeated name has to be refused outright.
                var lying = Manifest();
                lying.bundleInfos = [];
                Publish(extra: [(OrvexConst.project_build_info, Encoding.UTF8.GetBytes(lying.ToJson()))]);
                break;
            }
        }
        AssertRefused(reason);
        AssertGoodArchiveInstalls();
    }

    /// <summary>Writes <paramref name="size"/> as the entry's unpacked size in its local and central headers.</summary>
    private static byte[] UnderstateSize(byte[] zip, string name, uint size)
    {
        var nameBytes = Encoding.ASCII.GetBytes(name);
        var patched = 0;
        // A central header has 46 fixed bytes, the longer of the two kinds, so this bound keeps
        // the fixed-offset reads inside the array.
        for (var i = 0; i + 46 < zip.Length; i++)
        {
            var local = zip[i] == 'P' && zip[i + 1] == 'K' && zip[i + 2] == 3 && zip[i + 3] == 4;
            var central = zip[i] == 'P' && zip[i + 1] == 'K' && zip[i + 2] == 1 && zip[i + 3] == 2;
            if (!local && !central) continue;
            // In a local header the unpacked size is at offset 22, the name length at 26 and the
            // name at 30; in a central header they are at 24, 28 and 46.
            var nameAt = i + (local ? 30 : 46);
            var nameLength = BitConverter.ToUInt16(zip, i + (local ? 26 : 28));
            // Comparing the whole name skips other entries, as well as compressed data that
            // happens to contain a signature.
            if (nameLength != nameBytes.Length || !zip.AsSpan(nameAt, nameLength).SequenceEqual(nameBytes)) continue;
            BitConverter.TryWriteBytes(zip.AsSpan(i + (local ? 22 : 24), 4), size);
            patched++;
        }
        // One local and one central header are expected; any other count means the fixture is not
        // what the case claims.
        Assert.Equal(2, patched);
        return zip;
    }

    public enum Lie
    {
        AWrongDigest,
        ARightDigestForACorruptFile,
        AWrongSize,
        AListedFileThatIsMissing,
    }

    [Theory]
    [InlineData(Lie.AWrongDigest, "文件md5校验失败:")]
    [InlineData(Lie.ARightDigestForACorruptFile, "文件md5校验失败:")]
    [InlineData(Lie.AWrongSize, "文件大小不一致:")]
    [InlineData(Lie.AListedFileThatIsMissing, "压缩包中缺少文件:gone.bin")]
    public void An_inner_manifest_that_lies_records_nothing_and_the_next_run_repairs(Lie lie, string reason)
    {
        Init();
        // Bundle file names are lower case, so the project name has to be lowered before it is
        // compared with them.
        var configs = (P + "_configs.ab").ToLowerInvariant();
        switch (lie)
        {
            case Lie.AWrongDigest:
                Publish(m => m.bundleInfos.Single(b => b.bundleName == configs).md5 = new string('0', 32));
                break;
            case Lie.ARightDigestForACorruptFile:
                Publish(file: (name, content) =>
                {
                    if (name != configs) return content;
                    var bad = (byte[])content.Clone();
                    // Flipping the last byte keeps the length, so the size check passes and only
                    // the digest can fail; the clone leaves the caller's array intact.
                    bad[^1] ^= 0xFF;
                    return bad;
                });
                break;
            case Lie.AWrongSize:
                // Off by a single byte, with file and digest both correct, so only an exact size
                // comparison catches it.
                Publish(m => m.bundleInfos.Single(b => b.bundleName == configs).bundleSize += 1);
                break;
            case Lie.AListedFileThatIsMissing:
                Publish(m => m.bundleInfos = [.. m.bundleInfos, new BundleInfo { bundleName = "gone.bin", bundleSize = 3, md5 = new string('0', 32) }]);
                break;
        }
        // Three of the messages end with the name of the bundle at fault; the missing-file reason
        // already names gone.bin.
        AssertRefused(reason + (lie is Lie.AListedFileThatIsMissing ? "" : configs));
        AssertGoodArchiveInstalls();
    }

    [Fact]
    public void A_staging_folder_left_by_a_killed_install_is_removed_when_the_package_starts()
    {
        var staging = OrvexTools.DataPath(P) + ".staging";
        // The folder has a nested file, so removing it takes a recursive delete.
        Directory.CreateDirectory(Path.Combine(staging, "sub"));
        File.WriteAllText(Path.Combine(staging, "sub", "half.ab"), "half");
        // Same suffix but not a project's own staging path, which shows that the clean-up does not
        // go by the suffix alone.
        var unrelated = Path.Combine(Persistent, "other", "kept.staging");
        Directory.CreateDirectory(unrelated);
        Init();
        Assert.False(Directory.Exists(staging));
        Assert.True(Directory.Exists(unrelated));
    }

    [Fact]
    public void An_archive_left_by_a_killed_install_is_removed_when_the_package_starts_and_a_partial_one_stays_to_resume()
    {
        // Killed after the files were moved into place and recorded, before the archive was deleted: nothing
        // downloads to that name again (a new install fetches into ".tempFile" first), so it would stay for good.
        var archive = OrvexTools.LocalResPath(P, P + ".zip");
        Directory.CreateDirectory(OrvexTools.DataPath(P));
        File.WriteAllText(archive, "a whole archive");
        File.WriteAllText(archive + ".tempFile", "part of the next");
        // Another zip in the project's folder must survive, so the clean-up has to match the
        // project's archive name and not the extension.
        var other = Path.Combine(OrvexTools.DataPath(P), "other.zip");
        File.WriteAllText(other, "not an archive of this project");
        Init();
        Assert.False(File.Exists(archive));
        Assert.True(File.Exists(archive + ".tempFile"));
        Assert.True(File.Exists(other));
    }
}
