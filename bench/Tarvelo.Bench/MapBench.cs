using System.Diagnostics;
using System.Globalization;
using Kelvane.LBSMap;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Hosting;
using Tarvelo.Engine.Rendering;
using Tarvelo.LocalServices;

namespace Tarvelo.Bench;

/// <summary>
/// The map view on a headless engine (540 × 1080, the desktop window) against the local tile server: the first
/// screen filled cold (an empty disk cache and a server that has drawn nothing) against curl fetching the same
/// addresses from a server just as cold, and warm (from the disk cache, against curl from a server that has drawn
/// them); the main thread's work per frame while panning cold; the start-up trim of 20,000 files over the cap
/// against find, sort and rm doing the same; and the resident memory while 100 new screens are shown, in a child
/// process of its own so the server's caches are not counted.
/// </summary>
internal sealed class MapBench
{
    private const int Width = 540;
    private const int Height = 1080;

    private readonly string mWork;
    private readonly int mRounds;
    private readonly int mScreens;
    private readonly List<string> mResults = new();

    public MapBench(string work, int rounds, int screens)
    {
        mWork = Path.GetFullPath(work);
        mRounds = Math.Max(1, rounds);
        mScreens = Math.Max(10, screens);
    }

    public async Task<int> RunAsync()
    {
        await FirstScreenAsync();
        await PanningAsync();
        Trim();
        await MemoryAsync();
        return 0;
    }

    private async Task<LocalServicesHost> FreshServerAsync(string name) =>
        await LocalServicesHost.StartAsync(new LocalServicesOptions
        {
            PackagesRoot = Path.Combine(mWork, name, "packages"),
            DataRoot = Path.Combine(mWork, name, "services"),
        });

    /// <summary>
    /// A headless engine whose clock follows real time, with the map pointed at <paramref name="server"/>; the map
    /// starts (and asks for its first screen) in <see cref="StartMap"/>.
    /// </summary>
    private static HeadlessHost MapHost(string data, string server, int memoryEntries = 512)
    {
        var host = new HeadlessHost(new EngineOptions
        {
            PersistentDataPath = data,
            BuiltInDataPath = Path.Combine(data, "builtin"),
            EchoLogToConsole = false,
            ScreenWidth = Width,
            ScreenHeight = Height,
        });
        host.Context.Time.targetFrameRate = -1;
        host.frameTime = 1e-6;
        host.Step();
        MapHttpTools.Configure(new MapServiceSettings { streetTileUrl = server, satelliteTileUrl = server, tileMemoryEntries = memoryEntries });
        return host;
    }

    private static void StartMap()
    {
        var map = MapServices.Instance;
        map.Init();
        map.Show();
    }

    private static bool Filled() => MapServices.Instance.mMapTileDict.Values.All(t => t.mSpriteRender?.sprite is not null);

    /// <summary>Steps with the real clock until <paramref name="done"/>; the wall time in seconds.</summary>
    private static double StepUntil(HeadlessHost host, Func<bool> done, double limitSeconds = 60)
    {
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        while (!done())
        {
            var now = clock.Elapsed.TotalSeconds;
            if (now > limitSeconds) throw new InvalidOperationException($"not done within {limitSeconds} s");
            host.frameTime = Math.Max(now - last, 1e-7);
            last = now;
            host.Step();
        }
        return clock.Elapsed.TotalSeconds;
    }

    private static string[] ShownUrls() =>
        MapServices.Instance.mMapTileDict.Values.Select(t => MapFunction.GetTileURL(t.Data!, MapType.Street)).ToArray();

