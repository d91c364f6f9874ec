/*
 * Checks the trim that brings the tile cache folder below its size cap by deleting the least
 * recently accessed files first. Fill lays down files with known sizes and access times,
 * SetCacheSize sets the cap in MiB, and CheckCahcheSize then does the trimming. The result is read
 * from the files left on disk and from the log, whose exact texts the tests depend on. Further
 * cases cover leftover temporary files, equal times, a missing folder, and files that vanish or
 * cannot be deleted.
 */
using Kelvane.LBSMap;
using Tarvelo.Engine.Core;

namespace Tarvelo.Client.Tests.Map;

/// <summary>The start-up trim of the tile disk cache, on sparse files (sizes without the disk use).</summary>
public sealed class TileCacheTrimTests : ClientTest
{
    private const long MiB = 1024 * 1024;

    private static string Dir => MapHttpTools.MapTileCachePath;

    /// <summary>Files of 50 MiB each, file i last accessed i hours after a fixed day (file 0 the oldest).</summary>
    private static string[] Fill(int count, long size = 50 * MiB)
    {
        Directory.CreateDirectory(Dir);
        var names = new string[count];
        for (var i = 0; i < count; i++)
        {
            names[i] = "16x" + (1000 + i) + "x10_0";
            var path = Path.Combine(Dir, names[i]);
            // The stream is closed before the access time is set, so creating the file cannot
            // leave a newer time behind.
            using (var f = new FileStream(path, FileMode.Create)) f.SetLength(size);
            File.SetLastAccessTimeUtc(path, new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddHours(i));
        }
        return names;
    }

    private static bool Has(string name) => File.Exists(Path.Combine(Dir, name));

