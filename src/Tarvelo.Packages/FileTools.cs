/*
 * Copies, measures and deletes files and folders. Copy starts a coroutine-driven request, while
 * the folder methods block the calling thread and let IO exceptions reach the caller.
 * CopyDirectory lists the whole tree up front, which gives it a file count for progress and lets
 * it filter by extension. CopyFolder recurses level by level, and CopyDirectoryFiles handles the
 * top level itself and passes subfolders to CopyFolder. The folder copies overwrite files of the
 * same name and leave other files in the target alone.
 */
using Tarvelo.Engine.Core;

namespace OrvexManager;

/// <summary>File helpers: the shared built-in copy request and synchronous folder utilities.</summary>
public static class FileTools
{
    /// <summary>Copies a built-in file to a device path; callers of the same pair share one copy.</summary>
    public static CopyFileRequest? Copy(string source, string des) =>
        AssetBundleManager.ExecuteOnlyOnceAtATime("copy:" + source + des, () =>
        {
            var request = new CopyFileRequest();
            RoutineStarter.Start(request.Copy(source, des));
            return request;
        });

    /// <summary>
    /// Entries of excludeSuffix are compared exactly with Path.GetExtension, so they need the
    /// leading dot and the same case: ".meta" skips "a.meta", but "meta" and ".META" do not. False
    /// means the source folder is missing, and destDir has been created even then; a failed copy
    /// throws instead.
    /// </summary>
    public static bool CopyDirectory(string sourceDir, string destDir, Action<string, float>? progress, params string[] excludeSuffix)
    {
        Directory.CreateDirectory(destDir);
        if (!Directory.Exists(sourceDir))
        {
            Debug.LogErrorFormat(" 复制失败 ! 源目录{0}不存在! ", sourceDir);
            return false;
        }
        // File.Copy does not create missing parent folders, so the folder tree has to exist before
        // the file loop; empty folders are carried over as well.
        foreach (var dir in Directory.GetDirectories(sourceDir, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(destDir, Path.GetRelativePath(sourceDir, dir)));
        var files = Directory.GetFiles(sourceDir, "*.*", SearchOption.AllDirectories);
        for (var i = 0; i < files.Length; i++)
        {
            var file = files[i];
            // Reported before the copy and for skipped files too: with 4 files the values are
            // 0.25, 0.5, 0.75 and 1, and 1 arrives while the last file is still to be copied.
            progress?.Invoke(Path.GetFileName(file), (i + 1) / (float)files.Length);
            var extension = Path.GetExtension(file);
            var excluded = excludeSuffix?.FirstOrDefault(s => string.Equals(s, extension, StringComparison.Ordinal));
            if (excluded is not null)
            {
                Debug.LogFormat("跳过文件:{0} 后缀:{1} 过滤后缀:{2}", file, extension, excluded);
                continue;
            }
            var target = Path.Combine(destDir, Path.GetRelativePath(sourceDir, file)).Replace('\\', '/');
            File.Copy(file, target, overwrite: true);
        }
        return true;
    }

    /// <summary>
    /// A missing folder counts as 0 bytes instead of throwing.
    /// </summary>
    public static long GetDirectorySize(string dirPath) =>
        Directory.Exists(dirPath) ? new DirectoryInfo(dirPath).EnumerateFiles("*", SearchOption.AllDirectories).Sum(f => f.Length) : 0;

    public static void DeleteDirectory(string dirPath)
    {
        if (Directory.Exists(dirPath)) Directory.Delete(dirPath, recursive: true);
    }

    /// <summary>Empties a folder, keeping the folder itself.</summary>
    public static void DeletePath(string path)
    {
        if (!Directory.Exists(path)) return;
        foreach (var dir in Directory.GetDirectories(path)) Directory.Delete(dir, recursive: true);
        foreach (var file in Directory.GetFiles(path)) File.Delete(file);
    }

    /// <summary>
    /// A missing source is only logged, and tarPath is then not created.
    /// </summary>
    public static void CopyFolder(string srcPath, string tarPath)
    {
        if (!Directory.Exists(srcPath))
        {
            Debug.Log("CopyFolder is finish.");
            return;
        }
        Directory.CreateDirectory(tarPath);
        foreach (var file in Directory.GetFiles(srcPath)) File.Copy(file, Path.Combine(tarPath, Path.GetFileName(file)), overwrite: true);
        foreach (var dir in Directory.GetDirectories(srcPath)) CopyFolder(dir, Path.Combine(tarPath, Path.GetFileName(dir)));
    }

    /// <summary>
    /// Unlike CopyFolder, a missing srcPath throws when its entries are listed, after destPath has
    /// been created.
    /// </summary>
    public static void CopyDirectoryFiles(string srcPath, string destPath)
    {
        Directory.CreateDirectory(destPath);
        foreach (var entry in Directory.GetFileSystemEntries(srcPath))
        {
            var target = Path.Combine(destPath, Path.GetFileName(entry));
            if (Directory.Exists(entry)) CopyFolder(entry, target);
            else File.Copy(entry, target, overwrite: true);
        }
    }
}
