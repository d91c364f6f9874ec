/*
 * Bounds the disk space of cached tiles; Init runs it before the first render. One pass over the
 * folder deletes temporary files and records the others, then a second loop deletes recorded files
 * until their sum falls below mMaxChacheSize, in bytes. The order rests on MapHttpTools setting
 * the access time when a tile loads from its cache file; a hit in memory leaves that time
 * unchanged.
 */
using System.Globalization;
using Tarvelo.Client.App;

namespace Kelvane.LBSMap;

public sealed partial class MapServices
{
    /// <summary>
    /// Trims the tile disk cache below its cap, least recently accessed first (equal times by name). Left-over
    /// temporary files go first. A file that vanished, is locked or cannot be sized is logged and skipped.
    /// </summary>
    public void CheckCahcheSize()
    {
        var dir = MapHttpTools.MapTileCachePath;
        Logger.Log(dir);
        if (!Directory.Exists(dir)) return;
        var files = new List<(FileInfo file, long size, DateTime accessed)>();
        try
        {
            foreach (var file in new DirectoryInfo(dir).EnumerateFiles())
            {
                if (file.Name.EndsWith(MapUtils.TempSuffix, StringComparison.Ordinal))
                {
                    Delete(file);
                    continue;
                }
                try
                {
                    // Size and time are captured once, so the sort and the sum work on fixed
                    // values.
                    files.Add((file, file.Length, file.LastAccessTimeUtc));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Logger.LogWarning("Tile cache file skipped: " + file.Name + ": " + e.Message);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogWarning("Tile cache not listed: " + e.Message);
            return;
        }
        Logger.Log("缓存文件数量 ：" + files.Count.ToString(CultureInfo.InvariantCulture));
        var sum = files.Sum(f => f.size);
        Logger.Log("缓存大小 ：" + sum.ToString(CultureInfo.InvariantCulture));
        Logger.Log("缓存上限 ：" + mMaxChacheSize.ToString(CultureInfo.InvariantCulture));
        if (sum < mMaxChacheSize) return;
        // Most recent first; deletion walks from the end.
        files.Sort((a, b) =>
        {
            var byTime = b.accessed.CompareTo(a.accessed);
            return byTime != 0 ? byTime : string.CompareOrdinal(b.file.Name, a.file.Name);
        });
        // Ends strictly below the cap: with a cap of 100 and files of 60, 30 and 10, newest first,
        // the 10 is deleted and 90 remain.
        for (var i = files.Count - 1; i >= 0 && sum >= mMaxChacheSize; i--)
        {
            var (file, size, _) = files[i];
            Logger.Log("删除文件 :" + file.Name);
            if (Delete(file)) sum -= size;
        }
    }

    /// <summary>
    /// True also for a file already gone, so its size is subtracted; false keeps the sum, and the
    /// loop moves on to a newer file.
    /// </summary>
    private static bool Delete(FileInfo file)
    {
        try
        {
            if (!File.Exists(file.FullName)) return true;
            file.Delete();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogWarning("Tile cache file not deleted: " + file.Name + ": " + e.Message);
            return false;
        }
    }
}
