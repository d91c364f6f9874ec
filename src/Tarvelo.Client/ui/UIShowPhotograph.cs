using System.Globalization;
using Tarvelo.Client.App;
using Tarvelo.Client.Capture;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;
using Tarvelo.Engine.Ui.Layout;

namespace Tarvelo.Client.Ui;

/// <summary>
/// Shows a photo just taken, uploads it on request and, once the upload has arrived, shows a QR code of its
/// link on the photo site. Opened with the photo as argument 0; the page keeps a copy of it, since the capture
/// manager reuses its image for the next photo.
/// </summary>
public sealed class UIShowPhotograph : Window
{
    public const string UploadFailedTips = "上传失败，请稍后重试";
    public const int JpegQuality = 95;
    public const int PhotoId = 1;

    /// <summary>The photo being shown: the page's own copy.</summary>
    public Texture2D? texture;

    private GameObject? mTopPanel;
    private RawImage? mPhotograph;
    private AspectRatioFitter? mPhotographFit;
    private RawImage? mQRCode;
    private GameObject? mQRCard;
    private Button? mReturnBtn;
    private Button? mUploadBtn;
    // The file uploaded for the photo on display; results for other files (earlier photos) change nothing here.
    private string? mUploadName;
    private System.Numerics.Vector2 mFittedIn;

    /// <summary>The name of the file sent for the photo on display, once the upload button was pressed.</summary>
    public string? UploadName => mUploadName;

    protected override void OnCtor()
    {
        mWindowType = WindowType.Popup;
        mBundle = nameof(UIShowPhotograph);
        mHomeExit = true;
    }

    protected override void OnInitWindow()
    {
        mTopPanel = Find("TopPanel");
        var centre = Find("CenterPanel");
        mPhotograph = Find<RawImage>(centre, "Photograph");
        mPhotographFit = Find<AspectRatioFitter>(centre, "Photograph");
        mQRCode = Find<RawImage>("QRCode");
        // The code sits on a white card of its own, so it scans against any photo behind it.
        mQRCard = mQRCode?.transform.parent is { name: "QRCard" } card ? card.gameObject : mQRCode?.gameObject;
        var bottom = Find("BottomPanel");
        mReturnBtn = Find<Button>(bottom, "ReturnBtn");
        mUploadBtn = Find<Button>(bottom, "UploadBtn");
        mReturnBtn?.onClick.AddListener(OnReturnBtnCallBack);
        mUploadBtn?.onClick.AddListener(OnUploadBtnCallBack);
        UploadByFTP.Instance.OnUploadFinish = OnUploadFinish;
    }

    protected override void OnOpenWindow(object[] param)
    {
        mUploadName = null;
        SetQRCodeShown(false);
        mReturnBtn?.gameObject.SetActive(true);
        if (param.Length == 0 || param[0] is not Texture2D { isDestroyed: false } photo)
        {
            // Nothing to upload: the page can only be left.
            Logger.LogError("UIShowPhotograph: opened without a photo");
            mUploadBtn?.gameObject.SetActive(false);
            return;
        }
        texture = CopyOf(photo, texture);
        if (mPhotograph is not null)
        {
            mPhotograph.texture = texture;
            mPhotograph.color = Color.white;
        }
        if (mPhotographFit is not null) mPhotographFit.aspectRatio = texture.width / (float)texture.height;
        FitPhoto();
        mUploadBtn?.gameObject.SetActive(true);
    }

    public override void OnLateUpdate(float deltaTime)
    {
        // A turned screen resizes the panel: the photo is fitted again.
        if (mPhotograph?.rectTransform.parent is RectTransform panel && panel.rect.size != mFittedIn) FitPhoto();
    }

    private void FitPhoto()
    {
        if (mPhotograph?.rectTransform is not { } rect || mPhotographFit is null) return;
        LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
        mFittedIn = rect.parent is RectTransform panel ? panel.rect.size : default;
    }

    // Only the return button leaves the page.
    public override void OnHomeTriggerCallBack() { }

    private void OnReturnBtnCallBack() => Close(false);

    /// <summary>Writes the photo as a JPEG into the data folder and queues it for upload.</summary>
    public void OnUploadBtnCallBack()
    {
        if (texture is null) return;
        mUploadBtn?.gameObject.SetActive(false);
        string path;
        try
        {
            path = WritePhoto(texture.EncodeToJPG(JpegQuality), Application.persistentDataPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("UIShowPhotograph: the photo was not written: " + e.Message);
            UploadFailed();
            return;
        }
        var name = Path.GetFileName(path);
        mUploadName = name;
        UploadByFTP.Instance.AddUploadFile(new UploadByFTP.PathData { mId = PhotoId, mFileName = name, mFilePath = path });
    }

    /// <summary>A finished upload: the QR code of its link for the photo on display, the tip and the button again when it was given up.</summary>
    public void OnUploadFinish(int id, string fileName)
    {
        if (mUploadName is null || fileName != mUploadName) return;
        if (id == -1)
        {
            UploadFailed();
            return;
        }
        QRCodeTool.CreateQRCode(UploadConfig.Current.photoBaseUrl + fileName);
        if (mQRCode is not null)
        {
            // Scaled up on screen: sharp module edges scan best.
            QRCodeTool.mQRCodeTex.filterMode = FilterMode.Point;
            mQRCode.texture = QRCodeTool.mQRCodeTex;
        }
        SetQRCodeShown(true);
    }

    private void UploadFailed()
    {
        mUploadName = null;
        mUploadBtn?.gameObject.SetActive(true);
        UITextTips.Instance.ShowTextTips(UploadFailedTips, 2f);
    }

    private void SetQRCodeShown(bool shown)
    {
        mQRCard?.SetActive(shown);
        mQRCode?.gameObject.SetActive(shown);
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> as "&lt;Windows file time now&gt;.jpg" in <paramref name="folder"/>: to a hidden
    /// temporary file first, then moved onto the name, so the uploader never sees half a file. A taken name gets
    /// the next number. Returns the full path. <paramref name="fileTime"/> stands in for the clock.
    /// </summary>
    public static string WritePhoto(byte[] bytes, string folder, long? fileTime = null)
    {
        Directory.CreateDirectory(folder);
        var stamp = fileTime ?? DateTime.UtcNow.ToFileTimeUtc();
        var temp = Path.Combine(folder, "." + stamp.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N") + ".part");
        try
        {
            File.WriteAllBytes(temp, bytes);
            for (var attempt = 0; ; attempt++, stamp++)
            {
                var path = Path.Combine(folder, stamp.ToString(CultureInfo.InvariantCulture) + ".jpg");
                if (File.Exists(path)) continue;
                try
                {
                    File.Move(temp, path, overwrite: false);
                    return path;
                }
                // Taken between the check and the move: the next number.
                catch (IOException) when (File.Exists(path) && attempt < 1000)
                {
                }
            }
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    private static Texture2D CopyOf(Texture2D photo, Texture2D? reuse)
    {
        Texture2D copy;
        if (reuse is { isDestroyed: false } && reuse.width == photo.width && reuse.height == photo.height) copy = reuse;
        else
        {
            // A photo of another size (the screen turned): the old copy goes.
            if (reuse is { isDestroyed: false }) Object.Destroy(reuse);
            copy = new Texture2D(photo.width, photo.height) { name = nameof(UIShowPhotograph) };
        }
        copy.SetPixels32(photo.GetPixels32());
        copy.Apply();
        return copy;
    }
}
