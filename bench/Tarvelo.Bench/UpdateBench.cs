/*
 * Measures how long the engine takes to bring a project onto an empty device, compared with
 * command-line tools doing similar work. RunAsync writes a generated project to disk, serves it
 * from a local host and points the engine's built-in profile at that host. Each round then times
 * four runs in turn: engine file by file, tools file by file, engine from the archive, tools from
 * the archive. The best time of each is kept for the final ratios, while the per-frame samples of
 * all rounds are pooled by mode. Ours appends to whichever sample lists mFrameMs and mCpuMs refer
 * to, so they must be switched before each call.
 */
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using OrvexManager;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Hosting;
using Tarvelo.LocalServices;

namespace Tarvelo.Bench;

/// <summary>
/// A whole project brought up to date from an empty device, file by file and from its archive, against the
/// same work done by curl, md5sum and unzip in the same run. Also reports how long each frame's main-thread
/// work took while our update ran.
/// </summary>
internal sealed class UpdateBench
{
    private const string Project = "Bench";
    private const string Version = "1";
    private const string Platform = "StandaloneLinux64";

    private readonly string mWork;
    private readonly int mBundles;
    private readonly long mTotalBytes;
    private readonly int mRounds;
    private readonly List<double> mFilesFrameMs = new();
    private readonly List<double> mZipFrameMs = new();
    /// <summary>
    /// Refers to the list of the mode being measured, not to a list of its own once the rounds
    /// begin; mCpuMs works the same way.
    /// </summary>
    private List<double> mFrameMs = new();
    private readonly List<double> mFilesCpuMs = new();
    private readonly List<double> mZipCpuMs = new();
    private List<double> mCpuMs = new();

    public UpdateBench(string work, int bundles, int totalMib, int rounds)
    {
        mWork = Path.GetFullPath(work);
        mBundles = bundles;
        // The long factors keep the product from overflowing an int, which would happen from 2048
        // MiB up.
        mTotalBytes = totalMib * 1024L * 1024L;
        // At least one round runs, so the best times in RunAsync are always replaced by measured
        // ones.
        mRounds = Math.Max(1, rounds);
    }

    private string Tree => Path.Combine(mWork, "tree");
    private string VersionFolder => Path.Combine(Tree, Project, Version, Platform);
    private string Device => Path.Combine(mWork, "device");
    private string BuiltIn => Path.Combine(mWork, "builtin");

    public async Task<int> RunAsync()
    {
        Console.WriteLine($"bench: writing a project of {mBundles} bundles, {mTotalBytes / (1024 * 1024)} MiB, into {Tree}");
        var names = MakeProject();
        await using var server = await LocalServicesHost.StartAsync(new LocalServicesOptions { PackagesRoot = Tree, DataRoot = Path.Combine(mWork, "data"), EnableControl = true });
        Console.WriteLine($"bench: file host at {server.BaseUrl}");
        Directory.CreateDirectory(BuiltIn);
        // Has to exist before the first call of Ours, whose engine takes BuiltIn as its built-in
        // data folder. IncludeFields makes the serializer write public fields, which it skips by
        // default.
        File.WriteAllText(Path.Combine(BuiltIn, OrvexConst.profile_setting), JsonSerializer.Serialize(
            new ProfileConfig { profiles = [new Profile { url = server.PackagesUrl, updateModel = UpdateMode.UPDATE }] }, new JsonSerializerOptions { IncludeFields = true }));
        var versionUrl = $"{server.PackagesUrl}/{Project}/{Version}/{Platform}";
        using var control = new HttpClient();

        double oursFiles = double.MaxValue, oursZip = double.MaxValue, cliFiles = double.MaxValue, cliZip = double.MaxValue;
        for (var round = 1; round <= mRounds; round++)
        {
            // File by file: the archive is hidden from the probe.
            await control.PostAsync($"{server.BaseUrl}/_control/fail?status=404&count=-1&path={Project}.zip", null);
            // Set before Ours so that these frames are counted as file by file.
            mFrameMs = mFilesFrameMs;
            mCpuMs = mFilesCpuMs;
            var t = Ours(out var frames);
            // Lifts the 404 on the archive, which both archive runs later in the round have to
            // download.
            await control.PostAsync($"{server.BaseUrl}/_control/reset", null);
            Console.WriteLine($"bench: round {round} ours file by file {t:0.000} s, {frames} frames");
            oursFiles = Math.Min(oursFiles, t);

            t = CliFiles(versionUrl, names);
            Console.WriteLine($"bench: round {round} curl --parallel-max 30 + md5sum {t:0.000} s");
            cliFiles = Math.Min(cliFiles, t);

            mFrameMs = mZipFrameMs;
            mCpuMs = mZipCpuMs;
            t = Ours(out frames);
            Console.WriteLine($"bench: round {round} ours archive {t:0.000} s, {frames} frames");
            oursZip = Math.Min(oursZip, t);

            t = CliZip(versionUrl);
            Console.WriteLine($"bench: round {round} curl + md5sum + unzip {t:0.000} s");
            cliZip = Math.Min(cliZip, t);
        }
        // Runs after the last round, because Percentiles needs the complete lists and reorders
        // them.
        var files = Percentiles("file by file", mFilesFrameMs);
        var zip = Percentiles("archive", mZipFrameMs);
        // The main thread's own CPU time per frame: the same work without the time a busy machine keeps it waiting.
        Percentiles("file by file, CPU time", mFilesCpuMs);
        Percentiles("archive, CPU time", mZipCpuMs);
        // Tool time over engine time, so above 1 means the engine was faster: 3.0 s against 2.0 s
        // gives 1.50.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"RESULT update-files-vs-cli {cliFiles / oursFiles:0.00}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"RESULT update-zip-vs-cli {cliZip / oursZip:0.00}"));
        // The slower of the two modes is reported, here and in the two lines below.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"RESULT update-main-thread-p50-ms {Math.Max(files.p50, zip.p50):0.000}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"RESULT update-main-thread-p99-ms {Math.Max(files.p99, zip.p99):0.000}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"RESULT update-main-thread-max-ms {Math.Max(files.max, zip.max):0.000}"));
        return 0;
    }

