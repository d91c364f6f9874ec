/*
 * Compares what the pack tool wrote in PackedOutput with a fixed list of names, with its manifest
 * and with its archive, then installs that version through the package. The packed trees are made
 * once and shared by the tests of the class, so a test reads them and writes elsewhere: to a
 * folder of its own, the file host or the per-test folders of PackageTest. File listings are
 * sorted ordinally on both sides before comparison, since directory enumeration promises no order.
 */
using System.IO.Compression;
using OrvexManager;
using Tarvelo.Engine.Assets;

namespace Tarvelo.Packages.Tests;

public sealed class PackToolOutputTests : PackageTest, IClassFixture<PackedOutput>
{
    /// <summary>
    /// Kept in ordinal order, capitals before small letters, because the manifest test compares it
    /// unsorted; a new name must go in its sorted place. The manifest is absent because it does not
    /// list itself, and tests that expect it append it.
    /// </summary>
    private static readonly string[] sProjectFiles =
    [
        "AssetBundleNameMapping.txt", "StandaloneLinux64", "demo_configs.ab", "demo_models.ab", "demo_scenes.ab", "demo_textures.ab", "demo_ui.ab",
    ];

    private readonly PackedOutput mPacked;

    public PackToolOutputTests(PackedOutput packed) => mPacked = packed;

