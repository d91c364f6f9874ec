/*
 * Loads the packed glasses scene on the test host and checks what the scene file itself decides:
 * the references between its objects, the listeners saved on the hold button and the layout of the
 * phone's strip. LoadScene sets up the gallery, the glasses and the current project before the
 * load, then hands the tests the recorder and both buttons. The last test runs the whole path with
 * ffmpeg, from a press on the hold button to a finished file that Inserted finds in the gallery
 * folder.
 */
using Tarvelo.Client.Capture;
using Tarvelo.Client.Tests.Ui;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Scenes;
using Tarvelo.Engine.Ui;
using Tarvelo.Platform.Gallery;
using Tarvelo.Platform.Glasses;

namespace Tarvelo.Client.Tests.Capture;

/// <summary>The glasses scene's recorder and the phone's strip of record buttons, loaded from the packed scene file.</summary>
public sealed class GlassesSceneTests : ContentTest
{
    public GlassesSceneTests(ContentPack pack) : base(pack) { }

    /// <summary>
    /// The settings go in before the load, so they are in place when the scene's components start.
    /// A list with a single resolution serves only the top level: the scene's recorder has to stay
    /// at High, or it finds no resolution and records nothing.
    /// </summary>
    private (GlassesVideoCapture recorder, Button recordBtn, RecRecordButton hold) LoadScene()
    {
        PhotoGallery.Current.Configure(new GallerySettings { folder = Path.Combine(TempRoot, "gallery") });
        GlassesVideo.Current.Configure(new GlassesSettings { videoResolutions = ["640x360@30"] });
        // The scene's localizer reads the project being entered.
        Tarvelo.Client.Net.UserData.Instance.mCurProjectInfo = new Tarvelo.Client.Net.UserData.ProjectInfo { id = 101 };
        SceneManager.LoadScene("MRScene");
        // The recorder need not exist as soon as LoadScene returns, so the host is stepped until
        // it can be found.
        Host.StepUntil(() => GameObject.Find("GlassesRecorder") is not null, 60, "the glasses scene");
        Host.Step();
        var recorder = GameObject.Find("GlassesRecorder")!.GetComponent<GlassesVideoCapture>()!;
        var strip = GameObject.Find("PhoneStrip")!.transform;
        return (recorder, strip.Find("Bar/RecordBtn")!.GetComponent<Button>()!, strip.Find("Bar/RecRecordButton")!.GetComponent<RecRecordButton>()!);
    }

    /// <summary>
    /// Skips names that start with a dot, which belong to insertions still being written, and gives
    /// an empty array while the folder does not exist, so it can be polled before the first video
    /// arrives.
    /// </summary>
    private string[] Inserted()
    {
        var folder = Path.Combine(TempRoot, "gallery", GlassesVideoCapture.GalleryFolder);
        return Directory.Exists(folder) ? Directory.GetFiles(folder).Where(f => !Path.GetFileName(f).StartsWith('.')).ToArray() : [];
    }

    [Fact]
    public void The_scene_wires_the_recorder_to_the_record_button_and_the_hold_button_to_the_recorder()
    {
        var (recorder, recordBtn, hold) = LoadScene();

        var displayer = recorder.GetComponent<GlassesVirtualDisplayer>()!;
        Assert.Same(recorder, displayer.mGlassesVideoCapture);
        Assert.Same(recordBtn, displayer.mVideoCaptureBtn);
        Assert.NotNull(recorder.OnVideoCaptureState);
        Assert.Same(GameObject.Find("PhoneStrip")!.transform.Find("Bar/Countdown")!.GetComponent<Image>(), hold.countdown);
        Assert.Equal(GlassesVideoCapture.ResolutionLevel.High, recorder.mResolutionLevel);
        Assert.Equal(15f, hold.maxDuration);
        // The listeners are stored in the scene by method name, so renaming one of these three
        // methods in code still compiles but breaks the button.
        foreach (var (e, method) in new[] { (hold.onScreenshot, "TakePhoto"), (hold.onStartRecording, "BeginRecording"), (hold.onEndRecording, "EndRecording") })
        {
            Assert.Equal(1, e.GetPersistentEventCount());
            Assert.Equal(method, e.GetPersistentMethodName(0));
        }
        Assert.Empty(Lines(LogType.Warning));
        Assert.Empty(Lines(LogType.Error));
    }

    /// <summary>
    /// Takes corners 0 and 2 as the lower left and the upper right, which holds for a node that is
    /// not rotated. Y grows upward, so a strip on the bottom edge has yMin 0.
    /// </summary>
    private static Rect Pixels(Transform node)
    {
        var corners = new System.Numerics.Vector3[4];
        ((RectTransform)node).GetWorldCorners(corners);
        return Rect.MinMaxRect(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
    }

    // screen size → the strip along the bottom edge, both buttons inside it, the hold button centred over its ring
    [Theory]
    [InlineData(1080, 2160)]
    [InlineData(540, 960)]
    public void The_phone_strip_runs_along_the_bottom_with_both_buttons_inside_it(int width, int height)
    {
        Host.Screen.SetSize(width, height);
        var (_, recordBtn, hold) = LoadScene();
        Host.Step();
        // The layout is drawn for a width of 1080: at 540 the scale is 0.5, and the strip's 240
        // units must come out 120 pixels high.
        var scale = width / 1080f;

        var bar = Pixels(GameObject.Find("PhoneStrip")!.transform.Find("Bar")!);
        var record = Pixels(recordBtn.transform);
        var button = Pixels(hold.transform);
        var ring = Pixels(hold.countdown!.transform);

        Assert.Equal((0f, 0f, (float)width), (bar.xMin, bar.yMin, bar.xMax));
        Assert.Equal(240 * scale, bar.height, 2);
        foreach (var inner in new[] { record, button, ring })
            Assert.True(inner.xMin >= bar.xMin && inner.xMax <= bar.xMax && inner.yMin >= bar.yMin && inner.yMax <= bar.yMax, $"{inner} leaves {bar}");
        Assert.True(record.xMax < button.xMin, "the record button overlaps the hold button");
        Assert.Equal(width / 2f, button.center.X, 2);
        Assert.Equal(ring.center.X, button.center.X, 2);
        Assert.Equal(ring.center.Y, button.center.Y, 2);
    }

    [FfmpegFact]
    public void Holding_the_phone_s_button_records_a_video_into_the_gallery()
    {
        var (recorder, _, hold) = LoadScene();

        hold.OnPointerDown(null!);
        Host.StepUntilRealtime(() => recorder.IsRecording, TimeSpan.FromSeconds(30), "the recording");
        // One second stays well below the hold button's maxDuration of 15, so the release is what
        // ends the recording.
        Host.StepSeconds(1.0);
        hold.OnPointerUp(null!);
        Host.StepUntilRealtime(() => Inserted().Length == 1, TimeSpan.FromSeconds(60), "the video in the gallery");

        Assert.Null(recorder.mVideoCapture);
        Assert.Contains("Stopped Recording Video!", Lines(LogType.Log));
    }
}
