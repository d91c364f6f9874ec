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
        using var archive = ZipFile.OpenRead(zipFilePath);
        Extract(archive, Path.GetFileName(zipFilePath), targetDirectory, null);
        return true;
    }

    /// <summary>The file entries with their checked names ("/"-separated), in archive order.</summary>
    /// <exception cref="InvalidDataException">A refused name, or two entries for the same file.</exception>
    internal static List<(ZipArchiveEntry entry, string[] segments, string name)> Files(ZipArchive archive, string archiveName)
    {
        var files = new List<(ZipArchiveEntry entry, string[] segments, string name)>();
        // Two entries for one file would let the one that is checked differ from the one that stays.
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var entry in archive.Entries)
        {
            var segments = EntrySegments(entry.FullName, archiveName, out var isFolder)
                ?? throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture, "压缩包条目不合法:{0}", entry.FullName));
            if (isFolder) continue;
            var name = string.Join('/', segments);
            if (!seen.Add(name)) throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture, "压缩包条目重复:{0}", entry.FullName));
            files.Add((entry, segments, name));
        }
        return files;
    }

    /// <summary>
    /// Unpacks the file entries into <paramref name="targetDirectory"/>. With a budget, what the archive's
    /// directory declares is checked before anything is written, and the bytes are counted as they come out.
    /// </summary>
    /// <exception cref="InvalidDataException">A refused name or a bound passed; the caller discards the folder.</exception>
    internal static void Extract(ZipArchive archive, string archiveName, string targetDirectory, ArchiveBudget? budget)
    {
        var files = Files(archive, archiveName);
        budget?.CheckDeclared(files.Select(f => (f.name, f.entry.Length, f.entry.CompressedLength)).ToList());
        var root = Path.GetFullPath(targetDirectory);
        Directory.CreateDirectory(root);
        var buffer = new byte[UnzipBlock];
        foreach (var (entry, segments, name) in files)
        {
            var target = Path.GetFullPath(Path.Combine(root, Path.Combine(segments)));
            if (!target.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture, "压缩包条目不合法:{0}", entry.FullName));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            using var from = entry.Open();
            using var to = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None);
            long written = 0;
            int n;
            while ((n = from.Read(buffer, 0, buffer.Length)) > 0)
            {
                written += n;
                // Counted before the block is written: a refused entry never grows past its bound.
                budget?.Unpacked(name, written, entry.CompressedLength, n);
                to.Write(buffer, 0, n);
            }
        }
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