    /// <summary>
    /// Forward slashes and ordinal order make the result comparable with literal paths on any
    /// system.
    /// </summary>
    private static string[] Relative(string root) =>
        Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(root, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void Published_version_has_the_server_layout()
    {
        // The fixture only records the exit code, so it is checked first, with the tool's own
        // error text as the message; otherwise a failed run would show up as missing files.
        Assert.True(mPacked.Published.code == 0, mPacked.Published.errors);
        // Seven project files, the archive, its digest and the manifest share the version folder,
        // and version.txt lies outside it: 11 paths. The lists must be equal, so a stray extra
        // file fails as well.
        Assert.Equal(
            sProjectFiles.Select(f => "Demo/1.0.0/StandaloneLinux64/" + f)
                .Concat(["Demo/1.0.0/StandaloneLinux64/Demo.zip", "Demo/1.0.0/StandaloneLinux64/Demo_md5.txt", "Demo/1.0.0/StandaloneLinux64/project_build_info.json", "versions/Demo/version.txt"])
                .Order(StringComparer.Ordinal),
            Relative(mPacked.Server));
        Assert.Equal("1.0.0", File.ReadAllText(Path.Combine(mPacked.Server, "versions", "Demo", "version.txt")));
    }

    [Fact]
    public void Manifest_lists_every_file_but_itself_with_true_sizes_and_digests()
    {
        var info = ProjectBuildInfo.FromJson(File.ReadAllText(Path.Combine(mPacked.VersionFolder, OrvexConst.project_build_info)));
        Assert.Equal(("Demo", ".ab", "1.0.0"), (info.projectName, info.suffix, info.version));
        // Not sorted here, so the order of entries in the manifest is part of the check.
        Assert.Equal(sProjectFiles, info.bundleInfos.Select(b => b.bundleName));
        foreach (var b in info.bundleInfos)
        {
            // Size and digest are computed again from the published file, so the manifest is held
            // against the bytes on disk.
            var path = Path.Combine(mPacked.VersionFolder, b.bundleName);
            Assert.Equal(new FileInfo(path).Length, b.bundleSize);
            Assert.Equal(OrvexTools.md5file(path), b.md5);
        }
    }

    [Fact]
    public void Archive_holds_exactly_the_files_and_the_manifest_and_its_digest_is_bare()
    {
        var zip = Path.Combine(mPacked.VersionFolder, "Demo.zip");
        var digest = File.ReadAllText(Path.Combine(mPacked.VersionFolder, "Demo_md5.txt"));
        // \z matches only at the very end, whereas $ would let a trailing line break through.
        Assert.Matches(@"\A[0-9a-f]{32}\z", digest);
        Assert.Equal(OrvexTools.md5file(zip), digest);
        using var archive = ZipFile.OpenRead(zip);
        // Eight entries: the seven files and the manifest, but neither the archive nor its digest.
        // FullName includes any folder, so this also requires the entries to sit at the root of
        // the archive.
        Assert.Equal(sProjectFiles.Append(OrvexConst.project_build_info).Order(StringComparer.Ordinal),
            archive.Entries.Select(e => e.FullName).Order(StringComparer.Ordinal));
        foreach (var entry in archive.Entries)
        {
            using var s = entry.Open();
            using var ms = new MemoryStream();
            s.CopyTo(ms);
            Assert.Equal(File.ReadAllBytes(Path.Combine(mPacked.VersionFolder, entry.FullName)), ms.ToArray());
        }
    }

    [Fact]
    public void The_same_sources_give_the_same_bytes()
    {
        // The second tree was packed from a copy of the sources in another folder, so a source
        // path that leaked into a file, the archive included, would make the bytes differ. Names
        // are compared first, so that the loop can open each file in both trees.
        var files = Relative(mPacked.Server);
        Assert.Equal(files, Relative(mPacked.ServerAgain));
        foreach (var f in files)
            Assert.Equal(File.ReadAllBytes(Path.Combine(mPacked.Server, f)), File.ReadAllBytes(Path.Combine(mPacked.ServerAgain, f)));
    }

    [Fact]
    public void Built_in_folder_holds_the_profile_and_the_project_copy()
    {
        Assert.True(mPacked.Shipped.code == 0, mPacked.Shipped.errors);
        // Unlike the server tree, the path has no version folder and there is no archive or
        // digest. The profile file lies at the root, which makes nine files.
        Assert.Equal(
            sProjectFiles.Append(OrvexConst.project_build_info).Select(f => "Demo/StandaloneLinux64/" + f).Append(OrvexConst.profile_setting).Order(StringComparer.Ordinal),
            Relative(mPacked.BuiltIn));
        var shipped = ProjectBuildInfo.FromJson(File.ReadAllText(Path.Combine(mPacked.BuiltIn, "Demo", "StandaloneLinux64", OrvexConst.project_build_info)));
        var published = ProjectBuildInfo.FromJson(File.ReadAllText(Path.Combine(mPacked.VersionFolder, OrvexConst.project_build_info)));
        // Only digests are compared: the built-in copy was packed without a version argument,
        // while the published one has 1.0.0.
        Assert.Equal(published.bundleInfos.Select(b => b.md5), shipped.bundleInfos.Select(b => b.md5));
    }

    /// <summary>
    /// The cases are a package without a version, a version that climbs out of its folder, and a
    /// built-in copy given a version, which that command does not take. Attribute arguments must be
    /// constants, so {demo} and {out} are filled in at run time.
    /// </summary>
    [Theory]
    [InlineData("package", "--source", "{demo}", "--out", "{out}")]
    [InlineData("package", "--source", "{demo}", "--version", "../1", "--out", "{out}")]
    [InlineData("builtin", "--source", "{demo}", "--version", "1", "--out", "{out}")]
    public void Bad_arguments_are_refused(params string[] args)
    {
        // A new name for each case keeps an earlier run from affecting the folder check below; the
        // folder lies inside the fixture's and is removed with it.
        var outDir = Path.Combine(mPacked.Folder, "refused-" + Guid.NewGuid().ToString("N"));
        var (code, _, errors) = PackedOutput.Pack(args.Select(a => a.Replace("{demo}", PackedOutput.Demo).Replace("{out}", outDir)).ToArray());
        Assert.NotEqual(0, code);
        Assert.NotEqual("", errors);
        Assert.False(Directory.Exists(Path.Combine(outDir, "Demo")));
    }

    [Fact]
    public void The_runtime_installs_the_published_version_from_the_file_host()
    {
        // Files keep their relative paths on the host, so the URLs built below depend on the
        // published layout.
        foreach (var f in Relative(mPacked.Server))
            FileServer.Put(f, File.ReadAllBytes(Path.Combine(mPacked.Server, f)));
        // The built-in files, the profile among them, must be in place before the next call starts
        // initialisation, which reads the profile.
        foreach (var f in Relative(mPacked.BuiltIn))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(BuiltIn, f))!);
            File.Copy(Path.Combine(mPacked.BuiltIn, f), Path.Combine(BuiltIn, f), overwrite: true);
        }
        // Starts initialisation by itself, so the test only waits for isInited. The empty project
        // name applies the URL to all profiles, replacing the one that was shipped.
        AssetBundleManager.SetProjectUpdateUrl(FileServer.Host.PackagesUrl, "");
        Run(() => AssetBundleManager.isInited);

        // The version must arrive first because it is part of the path of the manifest and the
        // digest; those two can then load together.
        var version = AssetBundleManager.GetProjectVersion("Demo")!;
        Run(() => version.isDone);
        Assert.Equal(("", "1.0.0"), (version.error, version.version));
        var manifest = AssetBundleManager.GetFileFromServer("Demo", version.version, OrvexConst.project_build_info)!;
        var digest = AssetBundleManager.GetFileFromServer("Demo", version.version, "Demo_md5.txt")!;
        Run(() => manifest.isDone && digest.isDone);
        var info = ProjectBuildInfo.FromJson(manifest.text);

        // The URL comes from the profile, so these downloads also depend on the override above
        // having taken effect.
        var batch = DownloadFilesRequest.DownloadFiles(info.bundleInfos.Select(b => new DownloadObjectInfo
        {
            url = OrvexTools.ServerPath(AssetBundleManager.GetProfile("Demo")!.url, "Demo", info.version, b.bundleName),
            localfile = OrvexTools.LocalResPath("Demo", b.bundleName),
            length = b.bundleSize,
        }).ToList());
        var zipUrl = OrvexTools.ServerPath(FileServer.Host.PackagesUrl, "Demo", info.version, "Demo.zip");
        // The text of the digest file is passed as it stands, so this download relies on the file
        // holding nothing but the digest. The length is given as 0 here, unlike in the batch,
        // which takes sizes from the manifest.
        var zip = DownloadFileRequest.Download(zipUrl, OrvexTools.LocalResPath("Demo", "Demo.zip"), 0, digest.text)!;
        Run(() => batch.isDone && zip.isDone);
        Assert.Equal(("", ""), (batch.error, zip.error));
        foreach (var b in info.bundleInfos) Assert.Equal(b.md5, OrvexTools.md5file(OrvexTools.LocalResPath("Demo", b.bundleName)));

        // The lookup gives the short name "textures", while the file on disk is demo_textures.ab.
        Assert.Equal("textures", AssetBundleManager.GetBundleName("Demo", "logo", typeof(Texture2D)));
        var bundle = AssetBundle.LoadFromFile(OrvexTools.LocalResPath("Demo", "demo_textures.ab"));
        Assert.NotNull(bundle!.LoadAsset<Texture2D>("logo"));
        var shipped = ProjectBuildInfo.FromJson(File.ReadAllText(OrvexTools.BuildInDataPath("Demo", OrvexConst.project_build_info)));
        Assert.Equal(info.bundleInfos.Select(b => b.md5), shipped.bundleInfos.Select(b => b.md5));
    }
}
