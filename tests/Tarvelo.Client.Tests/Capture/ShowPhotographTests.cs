/*
 * Opens the photo review page on a headless host and follows a photo from display to upload to the
 * QR code of its link. Open shows the page and waits until it is ready. Pressing the upload button
 * writes the photo as a JPEG into the data folder and queues it with UploadByFTP, whose result
 * comes back to the page's OnUploadFinish while frames are stepped. A test has to configure
 * UploadConfig before it presses upload, through UseServer for the local server or with unusable
 * settings for the failure paths.
 */
using System.Diagnostics;
using System.Numerics;
using Tarvelo.Client.App;
using Tarvelo.Client.Capture;
using Tarvelo.Client.Tests.Ui;
using Tarvelo.Client.Ui;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;
using Tarvelo.LocalServices;
using Tarvelo.LocalServices.Photos;

namespace Tarvelo.Client.Tests.Capture;

/// <summary>The photo review page on the packed layout, uploading to the local FTP server and its photo site.</summary>
public sealed class ShowPhotographTests : ContentTest, IAsyncLifetime
{
    /// <summary>
    /// Given to the server's account and to the client's settings alike, so a login works only
    /// while both take it from here.
    /// </summary>
    private const string Password = "pw-" + "review-41d7";
    private LocalServicesHost mServer = null!;

    public ShowPhotographTests(ContentPack pack) : base(pack) { }

    /// <summary>
    /// The test framework awaits this before each test method, so mServer is set by the time a test
    /// body reads its addresses. EnableControl is needed by the test that plans failures through
    /// /_control/.
    /// </summary>
    public async Task InitializeAsync()
    {
        mServer = await LocalServicesHost.StartAsync(new LocalServicesOptions
        {
            PackagesRoot = Path.Combine(TempRoot, "packages"),
            DataRoot = Path.Combine(TempRoot, "services"),
            EnableControl = true,
            Ftp = new FtpSettings { User = "reviewer", Password = Password },
        });
    }

    public async Task DisposeAsync() => await mServer.DisposeAsync();

    /// <summary>
    /// Reads the addresses from the running server, so it can be called only after InitializeAsync
    /// has finished.
    /// </summary>
    private void UseServer() => UploadConfig.Configure(new ClientSettings.UploadSettings
    {
        ftpHost = mServer.FtpHost, ftpUser = "reviewer", ftpPassword = Password, photoBaseUrl = mServer.PhotosUrl,
    });

    /// <summary>A photo with a different colour in each quarter, so a copy, a crop or a flip shows.</summary>
    private static Texture2D Photo(int width, int height)
    {
        var photo = new Texture2D(width, height);
        var pixels = new Color32[width * height];
        // Row 0 comes first in the array and halves are cut by integer division. In a 64 by 128
        // photo, pixel (1, 1) falls in the first quarter and is red, and pixel (63, 127) falls in
        // the last and is yellow.
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
            pixels[y * width + x] = (x < width / 2, y < height / 2) switch
            {
                (true, true) => new Color32(200, 40, 40, 255),
                (false, true) => new Color32(40, 200, 40, 255),
                (true, false) => new Color32(40, 40, 200, 255),
                _ => new Color32(230, 230, 60, 255),
            };
        photo.SetPixels32(pixels);
        photo.Apply();
        return photo;
    }

    private UIShowPhotograph Open(Texture2D photo)
    {
        // The screen size is set before the window opens, so the page is laid out for 1080 by
        // 2160. The step after mDone gives the layout one more frame before a test measures it.
        Host.Screen.SetSize(1080, 2160);
        _ = UIRoot.Instance;
        Host.Step();
        var page = WM.OpenWindow<UIShowPhotograph>(photo)!;
        Host.StepUntil(() => page.mDone, 60, "the review page");
        Host.Step();
        return page;
    }

    /// <summary>
    /// Asks for activeInHierarchy, so a node under a hidden parent counts as hidden even if it is
    /// active itself. A path that does not exist throws instead of reading as hidden.
    /// </summary>
    private static bool Shown(UIShowPhotograph page, string path) => page.mTransform!.Find(path)!.gameObject.activeInHierarchy;

    private static Button UploadBtn(UIShowPhotograph page) => page.Find<Button>(page.Find("BottomPanel"), "UploadBtn")!;

    /// <summary>
    /// An upload takes real time on the network, however many frames are stepped, so the wait is
    /// bounded by 60 s of wall clock.
    /// </summary>
    private void StepUntilRealtime(Func<bool> condition, string what) => Host.StepUntilRealtime(condition, TimeSpan.FromSeconds(60), what);

