using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using OrvexManager;

namespace Tarvelo.Packages.Tests;

/// <summary>
/// The tree that PackTool publishes, served by nginx as any static web server would serve it: whole updates
/// (archive and file by file), a resume after a cut, a file replaced between attempts, and one bundle.
/// </summary>
public sealed class NginxTests : PackageTest, IClassFixture<SampleProject>
{
    private readonly SampleProject mSample;
    private readonly string P;

    public NginxTests(SampleProject sample)
    {
        mSample = sample;
        P = sample.Name;
    }

    private string Www => Path.Combine(Folder, "www");

    private string Published(string name) => Path.Combine(Www, P, "2", SampleProject.Platform, name);

    private string ZipPath => $"/{P}/2/{SampleProject.Platform}/{P}.zip";

    /// <summary>A copy of the published tree (so a test may change it) served by nginx.</summary>
    private NginxHost Serve()
    {
        foreach (var file in Directory.EnumerateFiles(mSample.Server, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(Www, Path.GetRelativePath(mSample.Server, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return NginxHost.Start(Www);
    }

    /// <summary>A "Default" profile at <paramref name="url"/> with the built-in version source ("{url}/versions/{p}/version.txt").</summary>
    private void Init(string url)
    {
        WriteProfiles(new Profile { url = url, updateModel = UpdateMode.UPDATE });
        var init = AssetBundleManager.InitializeAsync()!;
        Run(() => init.isDone);
        Assert.Equal("", init.error);
    }

    private UpdateOrDownloadResRequest Update()
    {
        Run(() => AssetBundleManager.async_cache.Count == 0);
        var request = AssetBundleManager.UpdateOrDownloadRes(P)!;
        Run(() => request.isDone, "update");
        return request;
    }

    private ProjectBuildInfo Manifest() =>
        ProjectBuildInfo.FromJson(File.ReadAllText(Path.Combine(mSample.VersionFolder("2"), OrvexConst.project_build_info)));

    private void AssertInstalled()
    {
        Assert.Equal("2", OrvexTools.LocalResVersion(P));
        var record = OrvexTools.LocalProjectBuildInfo(P);
        foreach (var b in Manifest().bundleInfos)
        {
            Assert.True(record.EqualBundleFile(b.bundleName, b.md5), b.bundleName);
            Assert.Equal(b.md5, OrvexTools.md5file(OrvexTools.LocalResPath(P, b.bundleName)));
        }
        Assert.DoesNotContain(Directory.EnumerateFiles(OrvexTools.DataPath(P)), f => f.EndsWith(".tempFile", StringComparison.Ordinal) || f.EndsWith(".zip", StringComparison.Ordinal));
    }

    [NginxTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_full_update_comes_from_nginx(bool archive)
    {
        using var nginx = Serve();
        if (!archive) File.Delete(Published(P + ".zip"));
        Init(nginx.BaseUrl);
        var request = Update();
        Assert.Equal("", request.error);
        AssertInstalled();
        var gets = nginx.Log().Where(l => l.method == "GET").Select(l => l.path).ToArray();
        Assert.Equal(archive, gets.Contains(ZipPath));
    }

    [NginxTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_update_cut_mid_archive_resumes_or_restarts_on_the_next_run_and_verifies(bool changedBetween)
    {
        using var nginx = Serve();
        using var relay = new CuttingRelay(nginx.Port) { CutPath = ZipPath, CutAfter = 2000, Cuts = 1 };
        Init(relay.BaseUrl);
        var cut = Update();
        Assert.Equal($"下载中断:{relay.BaseUrl}{ZipPath}", cut.error);
        Assert.Equal(1, relay.Done);
        Assert.Equal("", OrvexTools.LocalResVersion(P));
        var temp = OrvexTools.LocalResPath(P, P + ".zip") + ".tempFile";
        Assert.True(new FileInfo(temp).Length is > 0 and < 2000);
        // nginx's strong ETag is kept beside the partial file.
        Assert.Matches("^[^\n]+\n\"[0-9a-f]+-[0-9a-f]+\"$", File.ReadAllText(temp + ".url"));

        if (changedBetween) Republish();
        var resumed = Update();
        Assert.Equal("", resumed.error);
        AssertInstalled();
        var zipGets = nginx.Log().Where(l => l.method == "GET" && l.path == ZipPath).ToArray();
        Assert.Equal(2, zipGets.Length);
        Assert.Equal((206, "bytes=0-", "-"), (zipGets[0].status, zipGets[0].range, zipGets[0].ifRange));
        Assert.NotEqual("-", zipGets[1].ifRange);
        // Unchanged, the rest is appended; changed, nginx sends the whole new file and the resume starts over.
        Assert.Equal(changedBetween ? 200 : 206, zipGets[1].status);
    }

    /// <summary>The same files packed again into different archive bytes, with a new checksum and a later time.</summary>
    private void Republish()
    {
        var zip = Published(P + ".zip");
        using var memory = new MemoryStream();
        using (var from = ZipFile.OpenRead(zip))
        using (var to = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var entry in from.Entries.Reverse())
            {
                using var source = entry.Open();
                using var target = to.CreateEntry(entry.FullName, CompressionLevel.NoCompression).Open();
                source.CopyTo(target);
            }
        }
        var bytes = memory.ToArray();
        Assert.NotEqual(File.ReadAllBytes(zip), bytes);
        File.WriteAllBytes(zip, bytes);
        File.WriteAllText(Published(P + "_md5.txt"), Convert.ToHexStringLower(MD5.HashData(bytes)), Encoding.ASCII);
        // nginx's validators come from the time and size: a new time makes a new ETag for sure.
        File.SetLastWriteTimeUtc(zip, DateTime.UtcNow.AddHours(1));
    }

    [NginxFact]
    public void One_bundle_and_its_dependencies_come_from_nginx()
    {
        using var nginx = Serve();
        Init(nginx.BaseUrl);
        var request = AssetBundleManager.DownloadOneAssetBundle(P, "ui")!;
        Run(() => request.isDone, "one bundle");
        Assert.Equal(("", UpdateType.Update), (request.error, request.updateType));
        string K(string shortName) => (P + "_" + shortName).ToLowerInvariant() + ".ab";
        var expected = new[] { "ui", "textures", "models" }.Select(K).Append(SampleProject.Platform).Order(StringComparer.Ordinal);
        var record = OrvexTools.LocalProjectBuildInfo(P);
        Assert.Equal(expected, record.bundleInfos.Select(b => b.bundleName).Order(StringComparer.Ordinal));
        foreach (var b in record.bundleInfos) Assert.Equal(b.md5, OrvexTools.md5file(OrvexTools.LocalResPath(P, b.bundleName)));
        Assert.NotNull(AssetBundleManager.LoadAssetBundle(P, (P + "_ui").ToLowerInvariant()));
    }
}
