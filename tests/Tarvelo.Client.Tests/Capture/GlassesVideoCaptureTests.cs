/*
 * Drives GlassesVideoCapture from the first toggle to the finished file in the gallery, along with
 * the resolution choice, the record button's behaviour, the time stamps and the gallery insertion.
 * The constructor makes the main camera and points the gallery into the temporary folder; Recorder
 * or Displayer then configures the glasses and builds the object under test. OnPlayVideoCapture
 * both starts and stops, and its outcome arrives later through OnVideoCaptureState, which the
 * tests collect in mStates. Tests therefore act, wait with Until, and only then check the states,
 * the log and the files, using Probe and Frames to look inside a video.
 */
using System.Diagnostics;
using System.Globalization;
using Tarvelo.Client.Capture;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Rendering;
using Tarvelo.Engine.Ui;
using Tarvelo.Platform.Device;
using Tarvelo.Platform.Gallery;
using Tarvelo.Platform.Glasses;

namespace Tarvelo.Client.Tests.Capture;

/// <summary>
/// Recording the glasses' view on the headless host, where the main camera's picture is its background colour,
/// encoded by the real ffmpeg and read back with ffprobe.
/// </summary>
public sealed class GlassesVideoCaptureTests : ClientTest
{
    /// <summary>
    /// Red and Blue lie 190 apart in two channels, far more than the 12 that Near allows, so a
    /// frame of one cannot pass for the other.
    /// </summary>
    private static readonly Color32 Red = new(220, 30, 30, 255);
    private static readonly Color32 Blue = new(30, 30, 220, 255);

    /// <summary>
    /// Each report of the recorder in order: true when it is recording, also after a refused stop,
    /// and false when it has stopped or could not start.
    /// </summary>
    private readonly List<bool> mStates = new();
    private readonly Camera mCamera;

    public GlassesVideoCaptureTests()
    {
        var go = new GameObject("ExperienceCamera") { tag = Camera.MainCameraTag };
        mCamera = go.AddComponent<Camera>();
        mCamera.clearFlags = CameraClearFlags.SolidColor;
        mCamera.backgroundColor = Red;
        PhotoGallery.Current.Configure(new GallerySettings { folder = Path.Combine(TempRoot, "gallery") });
    }

    private string RecordFolder => Path.Combine(TempRoot, "gallery", GlassesVideoCapture.GalleryFolder);

    // Finished files only: an insertion in progress is a hidden temporary file.
    private string[] Inserted() => Directory.Exists(RecordFolder)
        ? Directory.GetFiles(RecordFolder).Where(f => !Path.GetFileName(f).StartsWith('.')).ToArray()
        : [];

    /// <summary>
    /// Configures the glasses before the component exists, and assigns the state handler rather
    /// than adding it. The level defaults to Low, the third largest resolution, so a settings list
    /// passed without a level needs at least three usable entries to record.
    /// </summary>
    private GlassesVideoCapture Recorder(GlassesSettings? settings = null, GlassesVideoCapture.ResolutionLevel level = GlassesVideoCapture.ResolutionLevel.Low)
    {
        GlassesVideo.Current.Configure(settings ?? new GlassesSettings());
        var recorder = new GameObject("GlassesRecorder").AddComponent<GlassesVideoCapture>();
        recorder.mResolutionLevel = level;
        recorder.OnVideoCaptureState = mStates.Add;
        return recorder;
    }

    /// <summary>
    /// Waits in real time because ffmpeg is a separate process: it needs wall-clock time, however
    /// fast the host steps its own clock.
    /// </summary>
    private void Until(Func<bool> condition, string what) => Host.StepUntilRealtime(condition, TimeSpan.FromSeconds(60), what);