    private async Task FirstScreenAsync()
    {
        double oursCold = double.MaxValue, oursWarm = double.MaxValue, curlCold = double.MaxValue, curlWarm = double.MaxValue;
        var tiles = 0;
        // Round 0 warms both sides up (code compiled, the server's drawing library loaded) and is not counted.
        for (var round = 0; round <= mRounds; round++)
        {
            string[] urls;
            var data = Reset($"first-{round}");
            await using (var server = await FreshServerAsync($"server-ours-{round}"))
            {
                using (var host = MapHost(data, server.BaseUrl))
                {
                    var clock = Stopwatch.StartNew();
                    StartMap();
                    StepUntil(host, Filled);
                    var cold = clock.Elapsed.TotalSeconds;
                    urls = ShownUrls();
                    tiles = urls.Length;
                    if (round > 0) oursCold = Math.Min(oursCold, cold);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bench: round {round} ours cold {tiles} tiles {cold * 1000:0.0} ms"));
                }
                // A new run on the same data folder: the screen comes from the disk cache.
                using (var host = MapHost(data, server.BaseUrl))
                {
                    var clock = Stopwatch.StartNew();
                    StartMap();
                    StepUntil(host, Filled);
                    var warm = clock.Elapsed.TotalSeconds;
                    if (round > 0) oursWarm = Math.Min(oursWarm, warm);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bench: round {round} ours warm (disk) {warm * 1000:0.0} ms"));
                }
            }
            await using (var server = await FreshServerAsync($"server-curl-{round}"))
            {
                var list = Path.Combine(mWork, $"curl-{round}.txt");
                var target = Reset($"curl-{round}");
                File.WriteAllLines(list, urls.Select((u, i) =>
                    $"url = \"{server.BaseUrl + u[u.IndexOf("/onlinelabel/", StringComparison.Ordinal)..]}\"\noutput = \"{Path.Combine(target, "t" + i.ToString(CultureInfo.InvariantCulture))}\""));
                var cold = Peer.Time("curl", "-s", "-f", "--parallel", "--parallel-max", "50", "-K", list);
                var warm = Peer.Time("curl", "-s", "-f", "--parallel", "--parallel-max", "50", "-K", list);
                if (round > 0) curlCold = Math.Min(curlCold, cold);
                if (round > 0) curlWarm = Math.Min(curlWarm, warm);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bench: round {round} curl cold {cold * 1000:0.0} ms, warm {warm * 1000:0.0} ms"));
            }
        }
        Result("map-first-screen-tiles", tiles);
        Result("map-first-screen-cold-ms", oursCold * 1000);
        Result("map-first-screen-warm-ms", oursWarm * 1000);
        Result("map-first-screen-cold-vs-curl", curlCold / oursCold);
        Result("map-first-screen-warm-vs-curl-warm-server", curlWarm / oursWarm);
    }

    /// <summary>Pans 30 px a frame at 30 frames a second over ground nothing has fetched; each frame's work is timed.</summary>
    private async Task PanningAsync()
    {
        var data = Reset("pan");
        await using var server = await FreshServerAsync("server-pan");
        using var host = MapHost(data, server.BaseUrl);
        StartMap();
        StepUntil(host, Filled);
        var map = MapServices.Instance;
        var work = new List<double>();
        var clock = Stopwatch.StartNew();
        const int frames = 300;
        const double frame = 1.0 / 30;
        for (var i = 0; i < frames; i++)
        {
            var start = clock.Elapsed.TotalSeconds;
            host.frameTime = frame;
            map.MoveMap(-30, i % 60 < 30 ? -10 : 10);
            map.DoRender();
            host.Step();
            var took = clock.Elapsed.TotalSeconds - start;
            work.Add(took * 1000);
            var rest = frame - took;
            if (rest > 0) Thread.Sleep(TimeSpan.FromSeconds(rest));
        }
        StepUntil(host, Filled);
        work.Sort();
        Result("map-pan-frame-p50-ms", work[work.Count / 2]);
        Result("map-pan-frame-p99-ms", work[(int)(0.99 * (work.Count - 1))]);
        Result("map-pan-frame-max-ms", work[^1]);
        Result("map-pan-frames-over-33ms", work.Count(w => w > 1000.0 / 30));
    }

    /// <summary>20,000 sparse files of 30 KiB (586 MiB, last used in a shuffled order) over a 500 MiB cap.</summary>
    private void Trim()
    {
        const int count = 20000;
        const long size = 30 * 1024;
        const long cap = 500L * 1024 * 1024;
        double ours = double.MaxValue, peer = double.MaxValue;
        int kept = 0, peerKept = 0;
        for (var round = 1; round <= mRounds; round++)
        {
            var data = Reset($"trim-ours-{round}");
            var dir = Path.Combine(data, "MapTileCachePath");
            Fill(dir, count, size, round);
            using (var host = new HeadlessHost(new EngineOptions { PersistentDataPath = data, BuiltInDataPath = Path.Combine(data, "builtin"), EchoLogToConsole = false }))
            {
                host.Step();
                var map = MapServices.Instance;
                map.SetCacheSize(cap / (1024 * 1024));
                var clock = Stopwatch.StartNew();
                map.CheckCahcheSize();
                var t = clock.Elapsed.TotalSeconds;
                ours = Math.Min(ours, t);
                kept = Directory.GetFiles(dir).Length;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bench: round {round} ours trim {t * 1000:0} ms, {kept} files kept"));
            }
            var peerDir = Path.Combine(Reset($"trim-peer-{round}"), "MapTileCachePath");
            Fill(peerDir, count, size, round);
            // The same job in the shell: list with access time and size, newest first, and remove from the oldest
            // end while the total is at least the cap.
            var script = "find \"$1\" -maxdepth 1 -type f -printf '%A@ %s %p\\n' | sort -k1,1gr -k3,3r "
                + "| awk -v cap=\"$2\" '{ t[NR] = $2; p[NR] = $3; s += $2 } END { for (i = NR; i >= 1 && s >= cap; i--) { print p[i]; s -= t[i] } }' "
                + "| xargs -r rm -f";
            var tp = Peer.Time("bash", "-c", script, "_", peerDir, cap.ToString(CultureInfo.InvariantCulture));
            peer = Math.Min(peer, tp);
            peerKept = Directory.GetFiles(peerDir).Length;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bench: round {round} find+sort+rm trim {tp * 1000:0} ms, {peerKept} files kept"));
            Directory.Delete(data, recursive: true);
            Directory.Delete(Path.GetDirectoryName(peerDir)!, recursive: true);
        }
        if (kept != peerKept) throw new InvalidOperationException($"the trims disagree: {kept} files kept against {peerKept}");
        Result("map-trim-20000-ms", ours * 1000);
        Result("map-trim-vs-find-sort-rm", peer / ours);
    }

