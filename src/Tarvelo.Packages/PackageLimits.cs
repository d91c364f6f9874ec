using System.Globalization;

namespace OrvexManager;

/// <summary>
/// How much the package takes from a server before it refuses: text bodies read into memory, and what one
/// archive may unpack. Read from the optional "limits" object of "profile_setting.json"; a key missing there
/// keeps the default here.
/// </summary>
public sealed class PackageLimits
{
    /// <summary>A "{project}_md5.txt" holds 32 hex digits; anything near this is not a checksum file.</summary>
    public const int ChecksumBytes = 4096;

    /// <summary>A "version.txt" holds one version string.</summary>
    public const int VersionBytes = 4096;

    private const long MiB = 1024 * 1024;

    /// <summary>Largest "project_build_info.json" (or other text of a version) read into memory.</summary>
    public long maxManifestBytes = 16 * MiB;

    /// <summary>Largest archive entry that the archive's own manifest does not list.</summary>
    public long maxUnlistedEntryBytes = 4 * MiB;

    /// <summary>How many archive entries beyond the manifest's list an archive may hold.</summary>
    public int maxUnlistedEntries = 256;

    /// <summary>What an archive may unpack beyond the sizes its manifest lists (the manifest itself aside).</summary>
    public long extractionMarginBytes = 4 * MiB;

    /// <summary>Unpacked bytes per compressed byte above which a large entry (or the whole archive) is refused.</summary>
    public int maxCompressionRatio = 200;

    /// <summary>Entries (and archives) count as large for the ratio check once they unpacked this much.</summary>
    public long ratioCheckFromBytes = 1 * MiB;

    /// <summary>The first setting that is out of range, as an error text; null when all are usable.</summary>
    internal string? Invalid()
    {
        if (maxManifestBytes <= 0) return Bad(nameof(maxManifestBytes), maxManifestBytes);
        if (maxUnlistedEntryBytes < 0) return Bad(nameof(maxUnlistedEntryBytes), maxUnlistedEntryBytes);
        if (maxUnlistedEntries < 0) return Bad(nameof(maxUnlistedEntries), maxUnlistedEntries);
        if (extractionMarginBytes < 0) return Bad(nameof(extractionMarginBytes), extractionMarginBytes);
        if (maxCompressionRatio <= 0) return Bad(nameof(maxCompressionRatio), maxCompressionRatio);
        if (ratioCheckFromBytes < 0) return Bad(nameof(ratioCheckFromBytes), ratioCheckFromBytes);
        return null;
    }

    private static string Bad(string name, long value) =>
        string.Format(CultureInfo.InvariantCulture, "配置文件中的限制不合法:{0}={1}", name, value);
}