    /// <summary>Per-frame main-thread work of one mode, every round together.</summary>
    private static (double p50, double p99, double max) Percentiles(string mode, List<double> ms)
    {
        // Sorts the caller's own list, so the order of the frames is lost. The list must hold at
        // least one sample, or the indexing below throws.
        ms.Sort();
        // Takes an existing sample without interpolating: with 200 frames, p99 is index floor(0.99
        // × 199) = 197.
        double Pct(double p) => ms[Math.Min(ms.Count - 1, (int)Math.Floor(p * (ms.Count - 1)))];
        var r = (Pct(0.5), Pct(0.99), ms[^1]);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench: {mode}: main-thread work per frame over {ms.Count} frames: p50 {r.Item1:0.000} ms, p99 {r.Item2:0.000} ms, max {r.Item3:0.000} ms; frames over 8 ms: {ms.Count(x => x > 8)}"));
        return r;
    }

    /// <summary>Bundles of random bytes (sizes from a fixed seed), the manifest, the archive and its digest.</summary>
    private string[] MakeProject()
    {
        Directory.CreateDirectory(VersionFolder);
        // One seeded generator supplies both sizes and contents, so the same arguments give the
        // same bundles as long as the order of the draws is kept.
        var random = new Random(42);
        var sizes = new double[mBundles];
        // Relative weights from 0.2 up to 1.8, which the scale below turns into bytes. With 500
        // bundles and 300 MiB the scale is about 0.6 MiB, so sizes run from roughly 0.12 to 1.08
        // MiB.
        for (var i = 0; i < mBundles; i++) sizes[i] = 0.2 + random.NextDouble() * 1.6;
        var scale = mTotalBytes / sizes.Sum();
        var info = new ProjectBuildInfo(Project) { suffix = ".ab", version = Version };
        var entries = new List<BundleInfo>();
        var block = new byte[8 * 1024 * 1024];
        for (var i = 0; i < mBundles; i++)
        {
            var name = "bench_b" + i.ToString("D4", CultureInfo.InvariantCulture) + ".ab";
            // A bundle cannot exceed the 8 MiB block, so few bundles with a large total produce
            // less than was asked: 10 bundles for 300 MiB reach at most 80 MiB.
            var size = (int)Math.Min(block.Length, sizes[i] * scale);
            random.NextBytes(block.AsSpan(0, size));
            var path = Path.Combine(VersionFolder, name);
            File.WriteAllBytes(path, block.AsSpan(0, size).ToArray());
            // The digest is taken from the written file, so the manifest describes what the server
            // will send.
            entries.Add(new BundleInfo { bundleName = name, bundleSize = size, md5 = OrvexTools.md5file(path) });
        }
        info.bundleInfos = entries.ToArray();
        File.WriteAllText(Path.Combine(VersionFolder, OrvexConst.project_build_info), info.ToJson(), new UTF8Encoding(false));
        var zip = Path.Combine(VersionFolder, Project + ".zip");
        // Create mode throws if the archive already exists, so the version folder must not hold
        // one beforehand.
        using (var archive = ZipFile.Open(zip, ZipArchiveMode.Create))
        {
            // Random bytes do not shrink, so the entries are stored as they are and no time goes
            // into decompressing them.
            foreach (var e in entries) archive.CreateEntryFromFile(Path.Combine(VersionFolder, e.bundleName), e.bundleName, CompressionLevel.NoCompression);
            archive.CreateEntryFromFile(Path.Combine(VersionFolder, OrvexConst.project_build_info), OrvexConst.project_build_info, CompressionLevel.NoCompression);
        }
        // Must come after the using block: the archive's directory is only written when it is
        // disposed, and an earlier digest would not match the finished file.
        File.WriteAllText(Path.Combine(VersionFolder, Project + "_md5.txt"), OrvexTools.md5file(zip));
        var versions = Path.Combine(Tree, "versions", Project);
        Directory.CreateDirectory(versions);
        File.WriteAllText(Path.Combine(versions, "version.txt"), Version);
        return entries.Select(e => e.bundleName).ToArray();
    }