    private static void Fill(string dir, int count, long size, int seed)
    {
        Directory.CreateDirectory(dir);
        var order = Enumerable.Range(0, count).ToArray();
        new Random(seed).Shuffle(order);
        var day = new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        for (var i = 0; i < count; i++)
        {
            var path = Path.Combine(dir, "16x" + (10000 + i).ToString(CultureInfo.InvariantCulture) + "x3000_0");
            using (var f = new FileStream(path, FileMode.Create)) f.SetLength(size);
            File.SetLastAccessTimeUtc(path, day.AddSeconds(order[i]));
        }
    }

    /// <summary>Starts this harness again as <c>map-memory</c> against a server of this process and relays its results.</summary>
    private async Task MemoryAsync()
    {
        await using var server = await FreshServerAsync("server-memory");
        var self = Path.Combine(AppContext.BaseDirectory, "Tarvelo.Bench.dll");
        // With the default memory cache (512 images, more than 100 screens show) and with a small one, which
        // the screens overrun half-way: from there the resident memory stays flat.
        foreach (var entries in new[] { 512, 64 })
        {
            Peer.Time("dotnet", self, "map-memory", "--work", Reset("memory-" + entries.ToString(CultureInfo.InvariantCulture)), "--server", server.BaseUrl,
                "--screens", mScreens.ToString(CultureInfo.InvariantCulture), "--memory-entries", entries.ToString(CultureInfo.InvariantCulture));
            foreach (var line in Peer.LastOutput.Split('\n'))
                if (line.Trim().Length > 0) Console.WriteLine(line.TrimEnd());
        }
    }

    /// <summary>
    /// The child's part: shows <paramref name="screens"/> new screens one after the other (a screen's width east
    /// each time), each filled before the next, and reports the resident memory after the 10th, half-way and the
    /// last, with the images the memory cache holds.
    /// </summary>
    public static int MemoryChild(string work, string server, int screens, int memoryEntries)
    {
        using var host = MapHost(Path.GetFullPath(work), server, memoryEntries);
        StartMap();
        var map = MapServices.Instance;
        StepUntil(host, Filled);
        var marks = new SortedDictionary<int, (double rss, int images)>();
        for (var screen = 1; screen <= screens; screen++)
        {
            map.MoveMap(-Width, 0);
            map.DoRender();
            StepUntil(host, Filled);
            if (screen == 10 || screen == screens / 2 || screen == screens)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                marks[screen] = (ResidentMb(), MapHttpTools.mMapTileCacheDict.Count);
                var heap = GC.GetTotalMemory(forceFullCollection: true) / (1024.0 * 1024);
                var committed = GC.GetGCMemoryInfo().TotalCommittedBytes / (1024.0 * 1024);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"bench: after {screen} screens {marks[screen].rss:0} MiB resident, managed objects {heap:0} MiB in {committed:0} MiB committed, {marks[screen].images} tile images in memory"));
            }
        }
        var (first, half, last) = (marks[10], marks[screens / 2], marks[screens]);
        var cap = "cache-" + memoryEntries.ToString(CultureInfo.InvariantCulture);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"RESULT map-rss-{cap}-after-10-screens-mb {first.rss:0}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"RESULT map-rss-{cap}-after-{screens}-screens-mb {last.rss:0}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"RESULT map-rss-{cap}-growth-{screens}-vs-{screens / 2} {last.rss / half.rss:0.00}"));
        return 0;
    }

    private static double ResidentMb()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
        return Environment.WorkingSet / (1024.0 * 1024);
    }

    private string Reset(string name)
    {
        var dir = Path.Combine(mWork, name);
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        Directory.CreateDirectory(dir);
        return dir;
    }

    private void Result(string name, double value)
    {
        var line = string.Create(CultureInfo.InvariantCulture, $"RESULT {name} {value:0.###}");
        Console.WriteLine(line);
        mResults.Add(line);
    }
}
