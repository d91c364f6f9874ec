using System.Globalization;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Tarvelo.Engine.Core;

namespace OrvexManager;

/// <summary>
/// Installs a verified whole-version archive: unpacked into a staging folder beside the project folder, every
/// listed file checked against the archive's manifest, then moved into place file by file with the manifest
/// last. Runs off the main thread.
/// </summary>
internal static class ArchiveInstall
{
    private const int MaxHashWorkers = 4;

    public static string StagingFolder(string projectFolder) => projectFolder.TrimEnd('/', '\\') + ".staging";

    /// <summary>
    /// Unpacks into a fresh staging folder within the bounds of the archive's own manifest, then checks every
    /// file that manifest lists against its size and digest; returns the relative names of the staged files.
    /// On any failure the staging folder is gone.
    /// </summary>
    /// <exception cref="InvalidDataException">A refused entry, a bound passed, no or a bad "project_build_info.json", a listed file missing or different.</exception>
    public static string[] Unpack(string archive, string projectFolder, PackageLimits limits)
    {
        var staging = StagingFolder(projectFolder);
        if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
        try
        {
            if (!File.Exists(archive)) throw new FileNotFoundException("Cannot find file " + archive);
            var archiveName = Path.GetFileName(archive);
            using (var zip = ZipFile.OpenRead(archive))
            {
                var (manifest, manifestBytes) = ReadManifest(zip, archiveName, limits.maxManifestBytes);
                var budget = new ArchiveBudget(manifest, manifestBytes, limits, new FileInfo(archive).Length);
                ZipTools.Extract(zip, archiveName, staging, budget);
                Verify(staging, manifest);
            }
            return Directory.EnumerateFiles(staging, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(staging, f).Replace('\\', '/'))
                .ToArray();
        }
        catch
        {
            TryDeleteFolder(staging);
            throw;
        }
    }

