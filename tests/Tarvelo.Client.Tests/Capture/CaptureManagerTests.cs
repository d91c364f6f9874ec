/*
 * Photographs cameras that show a single colour and reads the pixels back, so each expected value
 * is known exactly. MakeCamera supplies the background, Solid a one-colour watermark, and Take
 * runs the capture coroutine until its callback. The coroutine keeps its photo in the manager's
 * mScreenTex and reuses it while the size stays the same, so a photo must be read before the next
 * capture; the synchronous overload returns a new texture each time. SetCaptureOverlayWatermark
 * sends the photo through an overlay's own scene, and the log line tells which way was taken.
 */
using Tarvelo.Client.Capture;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Rendering;
using Tarvelo.Engine.Ui;

namespace Tarvelo.Client.Tests.Capture;

/// <summary>Photos of a camera on the headless host, where a camera's read-back is its background colour.</summary>
public class CaptureManagerTests : ClientTest
{
    private static readonly Color32 Sky = new(0, 0, 255, 255);

    private static Camera MakeCamera(string name, Color32 background)
    {
        var cam = new GameObject(name).AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = background;
        return cam;
    }

    private static Texture2D Solid(int width, int height, Color32 color)
    {
        var t = new Texture2D(width, height);
        t.SetPixels32(Enumerable.Repeat(color, width * height).ToArray());
        return t;
    }

    /// <summary>
    /// The done flag is kept apart from the photo because null is a valid answer: without it, a
    /// capture that failed could not be told from one still running.
    /// </summary>
    private (bool done, Texture2D? photo) Take(Camera? camera)
    {
        var result = (done: false, photo: (Texture2D?)null);
        var manager = CaptureManager.Instance;
        manager.StartCoroutine(manager.CaptureCamera(camera, p => result = (true, p)));
        Host.StepUntil(() => result.done, 30, "the capture callback");
        return result;
    }

    [Fact]
    public void A_capture_is_the_camera_view_at_screen_size_with_the_watermark_and_its_log_lines()
    {
        Host.Screen.SetSize(200, 100);
        var cam = MakeCamera("PhotoCam", Sky);
        // An 8 by 8 target makes two things visible: the photo's size comes from the screen and
        // not from the camera's target, and the target is put back afterwards.
        var previous = new RenderTexture(8, 8, 0);
        cam.targetTexture = previous;
        var manager = CaptureManager.Instance;
        manager.m_IsWatermark = true;
        manager.m_Watermarks = [new Watermark { mTex = Solid(10, 5, new Color32(255, 255, 255, 255)), mAnchor = Anchor.Bottom_Right }];

        var (_, photo) = Take(cam);

        Assert.NotNull(photo);
        Assert.Same(manager.mScreenTex, photo);
        Assert.Equal((200, 100), (photo!.width, photo.height));
        Assert.Equal(TextureFormat.RGB24, photo.format);
        Assert.Equal(Sky, photo.GetPixel32(10, 50));
        // A 10 by 5 mark flush in the corner of a 200 pixel wide photo spans x 190 to 199 and y 0
        // to 4, so this point falls inside it.
        Assert.Equal(new Color32(255, 255, 255, 255), photo.GetPixel32(195, 2));
        Assert.Same(previous, cam.targetTexture);
        Assert.Null(RenderTexture.active);
        var info = Lines(LogType.Log).ToList();
        Assert.Contains("CaptureCamera Name:PhotoCam", info);
        Assert.Contains("CaptureCamera Size:200_100", info);
        Assert.Contains(" --默认 截图成功！ -- CallBack", info);
    }

    [Fact]
    public void The_photo_is_made_anew_when_only_the_height_changes()
    {
        Host.Screen.SetSize(120, 200);
        var cam = MakeCamera("Cam", Sky);
        var first = Take(cam).photo!;
        Assert.Equal((120, 200), (first.width, first.height));

        var again = Take(cam).photo!;
        Assert.Same(first, again); // same size: the one image is reused

        // The width stays 120 while the height drops from 200 to 150, so a size check on the width
        // alone would wrongly keep the old image.
        Host.Screen.SetSize(120, 150);
        var resized = Take(cam).photo!;
        Assert.Equal((120, 150), (resized.width, resized.height));
        Assert.Equal(Sky, resized.GetPixel32(119, 149));
    }

    [Fact]
    public void Without_the_watermark_switch_the_photo_is_the_bare_camera_image()
    {
        Host.Screen.SetSize(40, 40);
        var manager = CaptureManager.Instance;
        manager.m_IsWatermark = false;
        // The mark is as large as the photo and red, so stamping it would show up in the pixels
        // compared below.
        manager.m_Watermarks = [new Watermark { mTex = Solid(40, 40, new Color32(255, 0, 0, 255)) }];

        var photo = Take(MakeCamera("Cam", Sky)).photo!;

        Assert.All(photo.GetPixels32(), p => Assert.Equal(Sky, p));
    }

    [Fact]
    public void No_camera_or_a_destroyed_one_answers_null_with_an_error()
    {
        // A capture that cannot be made still calls back, with null, so a caller waiting for the
        // answer is not left hanging.
        var (done, photo) = Take(null);
        Assert.True(done);
        Assert.Null(photo);

        var cam = MakeCamera("Gone", Sky);
        // The C# reference stays non-null after this; the capture has to treat a destroyed camera
        // like a missing one.
        Object.DestroyImmediate(cam.gameObject);
        Assert.Null(Take(cam).photo);

        // Counted before the synchronous call below, so that the two errors belong to the two
        // coroutine captures.
        Assert.Equal(2, Lines(LogType.Error).Count(l => l.StartsWith("CaptureCamera:", StringComparison.Ordinal)));
        Assert.Null(CaptureManager.Instance.CaptureCamera((Camera?)null));
    }

