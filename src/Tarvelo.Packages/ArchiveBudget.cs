using System.Globalization;

namespace OrvexManager;

/// <summary>
/// What one archive may unpack: each file at most the size the archive's manifest lists for it (files it does
/// not list: a small fixed cap), all files together at most the listed total plus a margin, and no large entry
/// (nor the archive as a whole) beyond the compression-ratio limit. Sizes are counted as the bytes come out,
/// so headers that lie do not help.
/// </summary>
internal sealed class ArchiveBudget
{
    private readonly Dictionary<string, long> mListed = new(StringComparer.Ordinal);
    private readonly PackageLimits mLimits;
    private readonly long mArchiveBytes;
    private long mTotal;

    /// <param name="manifest">The archive's own manifest.</param>
    /// <param name="manifestBytes">The size of that manifest's entry.</param>
    /// <param name="archiveBytes">The archive file's size.</param>
    public ArchiveBudget(ProjectBuildInfo manifest, long manifestBytes, PackageLimits limits, long archiveBytes)
    {
        mLimits = limits;
        mArchiveBytes = Math.Max(1, archiveBytes);
        foreach (var b in manifest.bundleInfos)
            if (b is not null && PackageNames.IsFileName(b.bundleName)) mListed[b.bundleName] = Math.Max(0, b.bundleSize);
        mListed[OrvexConst.project_build_info] = manifestBytes;
        MaxTotal = Saturated(mListed.Values.Append(limits.extractionMarginBytes));
        MaxEntries = mListed.Count + limits.maxUnlistedEntries;
    }

    public long MaxTotal { get; }
    public int MaxEntries { get; }

    /// <summary>The most bytes the file of this (slash-separated) name may unpack to.</summary>
    public long LimitFor(string name) => mListed.TryGetValue(name, out var size) ? size : mLimits.maxUnlistedEntryBytes;

    /// <summary>Refuses what the archive's directory already shows, before anything is written.</summary>
    /// <exception cref="InvalidDataException">The reason.</exception>
    public void CheckDeclared(IReadOnlyList<(string name, long length, long compressed)> files)
    {
        if (files.Count > MaxEntries)
            throw Refused("压缩包条目过多:{0} 最多:{1}", files.Count, MaxEntries);
        long declared = 0;
        foreach (var (name, length, compressed) in files)
        {
            CheckEntry(name, length, compressed);
            declared = Saturated([declared, length]);
        }
        if (declared > MaxTotal) throw Refused("压缩包解压总量过大:{0} 最多:{1}字节", declared, MaxTotal);
    }

    /// <summary>Counts bytes an entry just unpacked; <paramref name="written"/> is the entry's running total.</summary>
    /// <exception cref="InvalidDataException">A bound was passed; the caller stops writing.</exception>
    public void Unpacked(string name, long written, long compressed, int count)
    {
        mTotal += count;
        CheckEntry(name, written, compressed);
        if (mTotal > MaxTotal) throw Refused("压缩包解压总量过大:超过{0}字节", MaxTotal);
        if (mTotal >= mLimits.ratioCheckFromBytes && OverRatio(mTotal, mArchiveBytes))
            throw Refused("压缩包压缩比过高:超过{0}:1", mLimits.maxCompressionRatio);
    }

    private void CheckEntry(string name, long length, long compressed)
    {
        var limit = LimitFor(name);
        if (length > limit) throw Refused("压缩包条目过大:{0} 超过{1}字节", name, limit);
        if (length >= mLimits.ratioCheckFromBytes && OverRatio(length, compressed))
            throw Refused("压缩包条目压缩比过高:{0} 超过{1}:1", name, mLimits.maxCompressionRatio);
    }

    private bool OverRatio(long unpacked, long compressed) => (double)unpacked > (double)mLimits.maxCompressionRatio * Math.Max(1, compressed);

    private static long Saturated(IEnumerable<long> values)
    {
        long sum = 0;
        foreach (var v in values)
            sum = v > long.MaxValue - sum ? long.MaxValue : sum + v;
        return sum;
    }

    private static InvalidDataException Refused(string format, params object[] args) =>
        new(string.Format(CultureInfo.InvariantCulture, format, args));
}