    /// <summary>
    /// Trimming runs while the total is at or above the cap, so 10 files of 50 MiB, exactly 500,
    /// still lose one.
    /// </summary>
    [Theory]
    [InlineData(12, 3)] // 600 MiB over 500: 550, 500 (still at the cap), 450
    [InlineData(10, 1)] // exactly the cap is trimmed too
    [InlineData(9, 0)]
    public void The_least_recently_accessed_files_go_until_the_cache_is_below_its_cap(int files, int removed)
    {
        var names = Fill(files);
        var map = MapServices.Instance;
        map.SetCacheSize(500);
        map.CheckCahcheSize();
        for (var i = 0; i < files; i++) Assert.Equal(i >= removed, Has(names[i]));
        // Count and size are logged as found before the trim: 12 files give 12 and 629145600
        // bytes, although 3 are then removed.
        Assert.Contains("缓存文件数量 ：" + files, Lines(LogType.Log));
        Assert.Contains("缓存大小 ：" + files * 50 * MiB, Lines(LogType.Log));
        Assert.Contains("缓存上限 ：" + 500 * MiB, Lines(LogType.Log));
        Assert.Equal(removed, Lines(LogType.Log).Count(l => l.StartsWith("删除文件 :", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_cap_of_2048_mb_counts_in_64_bits_and_keeps_everything()
    {
        var names = Fill(12);
        var map = MapServices.Instance;
        map.SetCacheSize(2048);
        // 2048 MiB is 2147483648 bytes, one more than a 32-bit int can hold.
        Assert.Equal(2048 * MiB, map.mMaxChacheSize);
        map.CheckCahcheSize();
        Assert.All(names, n => Assert.True(Has(n)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void A_cap_of_nothing_is_refused(long mb)
    {
        var map = MapServices.Instance;
        map.SetCacheSize(mb);
        // The refused value leaves the cap at 500 MiB, which is 500 * 1024 * 1024 bytes.
        Assert.Equal(524288000, map.mMaxChacheSize);
        Assert.Contains(Lines(LogType.Warning), l => l.StartsWith("Tile cache size refused", StringComparison.Ordinal));
    }

    [Fact]
    public void Leftover_temporary_files_go_first_and_folders_are_passed_over()
    {
        var names = Fill(2, 10);
        File.WriteAllText(Path.Combine(Dir, names[0] + MapUtils.TempSuffix), "half");
        Directory.CreateDirectory(Path.Combine(Dir, "a folder"));
        var map = MapServices.Instance;
        map.CheckCahcheSize();
        Assert.False(File.Exists(Path.Combine(Dir, names[0] + MapUtils.TempSuffix)));
        // Two files of 10 bytes are far below the cap, so only the temporary file has a reason to
        // go.
        Assert.True(Has(names[0]) && Has(names[1]));
        // Neither the temporary file nor the folder is counted.
        Assert.Contains("缓存文件数量 ：2", Lines(LogType.Log));
    }

    [Fact]
    public void Equal_access_times_are_ordered_by_name()
    {
        var names = Fill(12);
        foreach (var n in names) File.SetLastAccessTimeUtc(Path.Combine(Dir, n), new DateTime(2021, 5, 5, 0, 0, 0, DateTimeKind.Utc));
        var map = MapServices.Instance;
        map.SetCacheSize(500);
        map.CheckCahcheSize();
        // The names have equal length and a rising number, so ordinal order is creation order and
        // the first three go.
        Assert.Equal(names.Order(StringComparer.Ordinal).Skip(3), names.Where(Has).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Without_a_cache_folder_nothing_happens()
    {
        MapServices.Instance.CheckCahcheSize();
        Assert.DoesNotContain(Lines(LogType.Log), l => l.StartsWith("缓存文件数量", StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_gone_before_its_turn_counts_as_deleted_and_the_trim_goes_on()
    {
        var names = Fill(12);
        var vanished = 0;
        // Something else (the account page clearing the folder) removes each file just as its turn comes.
        void Vanish(string text, string stack, LogType type)
        {
            // For other log lines the name is empty and the path is the folder itself; File.Exists
            // is false for a folder, so nothing is deleted.
            var path = Path.Combine(Dir, text.StartsWith("删除文件 :", StringComparison.Ordinal) ? text["删除文件 :".Length..] : "");
            if (!File.Exists(path)) return;
            File.Delete(path);
            vanished++;
        }
        // The trim logs a file's name before deleting it, which lets this handler remove the file
        // in between. It must be detached afterwards, or it would delete files during later tests.
        Application.logMessageReceived += Vanish;
        try
        {
            var map = MapServices.Instance;
            map.SetCacheSize(500);
            map.CheckCahcheSize();
        }
        finally
        {
            Application.logMessageReceived -= Vanish;
        }
        // Each vanished file's size must still come off the total; otherwise the trim would go on
        // to a fourth file.
        Assert.Equal(3, vanished);
        for (var i = 0; i < 12; i++) Assert.Equal(i >= 3, Has(names[i]));
        Assert.DoesNotContain(Lines(LogType.Warning), l => l.StartsWith("Tile cache", StringComparison.Ordinal));
    }

    [ForeignOwnerFact]
    public void Files_that_cannot_be_deleted_are_logged_and_kept_and_the_start_up_goes_on()
    {
        var names = Fill(12);
        var map = MapServices.Instance;
        map.SetCacheSize(500);
        // Run as another user, who may read the folder but not delete from it.
        if (OperatingSystem.IsLinux()) ForeignOwner.Run(Path.Combine(Dir, names[0]), map.CheckCahcheSize);
        Assert.All(names, n => Assert.True(Has(n)));
        // Nothing could be deleted, so every file was tried, oldest first.
        var tried = Lines(LogType.Log).Where(l => l.StartsWith("删除文件 :", StringComparison.Ordinal)).ToArray();
        // A failed delete takes nothing off the total, so the cap is not reached and the trim
        // works through all 12.
        Assert.Equal(names.Select(n => "删除文件 :" + n), tried);
        Assert.Equal(12, Lines(LogType.Warning).Count(l => l.StartsWith("Tile cache file not deleted: ", StringComparison.Ordinal)));
    }
}