    /// <summary>
    /// Runs a tool to its end and returns its standard output; a non-zero exit code fails the test
    /// with the tool's error text. Arguments go through ArgumentList, so paths with spaces need no
    /// quoting.
    /// </summary>
    private static string Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Read in the background while standard output is drained below. If one pipe were left
        // unread until the other ended, a tool that filled it would block and neither side would
        // go on.
        var stderr = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), program + " did not finish");
        Assert.True(p.ExitCode == 0, $"{program} failed: {stderr.Result}");
        return output;
    }

    /// <summary>ffprobe's view of the video stream and the file: codec, size, pixel format, frame rate, duration.</summary>
    private static Dictionary<string, string> Probe(string path) =>
        Run(FfmpegFactAttribute.Ffprobe!, "-v", "error", "-select_streams", "v:0", "-show_entries",
                "stream=codec_name,width,height,pix_fmt,r_frame_rate:format=duration,nb_streams", "-of", "default=nw=1", path)
            .Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);

    /// <summary>Every frame decoded to RGB, as (count, centre pixel of the first, centre pixel of the last).</summary>
    private static (int count, byte[] first, byte[] last) Frames(string path, int width, int height)
    {
        // The raw file lands beside the video, in the record folder, where Inserted would count it
        // too. Callers have to take the video's path from Inserted before they call this.
        var raw = Path.ChangeExtension(path, ".rgb");
        Run(FfmpegFactAttribute.Ffmpeg!, "-v", "error", "-i", path, "-f", "rawvideo", "-pix_fmt", "rgb24", "-y", raw);
        var bytes = File.ReadAllBytes(raw);
        var frame = width * height * 3;
        Assert.Equal(0, bytes.Length % frame);
        // Byte offset of the centre pixel within one frame, three bytes a pixel. At 960x540 that
        // is (270 * 960 + 480) * 3 = 779040, in a frame of 1555200 bytes. The last frame's centre
        // is the same offset, counted from one frame before the end.
        var centre = ((height / 2) * width + width / 2) * 3;
        return (bytes.Length / frame, bytes[centre..(centre + 3)], bytes[(bytes.Length - frame + centre)..(bytes.Length - frame + centre + 3)]);
    }

    /// <summary>
    /// The colours cannot match exactly: H.264 is lossy, and the trip to yuv420p and back rounds.
    /// Each channel may therefore be off by up to 12.
    /// </summary>
    private static void Near(Color32 expected, byte[] rgb)
    {
        Assert.True(Math.Abs(expected.r - rgb[0]) <= 12 && Math.Abs(expected.g - rgb[1]) <= 12 && Math.Abs(expected.b - rgb[2]) <= 12,
            $"expected about {expected.r},{expected.g},{expected.b}, was {rgb[0]},{rgb[1]},{rgb[2]}");
    }

    [FfmpegFact]
    public void A_recording_is_H264_at_the_chosen_size_as_long_as_it_ran_and_goes_into_the_record_folder()
    {
        // Out of order and of mixed rates: the middle level is the middle pixel count, whatever the list order.
        var recorder = Recorder(new GlassesSettings { videoResolutions = ["640x360@30", "1280x720@30", "960x540@24"] },
            GlassesVideoCapture.ResolutionLevel.Middle);

        recorder.OnPlayVideoCapture();
        Until(() => mStates.Count > 0, "the recording to start");
        Assert.Equal([true], mStates);
        // The clock starts at the report of true and not at the toggle, because the start takes
        // time in which nothing is recorded yet.
        var started = Time.unscaledTime;
        var path = recorder.VideoSavePath;
        Assert.Matches(@"^Lumaz_Record_[0-9]{17}\.mp4$", Path.GetFileName(path));
        Assert.Equal(Path.GetFullPath(Application.persistentDataPath), Path.GetDirectoryName(path));
        Host.StepSeconds(1.0);
        // The change of colour halfway shows that the camera is read anew during the recording: a
        // first picture repeated to the end would leave the last frame red.
        mCamera.backgroundColor = Blue;
        Host.StepSeconds(1.0);
        var recorded = Time.unscaledTime - started;
        recorder.OnPlayVideoCapture();
        Until(() => Inserted().Length == 1, "the video in the gallery");

        Assert.Equal([true, false], mStates);
        Assert.Null(recorder.mVideoCapture);
        var video = Inserted()[0];
        Assert.Matches(@"^Lumaz_Shot_Video_[0-9]+\.mp4$", Path.GetFileName(video));
        // The gallery gets an exact copy, and the recorder's own file is still there afterwards.
        Assert.Equal(File.ReadAllBytes(path), File.ReadAllBytes(video));
        Assert.False(File.Exists(path + ".part"));
        var probe = Probe(video);
        Assert.Equal("h264", probe["codec_name"]);
        Assert.Equal(("960", "540"), (probe["width"], probe["height"]));
        Assert.Equal("yuv420p", probe["pix_fmt"]);
        Assert.Equal("24/1", probe["r_frame_rate"]);
        Assert.Equal("1", probe["nb_streams"]);
        var duration = double.Parse(probe["duration"], CultureInfo.InvariantCulture);
        Assert.True(Math.Abs(duration - recorded) <= 0.5, $"the video lasts {duration} s for {recorded} s of recording");
        var (count, first, last) = Frames(video, 960, 540);
        // Two seconds at 24 frames a second make about 48 frames; 40 leaves room for a late start
        // and an early end.
        Assert.True(count >= 40, count + " frames");
        Near(Red, first);
        Near(Blue, last);
        var log = Lines(LogType.Log).ToList();
        foreach (var line in new[] { "Created VideoCapture Instance!", "Started Video Capture Mode!", "Started Recording Video!",
                     "Stop Video Capture!", "Stopped Recording Video!", "Stopped Video Capture Mode!" })
            Assert.Contains(line, log);
        Assert.Contains($"InsertVideoToGallery: {Path.GetFileName(video)}, {path} => Record", log);
        Assert.Empty(Lines(LogType.Error));
    }

    // the supported list and a level → the resolution taken, by pixel count from the largest
    [Theory]
    [InlineData("1280x720@30 960x540@30 640x360@30", 0, "1280x720@30")]
    [InlineData("640x360@30 1280x720@60 960x540@25", 1, "960x540@25")]
    [InlineData("640x360@30 1280x720@60 960x540@25", 2, "640x360@30")]
    [InlineData("1280x720@30 640x360@30", 2, "")]
    [InlineData("1281x720@30 bad 640x360@30", 0, "640x360@30")]
    public void The_level_picks_by_pixel_count_and_a_short_list_has_none(string list, int level, string expected)
    {
        // Only usable entries count, and the level is an index into them, largest first. For
        // "640x360@30 1280x720@60 960x540@25" the order is 921600, 518400 and 230400 pixels, so
        // level 1 gives 960x540@25. In the last case "1281x720@30" and "bad" drop out, which
        // leaves 640x360@30 for level 0.
        GlassesVideo.Current.Configure(new GlassesSettings { videoResolutions = list.Split(' ').ToList() });

        var got = GlassesVideoCapture.GetResolutionByLevel((GlassesVideoCapture.ResolutionLevel)level);

        Assert.Equal(expected, got?.ToString() ?? "");
    }

    [Fact]
    public void With_two_resolutions_the_low_level_warns_reports_stopped_and_records_nothing()
    {
        // Low is the third entry by size, which a list of two does not have.
        var recorder = Recorder(new GlassesSettings { videoResolutions = ["1280x720@30", "960x540@30"] });

        recorder.OnPlayVideoCapture();
        Until(() => mStates.Count > 0, "the answer");
        // A few more steps after the answer, so that a second report or a recording started late
        // would show in the checks below.
        Host.Step(3);

        Assert.Equal([false], mStates);
        Assert.Null(recorder.mVideoCapture);
        Assert.Contains(Lines(LogType.Warning), l => l.Contains("none at level Low", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(Application.persistentDataPath, "Lumaz_Record_*"));
    }

    /// <summary>
    /// Builds a recorder with a record button and the displayer that connects them. The references
    /// are set before the first step, because the displayer does its wiring during that step.
    /// </summary>
    private (GlassesVideoCapture recorder, Button button) Displayer(GlassesSettings settings)
    {
        var recorder = Recorder(settings);
        var go = new GameObject("RecordBtn");
        var image = go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        button.targetGraphic = image;
        var displayer = recorder.gameObject.AddComponent<GlassesVirtualDisplayer>();
        displayer.mGlassesVideoCapture = recorder;
        displayer.mVideoCaptureBtn = button;
        Host.Step();
        // The displayer has by now put its own handler in place of the one set by Recorder, so
        // mStates has to be added again. Adding it before the step would lose it; with this order
        // each outcome gives one entry, which the expected lists depend on.
        recorder.OnVideoCaptureState += mStates.Add;
        return (recorder, button);
    }

    /// <summary>
    /// Presses the button and waits for the outcome. The press must hide the button at once, so
    /// that no second press can come in between, and the wait ends when a new state has been
    /// reported and the button is back. The count is taken before the press, so an answer given
    /// during the press itself is not missed.
    /// </summary>
    private void PressAndWait(Button button, string what)
    {
        var before = mStates.Count;
        button.Press();
        Assert.False(button.gameObject.activeSelf);
        Until(() => mStates.Count > before && button.gameObject.activeSelf, what);
    }

    // a step the glasses refuse → the line it logs; the button is back, green, and the capture object released
    [Theory]
    [InlineData("create", "Failed to create VideoCapture Instance!")]
    [InlineData("videoMode", "Started Video Capture Mode faild!")]
    [InlineData("record", "Started Recording Video Faild!")]
    public void A_refused_start_brings_the_button_back_green_and_releases_the_capture(string fail, string line)
    {
        // The fail setting names the step that is refused. No real recording gets under way in any
        // of the three cases, so this test runs without ffmpeg.
        var (recorder, button) = Displayer(new GlassesSettings { fail = fail });

        PressAndWait(button, "the button back");

        Assert.Equal([false], mStates);
        Assert.Equal(Color.green, button.targetGraphic!.color);
        Assert.Null(recorder.mVideoCapture);
        // The line may come as a plain message or as an error; the test accepts either.
        Assert.Contains(line, Lines(LogType.Log).Concat(Lines(LogType.Error)));
        Assert.Empty(Directory.GetFiles(Application.persistentDataPath, "Lumaz_Record_*"));
    }

    [FfmpegFact]
    public void A_refused_stop_keeps_recording_with_the_button_red_and_a_later_stop_finishes_the_video()
    {
        // Held in a variable because the test changes fail on this same object later, without
        // configuring the glasses again.
        var settings = new GlassesSettings { fail = "stop" };
        var (recorder, button) = Displayer(settings);
        PressAndWait(button, "the recording");
        Assert.Equal(Color.red, button.targetGraphic!.color);
        Host.StepSeconds(0.5);

        PressAndWait(button, "the refused stop");
        // The refused stop reports true a second time, as the recording is still running. That is
        // what keeps the button red and lets the next press stop it again.
        Assert.Equal([true, true], mStates);
        Assert.Equal(Color.red, button.targetGraphic.color);
        Assert.True(recorder.IsRecording);
        Assert.Contains("Stopped Recording Video Faild!", Lines(LogType.Log));

        settings.fail = "none";
        PressAndWait(button, "the stop");
        Until(() => Inserted().Length == 1, "the video in the gallery");
        Assert.Equal([true, true, false], mStates);
        Assert.Equal(Color.green, button.targetGraphic.color);
        Assert.Equal("h264", Probe(Inserted()[0])["codec_name"]);
    }

    [Fact]
    public void Without_ffmpeg_the_start_fails_with_one_error_naming_it()
    {
        // A path that does not exist stands for a missing ffmpeg, so the result is the same
        // whether or not the machine has one installed.
        var (recorder, button) = Displayer(new GlassesSettings { ffmpeg = Path.Combine(TempRoot, "no-ffmpeg-here") });

        PressAndWait(button, "the button back");

        Assert.Equal([false], mStates);
        Assert.Null(recorder.mVideoCapture);
        Assert.Single(Lines(LogType.Error), l => l.Contains("no-ffmpeg-here", StringComparison.Ordinal) && l.Contains("ffmpeg", StringComparison.Ordinal));
        Assert.Contains("Started Recording Video Faild!", Lines(LogType.Log));
    }

    [FfmpegFact]
    public void A_toggle_while_the_start_is_under_way_stops_the_recording_once_it_has_started()
    {
        var recorder = Recorder();

        // No host step lies between the two calls, so the second one arrives before the start has
        // been reported. It must be neither dropped nor taken as a second start: the states show
        // one start and then one stop.
        recorder.OnPlayVideoCapture();
        recorder.OnPlayVideoCapture();
        Until(() => Inserted().Length == 1, "the video in the gallery");

        Assert.Equal([true, false], mStates);
        Assert.Equal("h264", Probe(Inserted()[0])["codec_name"]);
    }

    [FfmpegFact]
    public void A_recorder_destroyed_while_recording_finishes_the_video_and_puts_it_in_the_gallery()
    {
        var recorder = Recorder();
        recorder.OnPlayVideoCapture();
        Until(() => mStates.Count > 0, "the recording to start");
        Host.StepSeconds(0.5);

        // Nobody calls stop here, so destroying the object has to end the recording by itself, and
        // the insertion has to go on after the component is gone.
        Object.Destroy(recorder.gameObject);
        Until(() => Inserted().Length == 1, "the video in the gallery");

        var probe = Probe(Inserted()[0]);
        Assert.Equal(("h264", "640", "360"), (probe["codec_name"], probe["width"], probe["height"]));
        Assert.Empty(Directory.GetFiles(Application.persistentDataPath, "*.part"));
    }

    [Fact]
    public void Time_stamps_are_unix_milliseconds_and_always_increase()
    {
        var before = (ulong)DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // The loop normally makes many calls within one millisecond, where the plain clock would
        // repeat itself. Strictly rising stamps therefore need more than reading the time, and
        // this is what keeps names built from them apart.
        var stamps = Enumerable.Range(0, 2000).Select(_ => GlassesSdk.GetCurrentTimestamp()).ToArray();

        Assert.True(stamps[0] >= before && stamps[0] < before + 60_000);
        for (var i = 1; i < stamps.Length; i++) Assert.True(stamps[i] > stamps[i - 1]);
    }

    [Fact]
    public void A_gallery_insertion_never_overwrites_and_refuses_unsafe_names()
    {
        Directory.CreateDirectory(TempRoot);
        var source = Path.Combine(TempRoot, "clip.mp4");
        File.WriteAllBytes(source, [1, 2, 3]);
        // The answers come through callbacks while the host steps. Only their number and results
        // are checked, so their order does not matter.
        var answers = new List<(bool ok, string detail)>();
        var tool = new GalleryDataTool();

        tool.InsertVideo(source, "a.mp4", "Record", (ok, d) => answers.Add((ok, d)));
        tool.InsertVideo(source, "a.mp4", "Record", (ok, d) => answers.Add((ok, d)));
        // The name would lead out of the record folder. It is refused, but still answered with ok
        // false; without that answer the wait for three would never end.
        tool.InsertVideo(source, "../a.mp4", "Record", (ok, d) => answers.Add((ok, d)));
        Until(() => answers.Count == 3, "three answers");

        Assert.Equal(2, answers.Count(a => a.ok));
        // In ordinal order the space in "a (1).mp4" sorts before the dot in "a.mp4", so the
        // renamed second copy comes first.
        Assert.Equal(["a (1).mp4", "a.mp4"], Inserted().Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }
}
