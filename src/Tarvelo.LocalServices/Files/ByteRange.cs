using System.Globalization;

namespace Tarvelo.LocalServices.Files;

/// <summary>The one byte range of a "Range" header, resolved against a file size.</summary>
public readonly record struct ByteRange(long Start, long Length)
{
    public long End => Start + Length - 1;

    /// <summary>
    /// Reads a "Range" header for a file of <paramref name="size"/> bytes. No header, another unit, several
    /// ranges or bad syntax: ignored (the whole file, as HTTP allows), <c>null</c> with satisfiable true.
    /// A range that starts at or after the end: <c>null</c> with satisfiable false.
    /// </summary>
    public static ByteRange? Parse(string? header, long size, out bool satisfiable)
    {
        satisfiable = true;
        if (string.IsNullOrWhiteSpace(header)) return null;
        var h = header.Trim();
        if (!h.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase)) return null;
        var range = h["bytes=".Length..].Trim();
        if (range.Contains(',')) return null;
        var dash = range.IndexOf('-');
        if (dash < 0) return null;
        var first = range[..dash].Trim();
        var last = range[(dash + 1)..].Trim();
        const NumberStyles digits = NumberStyles.None;
        if (first.Length == 0)
        {
            // "bytes=-S": the last S bytes.
            if (!long.TryParse(last, digits, CultureInfo.InvariantCulture, out var suffix)) return null;
            if (suffix == 0 || size == 0)
            {
                satisfiable = false;
                return null;
            }
            var n = Math.Min(suffix, size);
            return new ByteRange(size - n, n);
        }
        if (!long.TryParse(first, digits, CultureInfo.InvariantCulture, out var start)) return null;
        long end = size - 1;
        if (last.Length > 0)
        {
            if (!long.TryParse(last, digits, CultureInfo.InvariantCulture, out var e) || e < start) return null;
            end = Math.Min(e, size - 1);
        }
        if (start >= size)
        {
            satisfiable = false;
            return null;
        }
        return new ByteRange(start, end - start + 1);
    }
}
