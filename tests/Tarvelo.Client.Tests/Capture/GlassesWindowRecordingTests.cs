/*
 * Records a small lit-free scene in a real window and checks the video that reaches the gallery:
 * its codec, its size, its length and whether the picture is the right way up. The test runs the
 * host frame by frame, since the recorder's start, stop and insertion move on only as frames pass.
 * Run calls ffprobe for the stream's data and ffmpeg to decode the first frame, whose pixels are
 * compared at one point above the middle and one below. Settings, recordings and decoded pixels
 * stay under mRoot, which Dispose removes.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tarvelo.Client.Capture;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Hosting;
using Tarvelo.Engine.Rendering;
using Tarvelo.Platform.Gallery;
using Tarvelo.Platform.Glasses;

namespace Tarvelo.Client.Tests.Capture;

/// <summary>A recording in a real window: the frames are the GPU's picture of the main camera, read back and encoded.</summary>
public sealed class GlassesWindowRecordingTests : IDisposable
{
    private readonly string mRoot = Path.Combine(Path.GetTempPath(), "tarvelo-glasses-window-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Cleaning up must not fail a finished test: an IOException, which covers a missing folder and
    /// a file still in use, is ignored. The host is disposed at the end of the test method, before
    /// this runs.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(mRoot, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static string Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), program + " did not finish");
        Assert.True(p.ExitCode == 0, $"{program} failed: {stderr.Result}");
        return output;
    }

    [WindowFact]
    public void A_window_recording_shows_the_rendered_scene_at_its_size_for_as_long_as_it_ran()
    {
        // WindowFact asks for a window, not for the tools, so they are checked here and their
        // absence fails the test with this message.
        Assert.True(FfmpegFactAttribute.Ffmpeg is not null && FfmpegFactAttribute.Ffprobe is not null, "needs ffmpeg (Debian's ffmpeg package)");
        using var host = new RaylibHost(new EngineOptions
        {
            ScreenWidth = 320,
            ScreenHeight = 240,
            HasDisplay = true,
            EchoLogToConsole = false,
            PersistentDataPath = Path.Combine(mRoot, "data"),
        }, "tarvelo-glasses-" + Guid.NewGuid().ToString("N"));
        host.showFps = false;
        var log = new List<string>();
        // The lock lets lines logged from different threads be added one at a time.
        host.Context.Log.messageReceived += (text, _, type) => { lock (log) log.Add(type + ": " + text); };
        PhotoGallery.Current.Configure(new GallerySettings { folder = Path.Combine(mRoot, "gallery") });
        // The recorder below keeps its default level. A single entry serves only the top level, so
        // the start also depends on that default being the top one.
        GlassesVideo.Current.Configure(new GlassesSettings { videoResolutions = ["640x360@30"] });
        var camera = new GameObject("ExperienceCamera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.transform.position = new Vector3(0, 0, -4);
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0f, 0f, 1f);
        var cube = Primitives.Create(PrimitiveType.Cube);
        // Above the middle, so a picture upside down shows.
        cube.transform.position = new Vector3(0, 1, 0);
        // An unlit material shows its plain colour, so the red can be checked without any light in
        // the scene.
        cube.GetComponent<MeshRenderer>()!.sharedMaterial = new Material("Unlit/Color") { color = Color.red };
        var recorder = new GameObject("GlassesRecorder").AddComponent<GlassesVideoCapture>();
        var states = new List<bool>();
        recorder.OnVideoCaptureState = states.Add;
        host.Run(3);

        recorder.OnPlayVideoCapture();
        // The start is answered some frames later; after 300 frames without an answer the
        // assertion below fails on an empty list.
        for (var i = 0; i < 300 && states.Count == 0; i++) host.Run(1);
        Assert.Equal([true], states);
        var started = Time.unscaledTime;
        host.Run(30);
        // A real window does not promise a frame rate, so the video's length is compared with the
        // time these 30 frames took and not with their number.
        var recorded = Time.unscaledTime - started;
        recorder.OnPlayVideoCapture();
        var folder = Path.Combine(mRoot, "gallery", GlassesVideoCapture.GalleryFolder);
        string[] Inserted() => Directory.Exists(folder) ? Directory.GetFiles(folder).Where(f => !Path.GetFileName(f).StartsWith('.')).ToArray() : [];
        // The limit is in wall-clock time, because the encoder and the insertion finish on their
        // own schedule, whatever the number of frames run.
        var clock = Stopwatch.StartNew();
        while (Inserted().Length == 0)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "no video in the gallery: " + string.Join(" | ", log));
            // A few frames a call: each call's first frame is zero-length, and the insertion waits a tenth of a second.
            host.Run(6);
        }

        var video = Inserted()[0];
        var probe = Run(FfmpegFactAttribute.Ffprobe!, "-v", "error", "-select_streams", "v:0", "-show_entries",
                "stream=codec_name,width,height:format=duration", "-of", "default=nw=1", video)
            .Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        Assert.Equal(("h264", "640", "360"), (probe["codec_name"], probe["width"], probe["height"]));
        var duration = double.Parse(probe["duration"], CultureInfo.InvariantCulture);
        Assert.True(Math.Abs(duration - recorded) <= 0.5, $"the video lasts {duration} s for {recorded} s of recording");
        // The first frame, upright: the red cube above the middle, the blue sky below it.
        var raw = Path.Combine(mRoot, "first.rgb");
        Run(FfmpegFactAttribute.Ffmpeg!, "-v", "error", "-i", video, "-frames:v", "1", "-f", "rawvideo", "-pix_fmt", "rgb24", "-y", raw);
        var rgb = File.ReadAllBytes(raw);
        Assert.Equal(640 * 360 * 3, rgb.Length);
        // Row 100 of 360, counted from the top, in the middle column: (100 * 640 + 320) * 3 =
        // 192960. In a picture upside down this row would show the blue background, and the check
        // for red would fail.
        var above = (100 * 640 + 320) * 3;
        Assert.True(rgb[above] > 180 && rgb[above + 2] < 80, $"the cube above the middle, got {rgb[above]},{rgb[above + 1]},{rgb[above + 2]}");
        // Row 270 lies as far below the middle as a quarter of the height. The wide limits of 180
        // and 80 leave room for what the lossy encoding does to pure colours.
        var below = (270 * 640 + 320) * 3;
        Assert.True(rgb[below] < 80 && rgb[below + 2] > 180, $"the sky below the middle, got {rgb[below]},{rgb[below + 1]},{rgb[below + 2]}");
    }
}
