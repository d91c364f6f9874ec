/*
 * Times photo capture, JPEG encoding and FTP upload in a real window and prints the medians and
 * their ratios as RESULT lines. RunAsync handles the photo sizes one after the other, each in a
 * window that is disposed before the next opens, then runs the upload part, which supplies the
 * exit code. Both parts drive the engine by hand: waiting for a callback means running single
 * frames until a flag is set or a list grows. The same helpers build the window and the scene and
 * reduce the samples for both parts. Failures surface as exceptions.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tarvelo.Client.App;
using Tarvelo.Client.Capture;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Hosting;
using Tarvelo.Engine.Rendering;
using Tarvelo.LocalServices;
using Tarvelo.LocalServices.Photos;

namespace Tarvelo.Bench;

/// <summary>
/// Photos in a window at two screen sizes: capture to callback (render, read back, watermark, the routine's
/// frame waits) against the bare synchronous read-back, and the JPEG encode of the photo against ffmpeg encoding
/// the same pixels. Then, on the local FTP server, frame times while the uploader sends a 4 MiB file against
/// idle frames, and its transfer time against curl -T sending the same file to the same server.
/// </summary>
internal sealed class CaptureBench
{
    /// <summary>
    /// Width comes first. The size becomes part of the result names, so (540, 1080) yields
    /// capture-540x1080-callback-ms; changing an entry renames its results.
    /// </summary>
    private static readonly (int w, int h)[] sSizes = [(540, 1080), (1080, 1920)];

    private readonly string mWork;
    private readonly int mRounds;

    public CaptureBench(string work, int rounds)
    {
        mWork = work;
        mRounds = rounds;
    }

    /// <summary>
    /// The invariant culture keeps a decimal point on any machine, so 1.5 prints as 1.500 and the
    /// lines stay parseable.
    /// </summary>
    private static void Result(string name, double value) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"RESULT {name} {value:0.000}"));

    public async Task<int> RunAsync()
    {
        foreach (var (w, h) in sSizes) Photos(w, h);
        return await UploadAsync();
    }

    /// <summary>
    /// The caller owns the host and disposes it. Data folders are told apart by width alone, so the
    /// upload window shares data-540 with the first photo window.
    /// </summary>
    private RaylibHost Window(int width, int height) => new(new EngineOptions
    {
        ScreenWidth = width,
        ScreenHeight = height,
        HasDisplay = true,
        EchoLogToConsole = false,
        PersistentDataPath = Path.Combine(mWork, "data-" + width.ToString(CultureInfo.InvariantCulture)),
    }, "tarvelo-bench-capture");

    /// <summary>
    /// Takes no host, so callers open the window first and the objects land in that engine.
    /// </summary>
    private static Camera Scene()
    {
        var camera = new GameObject("Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0.2f, 0.3f, 0.5f);
        for (var i = 0; i < 12; i++)
        {
            var cube = Primitives.Create(PrimitiveType.Cube, "Cube" + i.ToString(CultureInfo.InvariantCulture));
            // Lays the cubes out in four columns and three rows, six units ahead. Integer division
            // picks the row: cube 7 has column 3, so x = 1.5 * 1.2 = 1.8, and row 1, so y = 0.
            cube.transform.position = new Vector3((i % 4 - 1.5f) * 1.2f, (i / 4 - 1) * 1.2f, 6);
        }
        return camera;
    }

    private static Texture2D Wordmark()
    {
        var mark = new Texture2D(300, 80);
        var pixels = new Color32[300 * 80];
        // k % 300 is the pixel's column: the left half is opaque and the right half has alpha 128,
        // so the watermark step has both kinds of pixel to blend.
        for (var k = 0; k < pixels.Length; k++) pixels[k] = new Color32(255, 255, 255, (byte)(k % 300 < 150 ? 255 : 128));
        mark.SetPixels32(pixels);
        mark.Apply();
        return mark;
    }

    private void Photos(int width, int height)
    {
        var size = string.Create(CultureInfo.InvariantCulture, $"{width}x{height}");
        using var host = Window(width, height);
        host.showFps = false;
        Application.targetFrameRate = 0;
        var camera = Scene();
        var manager = CaptureManager.Instance;
        manager.m_IsWatermark = true;
        manager.m_Watermarks = [new Watermark { mTex = Wordmark(), mAnchor = Anchor.Bottom_Right, mX = 24, mY = 24 }];
        // A few frames outside the timing let the scene start before the first photo is asked for.
        host.Run(5);

        var callback = new List<double>();
        var sync = new List<double>();
        var encode = new List<double>();
        Texture2D? photo = null;
        // With three rounds this takes 17 photos and counts 15. At least one round is needed,
        // because Percentiles cannot index an empty list.
        for (var round = 0; round < mRounds * 5 + 2; round++)
        {
            var done = false;
            var start = Stopwatch.GetTimestamp();
            // The callback stores the photo and raises the flag together, so the loop below ends
            // only once photo is assigned. Whole frames are run between checks, so the measured
            // time includes the rest of the frame in which the callback came.
            manager.StartCoroutine(manager.CaptureCamera(camera, p => (photo, done) = (p, true)));
            while (!done) host.Run(1);
            var took = Stopwatch.GetElapsedTime(start).TotalMilliseconds;

            start = Stopwatch.GetTimestamp();
            // This overload returns the texture directly and no frame runs in between, which makes
            // it the baseline for the callback route.
            var bare = manager.CaptureCamera(camera)!;
            var bareTook = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            // The bare texture serves only for timing; it is released after its time has been
            // read, so the release is not measured.
            Object.Destroy(bare);

            start = Stopwatch.GetTimestamp();
            var jpeg = photo!.EncodeToJPG(UIShowPhotographQuality);
            var encodeTook = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (jpeg.Length == 0) throw new InvalidOperationException("empty JPEG");
            // The first two rounds warm up the code paths and the GPU copies.
            if (round < 2) continue;
            callback.Add(took);
            sync.Add(bareTook);
            encode.Add(encodeTook);
        }
        // ffmpeg gets the photo of the last round, the same texture the last JPEG encode worked
        // on.
        var peer = FfmpegJpegMs(photo!, size);
        var (c50, _) = Percentiles(callback);
        var (s50, _) = Percentiles(sync);
        var (e50, _) = Percentiles(encode);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench: {size}: capture to callback p50 {c50:0.0} ms (bare read-back {s50:0.0} ms), JPEG q95 {e50:0.0} ms, ffmpeg {peer:0.0} ms, {callback.Count} photos"));
        Result($"capture-{size}-callback-ms", c50);
        // Above 1 means the callback route takes longer than the bare read-back: 30 ms against 20
        // ms gives 1.5.
        Result($"capture-{size}-callback-vs-readback", c50 / s50);
        Result($"capture-{size}-jpeg-ms", e50);
        Result($"capture-{size}-jpeg-vs-ffmpeg", e50 / peer);
    }

    /// <summary>
    /// Follows the photo screen's constant, so the encode is timed at that screen's quality. The
    /// q95 in the printed line is literal text and does not follow it.
    /// </summary>
    private const int UIShowPhotographQuality = Tarvelo.Client.Ui.UIShowPhotograph.JpegQuality;

    /// <summary>
    /// ffmpeg's time for one JPEG of the photo's pixels at about the same quality: the run with 11 frames less
    /// the run with one, over ten, so that its start-up does not count.
    /// </summary>
    private double FfmpegJpegMs(Texture2D photo, string size)
    {
        var raw = Path.Combine(mWork, "photo.rgba");
        var frame = photo.GetRawTextureData();
        double Encode(int frames)
        {
            // The file must be closed before ffmpeg opens it, hence the using block around the
            // writes. The frames lie back to back, and ffmpeg splits them by the video size and
            // pixel format given below.
            using (var f = File.Create(raw))
                for (var i = 0; i < frames; i++) f.Write(frame);
            var dir = Path.Combine(mWork, "jpeg-" + frames.ToString(CultureInfo.InvariantCulture));
            Directory.CreateDirectory(dir);
            // Raw video has no header, so size must match the photo and be written as
            // WIDTHxHEIGHT. The flip is done for each frame and therefore counts in the result; -y
            // lets later rounds overwrite the earlier pictures.
            return Peer.Time("ffmpeg", "-hide_banner", "-loglevel", "error", "-y", "-f", "rawvideo", "-pix_fmt", "rgba",
                "-video_size", size, "-i", raw, "-vf", "vflip", "-q:v", "2", Path.Combine(dir, "p%03d.jpg"));
        }
        var best = double.MaxValue;
        for (var round = 0; round < Math.Max(2, mRounds); round++)
            best = Math.Min(best, (Encode(11) - Encode(1)) / 10 * 1000);
        // Timing noise can make the difference zero or negative; the floor keeps the later
        // division by this value meaningful.
        return Math.Max(best, 0.001);
    }

    private async Task<int> UploadAsync()
    {
        const string user = "bench";
        var password = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
        await using var server = await LocalServicesHost.StartAsync(new LocalServicesOptions
        {
            PackagesRoot = Path.Combine(mWork, "packages"),
            DataRoot = Path.Combine(mWork, "services"),
            Ftp = new FtpSettings { User = user, Password = password },
        });
        var file = Path.Combine(mWork, "upload.jpg");
        var bytes = new byte[4 << 20];
        // The fixed seed gives the same 4,194,304 bytes in each run, and our uploader and curl
        // both send them.
        new Random(7).NextBytes(bytes);
        await File.WriteAllBytesAsync(file, bytes);
        // curl reads the account from an owner-only file, so the password is never on a command line.
        var netrc = Path.Combine(mWork, "netrc");
        // The netrc entry names the host alone, while the port goes into curl's URL, so the two
        // are needed separately.
        var (host, port) = UploadConfig.ParseHost(server.FtpHost)!.Value;
        await File.WriteAllTextAsync(netrc, $"machine {host} login {user} password {password}\n");
        // Setting a Unix file mode throws on Windows, so the call is skipped there.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(netrc, UnixFileMode.UserRead | UnixFileMode.UserWrite);

        using var window = Window(540, 1080);
        window.showFps = false;
        Application.targetFrameRate = 0;
        Scene();
        UploadConfig.Configure(new ClientSettings.UploadSettings
        {
            ftpHost = server.FtpHost, ftpUser = user, ftpPassword = password, photoBaseUrl = server.PhotosUrl,
        });
        var uploader = UploadByFTP.Instance;
        var results = new List<(int id, string name)>();
        // Adds one entry per finished upload. The round loop relies on this: after round n the
        // list holds n entries.
        uploader.OnUploadFinish = (id, name) => results.Add((id, name));
        window.Run(10);

        var idle = new List<double>();
        var busy = new List<double>();
        var ours = new List<double>();
        var curl = new List<double>();
        for (var round = 1; round <= mRounds; round++)
        {
            // Idle frames are taken right before each upload, so both kinds of sample come from
            // the same stretch of time.
            for (var f = 0; f < 60; f++) idle.Add(Frame(window));
            var name = $"ours-{round.ToString(CultureInfo.InvariantCulture)}.jpg";
            var copy = Path.Combine(mWork, name);
            File.Copy(file, copy, overwrite: true);
            var start = Stopwatch.GetTimestamp();
            uploader.AddUploadFile(new UploadByFTP.PathData { mId = 1, mFileName = name, mFilePath = copy });
            // Only one upload is queued per round, so the count reaches round when this one ends.
            // The frame that delivers the callback still counts as busy, and the deadline is
            // checked after each frame.
            while (results.Count < round)
            {
                busy.Add(Frame(window));
                if (Stopwatch.GetElapsedTime(start) > TimeSpan.FromMinutes(2)) throw new TimeoutException("the upload never finished");
            }
            ours.Add(Stopwatch.GetElapsedTime(start).TotalSeconds);
            // The callback must hand back the id given in PathData; any other id is treated as a
            // failed upload.
            if (results[^1].id != 1) throw new InvalidOperationException("the upload failed");
            // Starts after our upload has ended, so the two transfers do not compete for the
            // server.
            curl.Add(Peer.Time("curl", "-sS", "--netrc-file", netrc, "-T", file,
                string.Create(CultureInfo.InvariantCulture, $"ftp://{host}:{port}/curl-{round}.jpg")));
        }
        var (i50, i99) = Percentiles(idle);
        var (b50, b99) = Percentiles(busy);
        var (o50, _) = Percentiles(ours);
        var (p50, _) = Percentiles(curl);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench: 4 MiB upload: {o50:0.000} s (curl -T {p50:0.000} s); frames idle p50 {i50:0.00} p99 {i99:0.00} ms, uploading p50 {b50:0.00} p99 {b99:0.00} ms over {busy.Count} frames"));
        Result("upload-frame-idle-p50-ms", i50);
        Result("upload-frame-idle-p99-ms", i99);
        Result("upload-frame-p50-ms", b50);
        Result("upload-frame-p99-ms", b99);
        Result("upload-frame-p99-vs-idle", b99 / i99);
        Result("upload-4mib-s", o50);
        Result("upload-4mib-vs-curl", o50 / p50);
        // Stops the uploader while its window and the server still exist; on return the window is
        // disposed first and the server after it.
        uploader.Stop();
        return 0;
    }

    private static double Frame(RaylibHost host)
    {
        var start = Stopwatch.GetTimestamp();
        host.Run(1);
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>
    /// Takes the lower neighbouring sample without interpolating. For 15 values p50 is index
    /// floor(0.5 * 14) = 7 and p99 is index floor(13.86) = 13, one below the largest. The list must
    /// not be empty.
    /// </summary>
    private static (double p50, double p99) Percentiles(List<double> values)
    {
        var sorted = values.Order().ToList();
        double Pct(double p) => sorted[Math.Min(sorted.Count - 1, (int)Math.Floor(p * (sorted.Count - 1)))];
        return (Pct(0.5), Pct(0.99));
    }
}
