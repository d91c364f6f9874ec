/*
 * Computes a file's MD5 as text without blocking the frame loop. Compute is a coroutine that hands
 * Hash to a worker thread, polls the task once per frame and publishes md5 or an error through
 * Completed. Hash leaves files below 1 MiB to OrvexTools.md5file and feeds larger ones slice by
 * slice into an incremental hash. Failures travel as exceptions out of Hash into the task, where
 * Compute turns them into the error text.
 */
using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Security.Cryptography;

namespace OrvexManager;

/// <summary>
/// The MD5 of a file, computed off the main thread in slices (1 MiB to 20 MiB, a two-hundredth of the file);
/// the frame loop only watches for the end. A file that ends before its length is an error.
/// </summary>
public sealed class FileMD5Request : CustomAsyncOperation<FileMD5Request>
{
    public const int md5_max_file_size = 1048576;
    public const int file_stream_buffer_min = 1048576;
    public const int file_stream_buffer_max = 20971520;

    public string md5 { get; private set; } = "";

    internal IEnumerator Compute(string path)
    {
        var hashing = Task.Run(() => Hash(path));
        while (!hashing.IsCompleted) yield return null;
        // Reading Result on a faulted task would throw inside the coroutine, so the fault is
        // tested first; the inner exception carries Hash's own message.
        if (hashing.IsFaulted)
        {
            Completed(hashing.Exception?.InnerException?.Message ?? "md5 failed");
            yield break;
        }
        md5 = hashing.Result;
        Completed();
    }

    internal static string Hash(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            var length = stream.Length;
            if (length < md5_max_file_size) return OrvexTools.md5file(path);
            // A 1 GiB file gives 1073741824 / 200 = 5368709 bytes per read. Up to 200 MiB the
            // minimum applies, from 4000 MiB on the maximum.
            var slice = (int)Math.Clamp(length / 200, file_stream_buffer_min, file_stream_buffer_max);
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            var buffer = ArrayPool<byte>.Shared.Rent(slice);
            try
            {
                long position = 0;
                while (position < length)
                {
                    // Rent may return an array longer than slice, so the count is bounded by slice
                    // and by the bytes still missing, not by buffer.Length.
                    var n = stream.Read(buffer, 0, (int)Math.Min(slice, length - position));
                    if (n <= 0)
                        throw new IOException(string.Format(CultureInfo.InvariantCulture, "文件读取不完整:{0} 已读:{1} 长度:{2}", path, position, length));
                    md5.AppendData(buffer, 0, n);
                    position += n;
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
            return Convert.ToHexStringLower(md5.GetHashAndReset());
        }
        catch (Exception e) when (e is UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // An IOException, such as the short read above, does not match the filter and leaves
            // unchanged, so callers see one exception type for these failures.
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
    }
}