    private static string Decode(string png)
    {
        var start = new ProcessStartInfo(ZbarFactAttribute.ZbarImg!) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--raw", "-q", png }) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Output is read to its end before the wait, since a process that fills its output pipe
        // would block and never exit. ZbarImg can be taken as set because the only caller is a
        // ZbarFact test.
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(30_000), "zbarimg did not finish");
        Assert.True(p.ExitCode == 0, "zbarimg found no code: " + p.StandardError.ReadToEnd());
        return output.TrimEnd('\n');
    }

    /// <summary>The node's rectangle in canvas units.</summary>
    private static Rect Units(Transform node)
    {
        // Corner 0 serves as the minimum and corner 2 as the maximum. Dividing by the canvas scale
        // makes the result independent of screen size: 1080 wide at a scale of 2 is 540 units.
        var corners = new Vector3[4];
        ((RectTransform)node).GetWorldCorners(corners);
        var scale = UIRoot.Instance.mUICanvasRoot.GetComponent<Canvas>()!.scaleFactor;
        return Rect.MinMaxRect(corners[0].X / scale, corners[0].Y / scale, corners[2].X / scale, corners[2].Y / scale);
    }

    [Fact]
    public void The_layout_carries_the_controls_the_page_looks_up()
    {
        // Loads the layout without opening the page, so a renamed or missing node is reported by
        // its path here and not as a null somewhere in the page. The asset name must equal the
        // class name.
        var root = ResourcesManager.Instance.LoadAssetBundleAsset<GameObject>(Config.mMainProjectName, ResourcesManager.AssetType.UI, nameof(UIShowPhotograph))!;

        Assert.NotNull(root.GetComponent<Canvas>());
        Assert.NotNull(root.GetComponent<GraphicRaycaster>());
        foreach (var (path, type) in new[] { ("TopPanel", typeof(RectTransform)), ("CenterPanel/Photograph", typeof(RawImage)),
                     ("CenterPanel/QRCard", typeof(Image)), ("CenterPanel/QRCard/QRCode", typeof(RawImage)),
                     ("BottomPanel/ReturnBtn", typeof(Button)), ("BottomPanel/UploadBtn", typeof(Button)) })
            Assert.True(root.transform.Find(path)?.GetComponent(type) is not null, $"{path} has no {type.Name}");
        Assert.Empty(Lines(LogType.Warning));
        Assert.Empty(Lines(LogType.Error));
    }

    // photo size → the photo fills the panel's width or its height, centred, at the photo's own proportions
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)]
    [InlineData(1080, 2400)]
    public void The_photo_is_shown_whole_at_its_own_proportions_between_the_bars(int width, int height)
    {
        var page = Open(Photo(width, height));
        var t = page.mTransform!;
        var panel = Units(t.Find("CenterPanel")!);
        var photo = Units(t.Find("CenterPanel/Photograph")!);

        Assert.True(Units(t.Find("TopPanel")!).yMin >= panel.yMax - 0.01f && Units(t.Find("BottomPanel")!).yMax <= panel.yMin + 0.01f);
        // Three checks together describe a fit inside the panel: the ratio is the photo's own
        // (1920 by 1080 gives 1.778), at least one side touches the panel, and neither side goes
        // beyond it. The 0.01 allows for float rounding.
        Assert.Equal(width / (float)height, photo.width / photo.height, 3);
        Assert.True(MathF.Abs(photo.width - panel.width) < 0.01f || MathF.Abs(photo.height - panel.height) < 0.01f, $"{photo} fills neither side of {panel}");
        Assert.True(photo.width <= panel.width + 0.01f && photo.height <= panel.height + 0.01f, $"{photo} leaves {panel}");
        Assert.Equal(panel.center.X, photo.center.X, 2);
        Assert.Equal(panel.center.Y, photo.center.Y, 2);
        Assert.False(Shown(page, "CenterPanel/QRCard/QRCode"));
        Assert.True(Shown(page, "BottomPanel/ReturnBtn") && Shown(page, "BottomPanel/UploadBtn"));
    }

    [Fact]
    public void The_page_keeps_its_own_copy_of_the_photo()
    {
        var photo = Photo(64, 128);
        var page = Open(photo);
        var shown = page.Find<RawImage>(page.Find("CenterPanel"), "Photograph")!;

        // The caller's texture is painted black after the page has opened. The page must still
        // hold the red and yellow corners, which it can do only with pixels of its own.
        photo.SetPixels32(Enumerable.Repeat(new Color32(0, 0, 0, 255), 64 * 128).ToArray());
        photo.Apply();

        Assert.NotSame(photo, page.texture);
        Assert.Same(page.texture, shown.texture);
        Assert.Equal(new Color32(200, 40, 40, 255), page.texture!.GetPixel32(1, 1));
        Assert.Equal(new Color32(230, 230, 60, 255), page.texture.GetPixel32(63, 127));
    }

    [Fact]
    public void A_photo_of_the_same_size_reuses_the_copy_and_one_of_another_size_replaces_it()
    {
        var page = Open(Photo(64, 128));
        var first = page.texture!;

        // Opening the window again hands the new photo to the page that is already open, so the
        // same page variable is checked after each call.
        WM.OpenWindow<UIShowPhotograph>(Photo(64, 128));
        Assert.Same(first, page.texture);

        WM.OpenWindow<UIShowPhotograph>(Photo(128, 64));
        // Gives the old copy a frame to be destroyed before isDestroyed is read.
        Host.Step();
        Assert.Equal((128, 64), (page.texture!.width, page.texture.height));
        Assert.True(first.isDestroyed);
        Assert.Same(page.texture, page.Find<RawImage>(page.Find("CenterPanel"), "Photograph")!.texture);
    }

    [ZbarFact]
    public async Task An_uploaded_photo_shows_the_QR_code_of_its_link_which_serves_the_same_bytes()
    {
        UseServer();
        var page = Open(Photo(540, 1080));

        UploadBtn(page).Press();

        // No frame has been stepped since the press, so hiding the button, choosing the name and
        // writing the file all have to happen inside the click handler.
        Assert.False(Shown(page, "BottomPanel/UploadBtn"));
        var name = page.UploadName!;
        Assert.Matches("^[0-9]{18}\\.jpg$", name);
        var local = Path.Combine(Application.persistentDataPath, name);
        var bytes = File.ReadAllBytes(local);
        // FF D8 is the marker that opens every JPEG file.
        Assert.Equal([0xFF, 0xD8], bytes[..2]);
        var decoded = new Texture2D(1, 1);
        Assert.True(decoded.LoadImage(bytes));
        Assert.Equal((540, 1080), (decoded.width, decoded.height));
        // The pattern matches names that begin with a dot, so no hidden temporary file may remain
        // beside the finished photo.
        Assert.Empty(Directory.GetFiles(Application.persistentDataPath, ".*"));

        StepUntilRealtime(() => Shown(page, "CenterPanel/QRCard/QRCode"), "the QR code");

        var code = page.Find<RawImage>("QRCode")!;
        Assert.Same(QRCodeTool.mQRCodeTex, code.texture);
        var png = Path.Combine(TempRoot, "code.png");
        File.WriteAllBytes(png, QRCodeTool.mQRCodeTex.EncodeToPNG());
        var link = Decode(png);
        // Name and base address are joined without a separator, so the base has to end in a slash.
        Assert.Equal(mServer.PhotosUrl + name, link);
        using var http = new HttpClient();
        Assert.Equal(bytes, await http.GetByteArrayAsync(link));
        Assert.False(Shown(page, "BottomPanel/UploadBtn"));
        // Lines of the frame that showed the code reach the log's readers in the next one when the frames run on
        // another thread than the host was made on (after the awaits of the set-up).
        Host.Step();
        Assert.Contains("上传成功！！！", Lines(LogType.Log));
    }

    [Fact]
    public async Task A_photo_the_uploader_gives_up_tips_and_brings_the_upload_button_back()
    {
        // The photo's name is unknown until the button is pressed, so the plan names the STOR
        // folder without a file. Six failures use up the six attempts the uploader makes for one
        // file.
        using (var http = new HttpClient())
            (await http.PostAsync(mServer.BaseUrl + "/_control/fail?count=6&path=" + Uri.EscapeDataString("ftp/STOR/"), null)).EnsureSuccessStatusCode();
        UseServer();
        var page = Open(Photo(32, 64));

        UploadBtn(page).Press();
        // Waits for the log line as well as the button, because a frame's lines may reach the
        // readers one frame after the change on the page.
        StepUntilRealtime(() => Shown(page, "BottomPanel/UploadBtn") && Lines(LogType.Error).Contains("上传失败 -- 强制移除"), "the upload button back");

        Assert.Equal(UIShowPhotograph.UploadFailedTips, UITextTips.Instance.mContent!.text);
        Assert.False(Shown(page, "CenterPanel/QRCard/QRCode"));
        Assert.Contains("上传失败 -- 强制移除", Lines(LogType.Error));
    }

    [Fact]
    public void Unusable_upload_settings_tip_at_once_and_leave_the_button_for_another_try()
    {
        UploadConfig.Configure(new ClientSettings.UploadSettings());
        var page = Open(Photo(32, 64));

        UploadBtn(page).Press();
        Host.Step();
        Host.Step();

        Assert.True(Shown(page, "BottomPanel/UploadBtn"));
        Assert.Equal(UIShowPhotograph.UploadFailedTips, UITextTips.Instance.mContent!.text);
        Assert.Contains(Lines(LogType.Error), l => l.StartsWith("UploadByFTP: upload.ftpHost", StringComparison.Ordinal));
    }

    [Fact]
    public void A_photo_that_cannot_be_written_tips_and_brings_the_upload_button_back()
    {
        UseServer();
        var page = Open(Photo(32, 64));
        // The tip's layout is read from the data folder: loaded before the folder goes away.
        _ = UITextTips.Instance;
        // An ordinary file sits where a parent folder would have to be, so nothing can be created
        // below it. The finally block puts the real data path back even if the press throws.
        var blocker = Path.Combine(TempRoot, "not-a-folder");
        File.WriteAllText(blocker, "");
        var data = Application.persistentDataPath;
        Host.Application.persistentDataPath = Path.Combine(blocker, "data");
        try
        {
            UploadBtn(page).Press();
        }
        finally
        {
            Host.Application.persistentDataPath = data;
        }

        Assert.True(Shown(page, "BottomPanel/UploadBtn"));
        // The press handles the failure itself, with no frame stepped: no name is kept and no job
        // reaches the uploader.
        Assert.Null(page.UploadName);
        Assert.Equal(UIShowPhotograph.UploadFailedTips, UITextTips.Instance.mContent!.text);
        Assert.Equal(0, UploadByFTP.Instance.PendingCount);
    }

    [Fact]
    public void Results_for_other_files_and_for_an_earlier_photo_change_nothing()
    {
        // The uploader gives every job up; the results wait in its queue until a frame runs.
        UploadConfig.Configure(new ClientSettings.UploadSettings());
        var page = Open(Photo(32, 64));
        page.OnUploadBtnCallBack();
        // From here to the asserts no frame may be stepped. A frame could deliver the waiting
        // result of the current photo, and that one would rightly bring the button back.
        var first = page.UploadName!;
        WM.OpenWindow<UIShowPhotograph>(Photo(32, 64));
        page.OnUploadBtnCallBack();
        // With a usable base address, a success that was wrongly accepted could go on to show a
        // code, so a hidden code means that the result was ignored.
        UploadConfig.Configure(new ClientSettings.UploadSettings { photoBaseUrl = "http://127.0.0.1:1/VELQIR/" });

        page.OnUploadFinish(1, first);
        page.OnUploadFinish(1, "134000000000000000.jpg");
        page.OnUploadFinish(-1, first);

        Assert.NotEqual(first, page.UploadName);
        Assert.False(Shown(page, "CenterPanel/QRCard/QRCode"));
        Assert.False(Shown(page, "BottomPanel/UploadBtn"));
        Assert.NotEqual(UIShowPhotograph.UploadFailedTips, UITextTips.Instance.mContent?.text);
    }

    [Fact]
    public void The_back_key_leaves_the_page_open_and_the_return_button_closes_it()
    {
        var page = Open(Photo(32, 64));

        PressBack();
        Host.Step();
        Assert.True(page.mIsOpen);
        Assert.Null(WM.Find(nameof(UICommonConfirmBox)));

        page.Find<Button>(page.Find("BottomPanel"), "ReturnBtn")!.Press();
        Assert.False(page.mIsOpen);
    }

    [Fact]
    public void The_page_takes_the_upload_results_when_it_is_created()
    {
        // A placeholder callback is set first, so the check proves that opening the page replaces
        // what was there. Delegates compare by target and method, so two separate conversions of
        // page.OnUploadFinish are equal.
        UploadByFTP.Instance.OnUploadFinish = (_, _) => { };
        var page = Open(Photo(8, 8));

        Assert.Equal(page.OnUploadFinish, UploadByFTP.Instance.OnUploadFinish);
    }

    [Fact]
    public void A_taken_photo_name_gets_the_next_number_and_nothing_is_left_behind()
    {
        var folder = Path.Combine(TempRoot, "photos");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "134000000000000000.jpg"), "earlier");
        File.WriteAllText(Path.Combine(folder, "134000000000000001.jpg"), "earlier");

        // The requested number and the one after it are both taken, so the search ends at ...002.
        // Three files at the end means the two earlier ones and the new one, with no temporary
        // file.
        var path = UIShowPhotograph.WritePhoto([1, 2, 3], folder, 134000000000000000);

        Assert.Equal(Path.Combine(folder, "134000000000000002.jpg"), path);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        Assert.Equal("earlier", File.ReadAllText(Path.Combine(folder, "134000000000000000.jpg")));
        Assert.Equal(3, Directory.GetFiles(folder).Length);
    }
}
