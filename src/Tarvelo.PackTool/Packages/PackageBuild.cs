/*
 * Builds a project's bundles and lays them out either as a published version on the file server or
 * as the app's built-in data. Both routes go through BuildProject, which builds into a temporary
 * stage folder and describes the files in a ProjectBuildInfo, and then WriteProject, which copies
 * them to their destination and deletes the stage. The stage path is held in a field, so every
 * BuildProject must be followed by its WriteProject before the next build starts. Publish then
 * adds the archive, its checksum and the version file.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using OrvexManager;
using Tarvelo.Engine.Assets;
using Tarvelo.PackTool.Bundles;

namespace Tarvelo.PackTool.Packages;

/// <summary>
/// Builds one published version of a project for one platform, in the file server's layout:
/// "{p}/{v}/{platform}/" with the bundles, the platform's manifest bundle, "AssetBundleNameMapping.txt",
/// "project_build_info.json", "{p}.zip" and "{p}_md5.txt"; and "versions/{p}/version.txt".
/// Output depends only on the sources, the version and the platform.
/// </summary>
public sealed class PackageBuild
{
    // Zip entries carry a time; a fixed one keeps archives byte-identical between builds.
    private static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly string mSource;
    private readonly string mPlatform;

    public PackageBuild(string sourceDir, string platform)
    {
        // Made absolute at once, so a later change of the current directory does not move the
        // source.
        mSource = Path.GetFullPath(sourceDir);
        mPlatform = platform;
        // The platform becomes a folder name in the output paths, so it must be a single path
        // segment; version and project name are checked for the same reason.
        if (!PackageNames.IsSegment(platform)) throw new PackException($"bad platform name '{platform}'");
    }

    /// <summary>
    /// Grows with each build made by this instance; it is not cleared between calls.
    /// </summary>
    public List<string> warnings { get; } = new();

    /// <summary>Writes the version into the server tree at <paramref name="outRoot"/>; returns the files written, relative to it.</summary>
    public IReadOnlyList<string> Publish(string version, string outRoot)
    {
        if (!PackageNames.IsSegment(version)) throw new PackException($"bad version '{version}'");
        var info = BuildProject(version, out var project);
        var folder = Path.Combine(outRoot, project, version, mPlatform);
        var written = WriteProject(info, folder);

        var zipName = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}.zip", project);
        var zipPath = Path.Combine(folder, zipName);
        // WriteProject must have run, since the entries are read from the published folder. The
        // bundle list already includes the name mapping, so only the build info is appended; the
        // archive and its checksum file are not in it.
        WriteZip(zipPath, folder, info.bundleInfos.Select(b => b.bundleName).Append(OrvexConst.project_build_info));
        // The digest covers the finished archive: WriteZip has closed the file by the time it
        // returns.
        File.WriteAllText(Path.Combine(folder, string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}_md5.txt", project)), Md5(zipPath));

        var versionFile = Path.Combine(outRoot, "versions", project, OrvexConst.project_version);
        Directory.CreateDirectory(Path.GetDirectoryName(versionFile)!);
        // Written last, so version.txt does not name this version until its folder, archive and
        // checksum are in place.
        File.WriteAllText(versionFile, version);

        // Returned paths use forward slashes on every system, unlike the ones from Path.Combine
        // used for writing.
        var prefix = $"{project}/{version}/{mPlatform}/";
        return written.Select(f => prefix + f)
            .Append(prefix + zipName)
            .Append(prefix + project + "_md5.txt")
            .Append($"versions/{project}/{OrvexConst.project_version}")
            .ToList();
    }

    /// <summary>Writes the project's files as the built-in data folder holds them: "{p}/{platform}/".</summary>
    public IReadOnlyList<string> BuiltIn(string outRoot)
    {
        var header = ReadHeader();
        // The built-in layout has no version folder; the version goes only into the build info, as
        // "0" when bundles.json gives none.
        var version = header.version.Length > 0 ? header.version : "0";
        var info = BuildProject(version, out var project);
        var prefix = $"{project}/{mPlatform}/";
        return WriteProject(info, Path.Combine(outRoot, project, mPlatform)).Select(f => prefix + f).ToList();
    }

    /// <summary>
    /// The stage folder of the current build, set by BuildProject and deleted by WriteProject.
    /// </summary>
    private string mStage = "";

    /// <summary>
    /// Builds the bundles into a fresh stage folder, maps each asset to its bundle and returns the
    /// build info with the size and digest of each staged file.
    /// </summary>
    private ProjectBuildInfo BuildProject(string version, out string project)
    {
        // A new GUID per build keeps simultaneous runs out of each other's stage.
        mStage = Path.Combine(Path.GetTempPath(), "tarvelo-pack-stage-" + Guid.NewGuid().ToString("N"));
        var build = new BundleBuild(mSource, mPlatform);
        project = build.project.project;
        if (!PackageNames.IsSegment(project)) throw new PackException($"bad project name '{project}'");
        var bundleFiles = build.Run(mStage);
        warnings.AddRange(build.warnings);

        // Read the bundles back the way the device will; all of them are open at once so references across
        // bundles resolve.
        var mapping = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var opened = new List<(string bundle, AssetBundle loaded)>();
        try
        {
            // Ordinal order decides which bundle wins a clash below, whatever the order in
            // bundles.json.
            foreach (var (bundle, _) in build.project.bundles.OrderBy(b => b.bundle, StringComparer.Ordinal))
            {
                var loaded = AssetBundle.LoadFromMemory(File.ReadAllBytes(Path.Combine(mStage, build.project.BundleFileName(bundle))))
                    ?? throw new PackException($"bundle '{bundle}' does not read back");
                opened.Add((bundle, loaded));
            }
            foreach (var (bundle, loaded) in opened)
            {
                foreach (var asset in loaded.LoadAllAssets())
                {
                    var key = AssetBundleTools.GetAssetNameWithType(asset.name, asset.GetType());
                    // The first bundle to hold a name and type keeps it. If "textures" and "ui"
                    // both hold a texture "logo", it maps to "textures" and a warning is added; a
                    // repeat within one bundle passes silently.
                    if (mapping.TryGetValue(key, out var other) && other != bundle)
                        warnings.Add($"asset '{asset.name}' ({asset.GetType().Name}) is in bundles '{other}' and '{bundle}'; '{other}' is mapped");
                    else mapping[key] = bundle;
                }
            }
        }
        finally
        {
            // Also unloads the bundles opened before a failure, so none stay loaded in the engine.
            foreach (var (_, loaded) in opened) loaded.Unload(true);
        }
        File.WriteAllText(Path.Combine(mStage, OrvexConst.asset_bundle_mapping), OrvexTools.FormatAssetBundleNameMapping(mapping), new UTF8Encoding(false));

        var header = ReadHeader();
        var info = new ProjectBuildInfo(project)
        {
            displayName = header.displayName,
            dependenceProject = header.dependenceProject,
            suffix = build.project.suffix,
            version = version,
            update_message = header.update_message,
            update_date = header.update_date,
        };
        // The mapping file is listed with the bundles and so gets a size and digest and is copied
        // with them. The build info file is not, as it cannot hold its own digest. Sorting keeps
        // the list, and the archive made from it, in a stable order.
        info.bundleInfos = bundleFiles.Append(OrvexConst.asset_bundle_mapping)
            .Order(StringComparer.Ordinal)
            .Select(f => new BundleInfo { bundleName = f, bundleSize = new FileInfo(Path.Combine(mStage, f)).Length, md5 = Md5(Path.Combine(mStage, f)) })
            .ToArray();
        return info;
    }

    /// <summary>
    /// Copies the staged files to the folder, adds the build info and returns the file names. The
    /// stage is deleted even when copying fails.
    /// </summary>
    private List<string> WriteProject(ProjectBuildInfo info, string folder)
    {
        try
        {
            // The old folder is removed whole, so bundles dropped from the project, and an earlier
            // archive, do not linger.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
            Directory.CreateDirectory(folder);
            var written = new List<string>();
            foreach (var b in info.bundleInfos)
            {
                File.Copy(Path.Combine(mStage, b.bundleName), Path.Combine(folder, b.bundleName));
                written.Add(b.bundleName);
            }
            File.WriteAllText(Path.Combine(folder, OrvexConst.project_build_info), info.ToJson(), new UTF8Encoding(false));
            written.Add(OrvexConst.project_build_info);
            return written;
        }
        finally
        {
            Directory.Delete(mStage, recursive: true);
        }
    }

    /// <summary>A flat archive of the named files at the highest compression, in the given order.</summary>
    private static void WriteZip(string zipPath, string folder, IEnumerable<string> names)
    {
        using var zip = new ZipArchive(File.Create(zipPath), ZipArchiveMode.Create);
        foreach (var name in names)
        {
            var entry = zip.CreateEntry(name, CompressionLevel.SmallestSize);
            // Must come before Open: in Create mode an entry's time cannot be changed once it has
            // been opened for writing.
            entry.LastWriteTime = EntryTime;
            // Both streams close at the end of each pass, which is required because an archive in
            // Create mode allows only one open entry at a time.
            using var to = entry.Open();
            using var from = File.OpenRead(Path.Combine(folder, name));
            from.CopyTo(to);
        }
    }

    private static string Md5(string path) => OrvexTools.md5file(path);

    /// <summary>Optional release fields of "bundles.json": displayName, dependenceProject, version, update_message, update_date.</summary>
    private ProjectBuildInfo ReadHeader()
    {
        var header = new ProjectBuildInfo();
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(mSource, ProjectFile.FileName)),
            new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var top = doc.RootElement;
        // A missing key or a value that is not a string reads as empty, so these fields never fail
        // the build.
        string Text(string key) => top.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
        header.displayName = Text("displayName");
        header.version = Text("version");
        header.update_message = Text("update_message");
        header.update_date = Text("update_date");
        if (top.TryGetProperty("dependenceProject", out var deps) && deps.ValueKind == JsonValueKind.Array)
            header.dependenceProject = deps.EnumerateArray().Select(d => d.GetString() ?? "").ToArray();
        // Each dependency must be a valid project name, meaning a single path segment.
        foreach (var d in header.dependenceProject)
            if (!PackageNames.IsSegment(d)) throw new PackException($"bad dependency name '{d}'");
        return header;
    }
}