    /// <summary>Our check and update on a headless engine stepped as fast as it goes; returns the wall time.</summary>
    private double Ours(out long frames)
    {
        // Every run starts from an empty device; otherwise files left by the previous run could
        // spare it work.
        if (Directory.Exists(Device)) Directory.Delete(Device, recursive: true);
        Directory.CreateDirectory(Device);
        using var host = new HeadlessHost(new EngineOptions { PersistentDataPath = Device, BuiltInDataPath = BuiltIn, EchoLogToConsole = false });
        host.Context.Time.targetFrameRate = -1;
        host.frameTime = 1e-6;
        host.Step();
        // Initialization is stepped to its end before the clock starts, so neither its time nor
        // its frames are counted.
        var init = AssetBundleManager.InitializeAsync()!;
        while (!init.isDone) host.Step();
        var clock = Stopwatch.StartNew();
        var request = AssetBundleManager.UpdateOrDownloadRes(Project)!;
        frames = 0;
        var last = 0.0;
        while (!request.isDone)
        {
            var now = clock.Elapsed.TotalSeconds;
            // Readings at 1.000 s and 1.004 s give a frame time of 0.004; the lower limit keeps it
            // above zero when two readings coincide.
            host.frameTime = Math.Max(now - last, 1e-7); // the engine clock follows real time
            last = now;
            var start = Stopwatch.GetTimestamp();
            // Nothing in this method awaits, so both CPU readings come from the same thread and
            // their difference belongs to this step.
            var cpu = ThreadCpuMs();
            host.Step();
            mFrameMs.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            mCpuMs.Add(ThreadCpuMs() - cpu);
            frames++;
        }
        var seconds = clock.Elapsed.TotalSeconds;
        if (request.error.Length > 0) throw new InvalidOperationException("our update failed: " + request.error);
        // A request that ends without an error must also leave the full number of bundles in the
        // local manifest and the expected version, or its time is not accepted.
        var info = OrvexTools.LocalProjectBuildInfo(Project);
        if (info.bundleInfos.Length != mBundles || OrvexTools.LocalResVersion(Project) != Version)
            throw new InvalidOperationException("our update left an incomplete device copy");
        return seconds;
    }

    /// <summary>
    /// Filled in by clock_gettime, so the order and width of the fields must match the timespec of
    /// 64-bit Linux.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long seconds;
        public long nanoseconds;
    }

    /// <summary>
    /// Linux's number for the clock that counts the CPU time of the calling thread.
    /// </summary>
    private const int ClockThreadCpuTime = 3;

    /// <summary>
    /// Returns 0 on success. ThreadCpuMs turns 2 s and 500,000,000 ns into 2500 ms, and reports 0
    /// if the call fails.
    /// </summary>
    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>CPU time the calling thread has used, in milliseconds (Linux).</summary>
    private static double ThreadCpuMs() =>
        ClockGetTime(ClockThreadCpuTime, out var t) == 0 ? t.seconds * 1000.0 + t.nanoseconds / 1e6 : 0;

    /// <summary>
    /// Fetches the bundles and the manifest with one parallel curl, then hashes the bundles with
    /// md5sum. Only the two processes are timed, not the clearing of the folder or the writing of
    /// the list. The digests are computed but not compared with the manifest.
    /// </summary>
    private double CliFiles(string versionUrl, string[] names)
    {
        var target = Path.Combine(mWork, "cli-files");
        if (Directory.Exists(target)) Directory.Delete(target, recursive: true);
        Directory.CreateDirectory(target);
        var list = new StringBuilder();
        // Each file becomes a url line followed by its output line, the pairing curl expects in
        // the config file given with -K.
        foreach (var n in names.Append(OrvexConst.project_build_info))
            list.Append("url = \"").Append(versionUrl).Append('/').Append(n).Append("\"\noutput = \"").Append(Path.Combine(target, n)).Append("\"\n");
        var listFile = Path.Combine(mWork, "cli-files.txt");
        File.WriteAllText(listFile, list.ToString());
        var t = Peer.Time("curl", "-s", "-f", "--parallel", "--parallel-max", "30", "-K", listFile);
        t += Peer.Time("md5sum", names.Select(n => Path.Combine(target, n)).ToArray());
        return t;
    }

    /// <summary>
    /// Adds up four processes run one after the other, start-up of each included: archive, digest
    /// file, md5sum, unzip. The computed digest is not compared with the downloaded one.
    /// </summary>
    private double CliZip(string versionUrl)
    {
        var target = Path.Combine(mWork, "cli-zip");
        if (Directory.Exists(target)) Directory.Delete(target, recursive: true);
        Directory.CreateDirectory(target);
        var zip = Path.Combine(target, Project + ".zip");
        var t = Peer.Time("curl", "-s", "-f", "-o", zip, versionUrl + "/" + Project + ".zip");
        t += Peer.Time("curl", "-s", "-f", "-o", Path.Combine(target, "md5.txt"), versionUrl + "/" + Project + "_md5.txt");
        t += Peer.Time("md5sum", zip);
        t += Peer.Time("unzip", "-q", "-o", zip, "-d", Path.Combine(target, "out"));
        return t;
    }
}