    /// <summary>
    /// Both captures share one manager and its image, so each callback reads its pixel at once. If
    /// B rendered before A was answered, A would report 0 for blue instead of 255.
    /// </summary>
    [Fact]
    public void Two_captures_at_once_run_one_after_the_other()
    {
        Host.Screen.SetSize(20, 20);
        var manager = CaptureManager.Instance;
        var order = new List<string>();
        manager.StartCoroutine(manager.CaptureCamera(MakeCamera("A", Sky), p => order.Add("A:" + p!.GetPixel32(0, 0).b)));
        manager.StartCoroutine(manager.CaptureCamera(MakeCamera("B", new Color32(0, 255, 0, 255)), p => order.Add("B:" + p!.GetPixel32(0, 0).g)));
        Host.StepUntil(() => order.Count == 2, 30, "both callbacks");
        Assert.Equal(["A:255", "B:255"], order);
    }

    [Fact]
    public void The_synchronous_capture_gives_a_new_image_each_time_and_restores_the_camera()
    {
        Host.Screen.SetSize(30, 20);
        var cam = MakeCamera("Cam", Sky);
        var a = CaptureManager.Instance.CaptureCamera(cam)!;
        var b = CaptureManager.Instance.CaptureCamera(cam)!;
        Assert.NotSame(a, b);
        Assert.Equal((30, 20), (a.width, a.height));
        Assert.Equal(Sky, a.GetPixel32(29, 19));
        Assert.Null(cam.targetTexture);
    }

    private static CaptureOverlayWatermark MakeOverlay(bool withCamera)
    {
        var root = new GameObject("CaptureOverlayWatermark");
        // The tree is built inactive and the overlay added last, so it starts up only when its
        // canvas, image and text are in place. No field is assigned here: the overlay finds these
        // parts itself.
        root.SetActive(false);
        if (withCamera)
        {
            // Red sets the overlay's own scene apart from the blue of the photographed camera.
            var cam = MakeCamera("Camera", new Color32(255, 0, 0, 255));
            cam.transform.SetParent(root.transform, false);
        }
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        canvas.transform.SetParent(root.transform, false);
        var shot = new GameObject("Screenshot");
        shot.AddComponent<RectTransform>().SetParent(canvas.transform, false);
        shot.AddComponent<RawImage>();
        var date = new GameObject("Birthdate");
        date.AddComponent<RectTransform>().SetParent(canvas.transform, false);
        date.AddComponent<Text>();
        var overlay = root.AddComponent<CaptureOverlayWatermark>();
        root.SetActive(true);
        return overlay;
    }

    [Fact]
    public void An_overlay_decorates_the_photo_with_its_own_scene_and_the_date()
    {
        // The size is set before the overlay is built, because its scale is checked right after
        // with no frame in between; 540 by 1080 gives 0.5.
        Host.Screen.SetSize(540, 1080);
        var overlay = MakeOverlay(withCamera: true);
        // The overlay's camera stays disabled, so it does not render along with every frame.
        Assert.False(overlay.mCamera!.enabled);
        Assert.Equal(CanvasScaler.ScaleMode.ConstantPixelSize, overlay.mCanvasScaler!.uiScaleMode);
        Assert.Equal(0.5f, overlay.mCanvasScaler.scaleFactor, 4);
        CaptureManager.Instance.SetCaptureOverlayWatermark(false, overlay, true);
        Assert.True(CaptureManager.Instance.isUploadScreenshot);

        var photo = Take(MakeCamera("Main", Sky)).photo!;

        // Two images are involved: the manager's mScreenTex holds the plain photo and feeds the
        // overlay's RawImage, while the finished result is the overlay's own mScreenTex.
        Assert.Same(overlay.mScreenTex, photo);
        Assert.Equal(new Color32(255, 0, 0, 255), photo.GetPixel32(0, 0));
        Assert.Same(CaptureManager.Instance.mScreenTex, overlay.mScreenshot!.texture);
        Assert.Equal(DateTime.Now.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture), overlay.mBirthdate!.text);
        Assert.Contains(" --CapturePhotograph 截图成功！ -- CallBack", Lines(LogType.Log));
        Assert.DoesNotContain(" --默认 截图成功！ -- CallBack", Lines(LogType.Log));
    }

    [Fact]
    public void An_overlay_without_camera_hands_on_the_undecorated_photo_and_a_destroyed_one_is_none()
    {
        Host.Screen.SetSize(20, 20);
        var overlay = MakeOverlay(withCamera: false);
        // The missing camera is reported when the overlay starts, before any capture is asked for.
        Assert.Contains("CapturePhotograph Camera is null", Lines(LogType.Error));
        CaptureManager.Instance.SetCaptureOverlayWatermark(false, overlay, false);
        Assert.Equal(Sky, Take(MakeCamera("Main", Sky)).photo!.GetPixel32(0, 0));

        Object.DestroyImmediate(overlay.gameObject);
        // Cleared so that the log line checked below can only come from the capture after the
        // overlay was destroyed.
        Host.ClearLogs();
        var photo = Take(MakeCamera("Main2", Sky)).photo;
        Assert.Same(CaptureManager.Instance.mScreenTex, photo);
        Assert.Contains(" --默认 截图成功！ -- CallBack", Lines(LogType.Log));
    }
}
