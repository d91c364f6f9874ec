/*
 * Compares the download requests and the MD5 routine with command-line tools and prints how many
 * times faster ours are. RunAsync first writes the test files, then serves them from a local host,
 * times both sides in each round and afterwards does the same for the digests. Ours runs a fresh
 * headless engine frame by frame until the request reports that it is done. Each side writes into
 * its own folder under the work directory, emptied before each download, and results are compared
 * with the source outside the timed spans. A mismatch or a failed download throws.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using OrvexManager;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Hosting;
using Tarvelo.LocalServices;

namespace Tarvelo.Bench;

/// <summary>
/// Our downloader and digest against curl and md5sum on the same files, served by the local file host in the
/// same process. Each measurement is repeated and the best time of each side is compared. The engine runs
/// headless with no frame cap; its clock follows real time.
/// </summary>
internal sealed class DownloadBench
{
    private const int MinSmall = 20 * 1024;
    /// <summary>
    /// An inclusive upper limit: MakeFiles adds one because Random.Next excludes its upper bound.
    /// The shared block there must stay at least this large.
    /// </summary>
    private const int MaxSmall = 2 * 1024 * 1024;

    private readonly string mWork;
    private readonly int mSmallCount;
    private readonly long mLargeBytes;
    private readonly int mRounds;
    /// <summary>
    /// Held back until the end, so the RESULT lines come together after the progress output, and
    /// none appear if a check throws on the way.
    /// </summary>
    private readonly List<string> mResults = new();

    public DownloadBench(string work, int smallCount, int largeMib, int rounds)
    {
        mWork = Path.GetFullPath(work);
        mSmallCount = smallCount;
        // Multiplying by long constants avoids overflow, which int arithmetic would reach at 2048
        // MiB.
        mLargeBytes = largeMib * 1024L * 1024L;
        mRounds = Math.Max(1, rounds);
    }

    /// <summary>
    /// Also the root the server publishes, so a path relative to this folder is the path in the URL
    /// as well.
    /// </summary>
    private string Tree => Path.Combine(mWork, "tree");
    private string Large => Path.Combine(Tree, "large", "large.bin");
    /// <summary>
    /// Uses a forward slash because the name goes into URLs as well as file paths; 7 becomes
    /// small/f0007.bin.
    /// </summary>
    private string SmallName(int i) => $"small/f{i.ToString("D4", CultureInfo.InvariantCulture)}.bin";

    public async Task<int> RunAsync()
    {
        Console.WriteLine($"bench: writing {mLargeBytes / (1024 * 1024)} MiB and {mSmallCount} files of 20 KiB-2 MiB into {Tree}");
        var smallBytes = MakeFiles();
        Console.WriteLine($"bench: small files total {smallBytes / (1024.0 * 1024):0} MiB");
        await using var server = await LocalServicesHost.StartAsync(new LocalServicesOptions { PackagesRoot = Tree, DataRoot = Path.Combine(mWork, "data") });
        Console.WriteLine($"bench: file host at {server.BaseUrl}");
        var baseUrl = server.PackagesUrl;

        // Starting from the largest double lets the first measured time replace it; after that the
        // minimum is kept.
        var oursLarge = double.MaxValue;
        var curlLarge = double.MaxValue;
        var oursMany = double.MaxValue;
        var curlMany = double.MaxValue;
        // The list does not change between rounds, so it is written once and read by curl each
        // time.
        var curlList = WriteCurlList(baseUrl);
        for (var round = 1; round <= mRounds; round++)
        {
            var t = Ours([(baseUrl + "/large/large.bin", "large/large.bin", mLargeBytes)], single: true, out var fps);
            Console.WriteLine($"bench: round {round} ours large {t:0.000} s at {fps:0} frames/s");
            oursLarge = Math.Min(oursLarge, t);

            Reset("curl");
            t = Peer.Time("curl", "-s", "-f", "-o", Path.Combine(mWork, "curl", "large.bin"), baseUrl + "/large/large.bin");
            Console.WriteLine($"bench: round {round} curl large {t:0.000} s");
            curlLarge = Math.Min(curlLarge, t);
            CheckSame(Large, Path.Combine(mWork, "curl", "large.bin"));

            // The lengths come from the source files and are passed on to our requests; reading
            // them here keeps that work out of the timing.
            var entries = Enumerable.Range(0, mSmallCount).Select(i => (baseUrl + "/" + SmallName(i), SmallName(i), new FileInfo(Path.Combine(Tree, SmallName(i))).Length)).ToArray();
            t = Ours(entries, single: false, out fps);
            Console.WriteLine($"bench: round {round} ours {mSmallCount} files {t:0.000} s at {fps:0} frames/s");
            oursMany = Math.Min(oursMany, t);

            Reset("curl");
            // Reset leaves an empty curl folder, and curl does not create missing output
            // directories unless told to.
            Directory.CreateDirectory(Path.Combine(mWork, "curl", "small"));
            t = Peer.Time("curl", "-s", "-f", "--parallel", "--parallel-max", "30", "-K", curlList);
            Console.WriteLine($"bench: round {round} curl --parallel-max 30 {mSmallCount} files {t:0.000} s");
            curlMany = Math.Min(curlMany, t);
            // Compares the last file only, so at least one small file is required.
            CheckSame(Path.Combine(Tree, SmallName(mSmallCount - 1)), Path.Combine(mWork, "curl", SmallName(mSmallCount - 1)));
        }
        // The tool's time is divided by ours, so above 1 means ours is faster: 2.0 s against 1.6 s
        // gives 1.25.
        Result("download-large-vs-curl", curlLarge / oursLarge);
        Result("download-many-vs-curl-parallel", curlMany / oursMany);

        var smallPaths = Enumerable.Range(0, mSmallCount).Select(i => Path.Combine(Tree, SmallName(i))).ToArray();
        double oursMd5Large = double.MaxValue, sumLarge = double.MaxValue, oursMd5Many = double.MaxValue, sumMany = double.MaxValue;
        for (var round = 1; round <= mRounds; round++)
        {
            var clock = Stopwatch.StartNew();
            var digest = OrvexTools.md5file(Large);
            oursMd5Large = Math.Min(oursMd5Large, clock.Elapsed.TotalSeconds);
            sumLarge = Math.Min(sumLarge, Peer.Time("md5sum", Large));
            // md5sum prints the digest at the start of its line, so a prefix test is enough. The
            // comparison is case-sensitive and needs lowercase hex from md5file.
            if (!Peer.LastOutput.StartsWith(digest, StringComparison.Ordinal)) throw new InvalidOperationException("digests of the large file differ");

            clock.Restart();
            // Select is lazy; ToArray makes the hashing happen here, before the clock is read.
            var digests = smallPaths.Select(OrvexTools.md5file).ToArray();
            oursMd5Many = Math.Min(oursMd5Many, clock.Elapsed.TotalSeconds);
            // Passes the paths in one call, so the tool starts once for the whole set.
            sumMany = Math.Min(sumMany, Peer.Time("md5sum", smallPaths));
            // The first 32 characters of a line are the digest. Lines follow the order of the
            // arguments, so the sequence test below compares file by file.
            var theirs = Peer.LastOutput.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l[..32]).ToArray();
            if (!theirs.SequenceEqual(digests)) throw new InvalidOperationException("digests of the small files differ");
            // These are the best times so far, not the times of this round.
            Console.WriteLine($"bench: round {round} md5 large ours {oursMd5Large:0.000} s md5sum {sumLarge:0.000} s; many ours {oursMd5Many:0.000} s md5sum {sumMany:0.000} s");
        }
        Result("md5-large-vs-md5sum", sumLarge / oursMd5Large);
        Result("md5-many-vs-md5sum", sumMany / oursMd5Many);

        foreach (var line in mResults) Console.WriteLine(line);
        return 0;
    }

    private void Result(string name, double ratio) =>
        mResults.Add(string.Create(CultureInfo.InvariantCulture, $"RESULT {name} {ratio:0.00}"));

    /// <summary>Deterministic contents: sizes and bytes come from fixed seeds.</summary>
    private long MakeFiles()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Large)!);
        var block = new byte[4 * 1024 * 1024];
        var random = new Random(42);
        // A buffer size of 1 turns off the stream's own buffering, which would gain nothing with
        // blocks this large.
        using (var f = new FileStream(Large, FileMode.Create, FileAccess.Write, FileShare.None, 1))
        {
            for (long written = 0; written < mLargeBytes; written += block.Length)
            {
                random.NextBytes(block);
                // The last block is cut to what remains: 10 MiB is written as 4, 4 and 2 MiB.
                f.Write(block, 0, (int)Math.Min(block.Length, mLargeBytes - written));
            }
        }
        Directory.CreateDirectory(Path.Combine(Tree, "small"));
        // A generator of its own keeps the small files' sizes the same when the large file's size
        // changes; their contents do shift, as they continue the other generator.
        var sizes = new Random(7);
        long total = 0;
        for (var i = 0; i < mSmallCount; i++)
        {
            var size = sizes.Next(MinSmall, MaxSmall + 1);
            random.NextBytes(block.AsSpan(0, size));
            File.WriteAllBytes(Path.Combine(Tree, SmallName(i)), block.AsSpan(0, size).ToArray());
            total += size;
        }
        return total;
    }

    /// <summary>
    /// Writes a curl config file in which each url line is followed by the output line that belongs
    /// to it.
    /// </summary>
    private string WriteCurlList(string baseUrl)
    {
        var sb = new StringBuilder();
        for (var i = 0; i < mSmallCount; i++)
        {
            sb.Append("url = \"").Append(baseUrl).Append('/').Append(SmallName(i)).Append("\"\n");
            sb.Append("output = \"").Append(Path.Combine(mWork, "curl", SmallName(i))).Append("\"\n");
        }
        var path = Path.Combine(mWork, "curl-list.txt");
        File.WriteAllText(path, sb.ToString());
        return path;
    }

    /// <summary>
    /// Removes what the previous round left, so no side finds finished files and the later
    /// comparison cannot pass on old ones.
    /// </summary>
    private void Reset(string side)
    {
        var dir = Path.Combine(mWork, side);
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        Directory.CreateDirectory(dir);
    }

    /// <summary>Downloads with our requests on a headless engine stepped as fast as it goes; returns the wall time.</summary>
    private double Ours((string url, string relative, long length)[] files, bool single, out double framesPerSecond)
    {
        Reset("ours");
        var data = Path.Combine(mWork, "ours");
        using var host = new HeadlessHost(new EngineOptions { PersistentDataPath = data, BuiltInDataPath = Path.Combine(mWork, "builtin"), EchoLogToConsole = false });
        host.Context.Time.targetFrameRate = -1;
        // The first step runs before the clock starts, so engine start-up is not measured; its
        // tiny frame time hardly advances engine time.
        host.frameTime = 1e-6;
        host.Step();
        var clock = Stopwatch.StartNew();
        // Two delegates hide the different request types, so one loop can drive either.
        Func<bool> done;
        Func<string> error;
        if (single)
        {
            var r = DownloadFileRequest.Download(files[0].url, Path.Combine(data, files[0].relative), files[0].length)!;
            done = () => r.isDone;
            error = () => r.error;
        }
        else
        {
            var r = DownloadFilesRequest.DownloadFiles(files.Select(f => new DownloadObjectInfo { url = f.url, localfile = Path.Combine(data, f.relative), length = f.length }).ToList());
            long runningSum = 0, samples = 0;
            var most = 0;
            // More than a query: each call takes one sample, and the call that finds the request
            // finished prints the statistics. The loop must therefore call it once per frame and
            // stop at the first true. Guarding the divisor covers a request that is finished
            // before any sample was taken.
            done = () =>
            {
                if (r.isDone)
                {
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"bench: ours ran {runningSum / (double)Math.Max(1, samples):0.0} downloads at once on average, {most} at most; the ramp stopped at {r.currentDownloadCount}"));
                    return true;
                }
                runningSum += r.runningCount;
                samples++;
                most = Math.Max(most, r.runningCount);
                return false;
            };
            error = () => r.error;
        }
        long frames = 0;
        var last = 0.0;
        while (!done())
        {
            var now = clock.Elapsed.TotalSeconds;
            // The first frame gets the time since the clock started, later ones the time since the
            // previous frame. The lower limit keeps engine time moving when two readings are
            // equal.
            host.frameTime = Math.Max(now - last, 1e-7); // the engine clock follows real time
            last = now;
            host.Step();
            frames++;
        }
        var seconds = clock.Elapsed.TotalSeconds;
        framesPerSecond = frames / seconds;
        // An empty text means success. This comes before the comparison, because after a failure
        // the file may not be there.
        if (error().Length > 0) throw new InvalidOperationException("our download failed: " + error());
        // Only the last file is compared; for the large download that is the sole one.
        var check = files[^1];
        CheckSame(Path.Combine(Tree, check.relative), Path.Combine(data, check.relative));
        return seconds;
    }

    /// <summary>
    /// Compares lengths first, so files of different size are told apart without hashing. Asking
    /// for the length of a missing file throws, so an absent download also stops the run.
    /// </summary>
    private static void CheckSame(string expected, string actual)
    {
        if (new FileInfo(expected).Length != new FileInfo(actual).Length || OrvexTools.md5file(expected) != OrvexTools.md5file(actual))
            throw new InvalidOperationException($"{actual} differs from {expected}");
    }
}
