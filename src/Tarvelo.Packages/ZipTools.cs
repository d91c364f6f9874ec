using System.Globalization;
using System.IO.Compression;
using Tarvelo.Engine.Core;

namespace OrvexManager;

/// <summary>Project archives: unpacking with contained entry names, and packing a folder's top-level files.</summary>
public static class ZipTools
{
    private const int UnzipBlock = 2048;
    private const int ZipBlock = 4096;

    /// <summary>
    /// The entry's path segments, or null when the name is refused: "/" and "\" both separate; rooted names,
    /// drive letters, ".." and "." segments, empty segments and names the package keeps for itself are refused.
    /// A folder entry (a name ending in a separator) gives its segments and <paramref name="isFolder"/>.
    /// </summary>
    public static string[]? EntrySegments(string name, string archiveName, out bool isFolder)
    {
        isFolder = false;
        if (string.IsNullOrEmpty(name)) return null;
        var normal = name.Replace('\\', '/');
        if (normal.StartsWith('/')) return null;
        if (normal.EndsWith('/'))
        {
            isFolder = true;
            normal = normal[..^1];
            if (normal.Length == 0) return null;
        }
        var segments = normal.Split('/');
        foreach (var s in segments)
            if (!PackageNames.IsSegment(s)) return null;
        if (!isFolder && ReservedNames.IsReserved(segments[^1], archiveName)) return null;
        return segments;
    }

    /// <summary>
    /// Unpacks an archive into a folder, creating sub-folders only inside it. Every entry name is checked
    /// before anything is written; a refused name throws <see cref="InvalidDataException"/> and writes nothing.
    /// </summary>
    /// <returns>False (with an error line) when the archive does not exist.</returns>
    public static bool UnZipFile(string zipFilePath, string targetDirectory)
    {
        if (!File.Exists(zipFilePath))
        {
            Debug.LogErrorFormat("Cannot find file '{0}'", zipFilePath);
            return false;
        }
        var archiveName = Path.GetFileName(zipFilePath);
        using var archive = ZipFile.OpenRead(zipFilePath);
        var files = new List<(ZipArchiveEntry entry, string[] segments)>();
        foreach (var entry in archive.Entries)
        {
            var segments = EntrySegments(entry.FullName, archiveName, out var isFolder)
                ?? throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture, "压缩包条目不合法:{0}", entry.FullName));
            if (!isFolder) files.Add((entry, segments));
        }
        var root = Path.GetFullPath(targetDirectory);
        Directory.CreateDirectory(root);
        var buffer = new byte[UnzipBlock];
        foreach (var (entry, segments) in files)
        {
            var target = Path.GetFullPath(Path.Combine(root, Path.Combine(segments)));
            if (!target.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture, "压缩包条目不合法:{0}", entry.FullName));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            using var from = entry.Open();
            using var to = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None);
            int n;
            while ((n = from.Read(buffer, 0, buffer.Length)) > 0) to.Write(buffer, 0, n);
        }
        return true;
    }

    /// <summary>Packs the top-level files of a folder into an archive (compression level 9).</summary>
    public static bool CreateZipFile(string filesPath, string zipFilePath)
    {
        if (!Directory.Exists(filesPath))
        {
            Debug.LogFormat("Cannot find directory '{0}'", filesPath);
            return false;
        }
        try
        {
            if (File.Exists(zipFilePath)) File.Delete(zipFilePath);
            var files = Directory.GetFiles(filesPath);
            if (files.Length == 0)
            {
                Debug.Log("file path is empty!");
                return false;
            }
            using var archive = ZipFile.Open(zipFilePath, ZipArchiveMode.Create);
            var buffer = new byte[ZipBlock];
            foreach (var file in files)
            {
                var entry = archive.CreateEntry(Path.GetFileName(file), CompressionLevel.SmallestSize);
                entry.LastWriteTime = DateTimeOffset.Now;
                using var to = entry.Open();
                using var from = File.OpenRead(file);
                int n;
                while ((n = from.Read(buffer, 0, buffer.Length)) > 0) to.Write(buffer, 0, n);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Debug.LogFormat("Exception during processing {0}", e);
            return false;
        }
    }
}
