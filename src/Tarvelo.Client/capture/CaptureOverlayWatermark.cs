using System.Collections;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Rendering;
using Tarvelo.Engine.Routines;
using Tarvelo.Engine.Ui;
using Tarvelo.Engine.Ui.Fonts;

namespace Tarvelo.Client.Capture;

/// <summary>
/// An experience's own photo decoration: a small scene of a camera looking at a canvas that shows the photo, the
/// date and the experience's frame art. Its camera never draws by itself; a capture renders it once by hand.
/// </summary>
public sealed class CaptureOverlayWatermark : Behaviour
{
    public const string OsFontName = "PingFang Medium";

    public Camera? mCamera;
    public CanvasScaler? mCanvasScaler;
    public RawImage? mScreenshot;
    public Text? mBirthdate;
    public Texture2D? mScreenTex;

    protected override void Awake()
    {
        mCamera = Find("Camera")?.GetComponent<Camera>();
        mCanvasScaler = Find("Canvas")?.GetComponent<CanvasScaler>();
        mScreenshot = Find("Screenshot")?.GetComponent<RawImage>();
        mBirthdate = Find("Birthdate")?.GetComponent<Text>();
        if (mCamera is null) Debug.LogError("CapturePhotograph Camera is null");
        else mCamera.enabled = false;

        if (mCanvasScaler is not null)
        {
            mCanvasScaler.uiScaleMode = CanvasScaler.ScaleMode.ConstantPixelSize;
            mCanvasScaler.scaleFactor = Math.Min(Screen.width, Screen.height) / 1080f;
        }

        if (mBirthdate is not null && mBirthdate.font is null)
        {
            // The chain names the face only when the system has it; otherwise the default chain stays.
            var chain = FontLibrary.ForOsFont(OsFontName);
            if (!ReferenceEquals(chain, FontLibrary.Default))
            {
                mBirthdate.fontChain = chain;
                Debug.Log("已加载字体：" + OsFontName);
            }
        }
    }

    /// <summary>
    /// Shows <paramref name="screenshot"/> and today's date in the overlay scene, renders its camera into the
    /// overlay's own photo and calls <paramref name="callBack"/> with it. Without a camera the undecorated
    /// screenshot is handed on, after its error.
    /// </summary>
    public IEnumerator Overlay(Texture2D screenshot, Action<Texture2D?>? callBack)
    {
        if (mScreenshot is not null) mScreenshot.texture = screenshot;
        else Debug.LogError("CapturePhotograph Screenshot RawImage is null");
        if (mBirthdate is not null)
            mBirthdate.text = DateTime.Now.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

        yield return new WaitForEndOfFrame();
        yield return null;

        var result = screenshot;
        if (mCamera is { isDestroyed: false } camera)
        {
            CameraReadback.Into(camera, ref mScreenTex, 16);
            result = mScreenTex!;
        }
        else Debug.LogError("CapturePhotograph Camera is null");

        yield return null;
        Debug.Log(" --CapturePhotograph 截图成功！ -- CallBack");
        callBack?.Invoke(result);
    }

    private GameObject? Find(string name) => FindDeep(transform, name)?.gameObject;

    private static Transform? FindDeep(Transform parent, string name)
    {
        foreach (var child in parent.children)
        {
            if (child.name == name) return child;
            if (FindDeep(child, name) is { } found) return found;
        }
        return null;
    }
}