    /// <summary>The archive's top-level manifest, read through the manifest size limit.</summary>
    private static (ProjectBuildInfo manifest, long bytes) ReadManifest(ZipArchive zip, string archiveName, long limit)
    {
        var entry = ZipTools.Files(zip, archiveName).FirstOrDefault(f => f.name == OrvexConst.project_build_info).entry
            ?? throw new InvalidDataException("压缩包中缺少" + OrvexConst.project_build_info);
        if (entry.Length > limit) throw TooLarge(limit);
        using var from = entry.Open();
        using var text = new MemoryStream();
        var buffer = new byte[4096];
        int n;
        while ((n = from.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (text.Length + n > limit) throw TooLarge(limit);
            text.Write(buffer, 0, n);
        }
        try
        {
            var span = text.GetBuffer().AsSpan(0, (int)text.Length);
            if (span.StartsWith("\uFEFF"u8)) span = span[3..];
            return (ProjectBuildInfo.FromJson(Encoding.UTF8.GetString(span)), text.Length);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("压缩包中的" + OrvexConst.project_build_info + "无法解析:" + e.Message, e);
        }
    }

    private static InvalidDataException TooLarge(long limit) =>
        new(string.Format(CultureInfo.InvariantCulture, "压缩包中的{0}过大:超过{1}字节", OrvexConst.project_build_info, limit));

    /// <summary>
    /// Hashes every file the archive's manifest lists, on worker threads, and compares size and digest; the
    /// first difference (in list order) is thrown.
    /// </summary>
    private static void Verify(string staging, ProjectBuildInfo manifest)
    {
        var listed = manifest.bundleInfos.Where(b => b is not null && b.bundleName != OrvexConst.project_build_info).ToArray();
        var problems = new string?[listed.Length];
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount, 1, MaxHashWorkers) };
        Parallel.For(0, listed.Length, options, i => problems[i] = Problem(staging, listed[i]));
        if (problems.FirstOrDefault(p => p is not null) is { } problem) throw new InvalidDataException(problem);
    }

    private static string? Problem(string staging, BundleInfo entry)
    {
        var path = PackageNames.IsInside(staging, entry.bundleName) ? Path.Combine(staging, entry.bundleName) : null;
        if (path is null || !File.Exists(path))
            return string.Format(CultureInfo.InvariantCulture, "压缩包中缺少文件:{0}", entry.bundleName);
        var size = new FileInfo(path).Length;
        if (size != entry.bundleSize)
            return string.Format(CultureInfo.InvariantCulture, "文件大小不一致:{0} 期望:{1} 实际:{2}", entry.bundleName, entry.bundleSize, size);
        string md5;
        try
        {
            md5 = FileMD5Request.Hash(path);
        }
        catch (IOException e)
        {
            return e.Message;
        }
        return string.Equals(md5, entry.md5, StringComparison.Ordinal)
            ? null
            : string.Format(CultureInfo.InvariantCulture, "文件md5校验失败:{0} 期望:{1} 实际:{2}", entry.bundleName, entry.md5, md5);
    }

    /// <summary>
    /// Deletes what killed installs left beside and in the project folders under <paramref name="persistentDataPath"/>:
    /// staging folders, and whole-version archives (an install killed after its download, or after its files were
    /// moved into place but before the archive was deleted; a new install downloads its archive afresh, so one
    /// left over is never used again). A partial download (".tempFile") stays for the next install to resume.
    /// Failures only leave them for the next try.
    /// </summary>
    public static void RemoveLeftoverInstalls(string persistentDataPath, string platform)
    {
        if (!PackageNames.IsSegment(platform)) return;
        try
        {
            if (!Directory.Exists(persistentDataPath)) return;
            foreach (var project in Directory.EnumerateDirectories(persistentDataPath))
            {
                var folder = Path.Combine(project, platform);
                var archive = Path.Combine(folder, Path.GetFileName(project) + ".zip");
                if (File.Exists(archive))
                {
                    Debug.LogWarningFormat("删除残留的压缩包:{0}", archive);
                    TryDeleteFile(archive);
                }
                var staging = StagingFolder(folder);
                if (!Directory.Exists(staging)) continue;
                Debug.LogWarningFormat("删除残留的解压目录:{0}", staging);
                TryDeleteFolder(staging);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarningFormat("清理残留的解压目录失败:{0} error:{1}", persistentDataPath, e.Message);
        }
    }

    /// <summary>
    /// Moves the staged files into the project folder, then writes the archive's manifest, keeping only the
    /// entries whose files were in the archive.
    /// </summary>
    public static void MoveIntoPlace(string projectFolder, string projectName, string[] staged)
    {
        var staging = StagingFolder(projectFolder);
        var root = Path.GetFullPath(projectFolder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        try
        {
            foreach (var name in staged)
            {
                if (name == OrvexConst.project_build_info) continue;
                var target = Path.GetFullPath(Path.Combine(root, name));
                if (!target.StartsWith(root, StringComparison.Ordinal)) throw new InvalidDataException("压缩包条目不合法:" + name);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Move(Path.Combine(staging, name), target, overwrite: true);
            }
            var info = ProjectBuildInfo.FromJson(File.ReadAllText(Path.Combine(staging, OrvexConst.project_build_info)));
            var present = new HashSet<string>(staged, StringComparer.Ordinal);
            info.projectName = projectName;
            info.bundleInfos = info.bundleInfos.Where(b => present.Contains(b.bundleName) && b.bundleName != OrvexConst.project_build_info).ToArray();
            var path = Path.Combine(root, OrvexConst.project_build_info);
            var temp = path + ReservedNames.SaveSuffix;
            File.WriteAllText(temp, info.ToJson(), new UTF8Encoding(false));
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            TryDeleteFolder(staging);
        }
    }

    private static void TryDeleteFile(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Tried again at the next start.
        }
    }

    private static void TryDeleteFolder(string folder)
    {
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Cleared again before the next install.
        }
    }
}
