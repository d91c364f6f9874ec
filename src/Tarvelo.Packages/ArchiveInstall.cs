using System.Text;

namespace OrvexManager;

/// <summary>
/// Installs a verified whole-version archive: unpacked into a staging folder beside the project folder, then
/// moved into place file by file with the manifest last. Runs off the main thread.
/// </summary>
internal static class ArchiveInstall
{
    public static string StagingFolder(string projectFolder) => projectFolder.TrimEnd('/', '\\') + ".staging";

    /// <summary>Unpacks into a fresh staging folder; returns the relative names of the staged files.</summary>
    /// <exception cref="InvalidDataException">A refused entry name, or no "project_build_info.json".</exception>
    public static string[] Unpack(string archive, string projectFolder)
    {
        var staging = StagingFolder(projectFolder);
        if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
        try
        {
            if (!ZipTools.UnZipFile(archive, staging)) throw new FileNotFoundException("Cannot find file " + archive);
            if (!File.Exists(Path.Combine(staging, OrvexConst.project_build_info)))
                throw new InvalidDataException("压缩包中缺少" + OrvexConst.project_build_info);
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
