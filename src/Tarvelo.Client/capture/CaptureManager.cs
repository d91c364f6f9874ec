using System.Collections;
using Tarvelo.Client.App;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Rendering;
using Tarvelo.Engine.Routines;

namespace Tarvelo.Client.Capture;

/// <summary>
/// Takes photos of a camera's view into one reused screen-size image and decorates them: stamps the configured
/// watermarks, or hands the photo to the experience's own overlay scene. Outlives scene changes.
/// </summary>
public sealed class CaptureManager : MonoSingleton<CaptureManager>
{
    /// <summary>Where the start-up finds the configured manager among the built-in files.</summary>
    public const string PrefabPath = "prefabs/CaptureManager";

    public bool m_IsWatermark;
    public Watermark[] m_Watermarks = Array.Empty<Watermark>();

    public Texture2D? mScreenTex;
    public bool mIsDefaultWatermark = true;
    public CaptureOverlayWatermark? mCaptureOverlayWatermark;
    public bool mIsUploadScreenshot;

    // One capture at a time: a later one waits for the earlier one's callback, since both share the photo image.
    private bool mBusy;

    public bool isUploadScreenshot => mIsUploadScreenshot;

    protected override void Awake()
    {
        if (transform.parent is null) DontDestroyOnLoad(gameObject);
    }

    /// <summary>
    /// The configured manager from the built-in layout, placed before anything asks for the instance; a bare
    /// one (no watermarks) with a warning when the layout is missing.
    /// </summary>
    public static CaptureManager Place()
    {
        if (HasInstance) return Instance;
        if (Resources.Load<GameObject>(PrefabPath) is { } prefab)
        {
            var go = Object.Instantiate(prefab);
            go.name = nameof(CaptureManager);
            if (go.GetComponent<CaptureManager>() is not null) return Instance;
            Object.Destroy(go);
        }
        Debug.LogWarning($"CaptureManager: {PrefabPath} is missing or has no CaptureManager; photos get no watermark");
        return Instance;
    }

    public void SetCaptureOverlayWatermark(bool defaultWatermark, CaptureOverlayWatermark? captureOverlayWatermark, bool uploadScreenshot)
    {
        mIsDefaultWatermark = defaultWatermark;
        mCaptureOverlayWatermark = captureOverlayWatermark;
        mIsUploadScreenshot = uploadScreenshot;
    }

    /// <summary>Captures the main camera; <paramref name="callBack"/> gets the photo, or null when there is nothing to capture.</summary>
    public Coroutine? Capture(Action<Texture2D?>? callBack) => StartCoroutine(CaptureCamera(Camera.main, callBack));

    /// <summary>
    /// Renders <paramref name="camera"/> into the reused photo on a later frame, decorates it and calls
    /// <paramref name="callBack"/> with it (null, with an error, when the camera is missing or the screen has no size).
    /// The photo is overwritten by the next capture: a receiver that keeps it copies it.
    /// </summary>
    public IEnumerator CaptureCamera(Camera? camera, Action<Texture2D?>? callBack)
    {
        while (mBusy) yield return null;
        mBusy = true;
        var handedOver = false;
        try
        {
            yield return null;
            if (CameraReadback.Problem(camera) is { } problem)
            {
                Debug.LogError("CaptureCamera: " + problem);
                handedOver = true;
                callBack?.Invoke(null);
                yield break;
            }
            Debug.Log("CaptureCamera Name:" + camera!.name);
            Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "CaptureCamera Size:{0}_{1}", Screen.width, Screen.height));
            CameraReadback.Into(camera, ref mScreenTex, 16);

            if (mIsDefaultWatermark)
            {
                if (m_IsWatermark) AddWatermark();
            }
            else if (mCaptureOverlayWatermark is { isDestroyed: false } overlay)
            {
                handedOver = true;
                yield return overlay.Overlay(mScreenTex!, callBack);
                yield break;
            }

            yield return null;
            Debug.Log(" --默认 截图成功！ -- CallBack");
            handedOver = true;
            callBack?.Invoke(mScreenTex);
        }
        finally
        {
            mBusy = false;
            // A routine stopped midway (its object destroyed) still answers, so no caller waits for ever.
            if (!handedOver) callBack?.Invoke(null);
        }
    }

    /// <summary>A new undecorated image of the camera's view at screen size; null, with an error, when it cannot be taken.</summary>
    public Texture2D? CaptureCamera(Camera? camera)
    {
        if (CameraReadback.Problem(camera) is { } problem)
        {
            Debug.LogError("CaptureCamera: " + problem);
            return null;
        }
        return CameraReadback.New(camera!, 0);
    }

    /// <summary>Stamps the configured watermarks into the current photo.</summary>
    public void AddWatermark() => AddSingleProjectWatermark(m_Watermarks);

    /// <summary>Stamps <paramref name="watermarks"/> into the current photo; entries without a picture or a drawable scale are skipped.</summary>
    public void AddSingleProjectWatermark(Watermark[]? watermarks)
    {
        if (watermarks is null || mScreenTex is null) return;
        var stamped = false;
        foreach (var w in watermarks)
        {
            if (w?.mTex is null || w.mTex.isDestroyed) continue;
            if (!w.HasUsableScale)
            {
                Debug.LogWarning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "CaptureManager: watermark '{0}' has scale {1}; skipped", w.mTex.name, w.mScale));
                continue;
            }
            Overlay(mScreenTex, w.mTex, w.GetX(mScreenTex.width), w.GetY(mScreenTex.height), w.mScale, w.mScale);
            stamped = true;
        }
        if (stamped) mScreenTex.Apply();
    }

    /// <summary>
    /// Stamps <paramref name="watermark"/> unscaled with its right edge <paramref name="foffsetX"/> pixels from the
    /// background's right edge and its bottom row at <paramref name="offsetY"/>; commits and returns the background.
    /// </summary>
    public Texture2D AddWatermark(Texture2D background, Texture2D watermark, int foffsetX, int offsetY)
    {
        Overlay(background, watermark, background.width - watermark.width - foffsetX, offsetY, 1f, 1f);
        background.Apply();
        return background;
    }

    /// <summary>Blends <paramref name="overlay"/> into <paramref name="texture"/> at (x, y); see <see cref="WatermarkBlend.Overlay"/>.</summary>
    public static void Overlay(Texture2D texture, Texture2D overlay, int x, int y, float xScale, float yScale) =>
        WatermarkBlend.Overlay(texture, overlay, x, y, xScale, yScale);
}
