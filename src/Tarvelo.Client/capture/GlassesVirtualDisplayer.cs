using Tarvelo.Client.App;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;

namespace Tarvelo.Client.Capture;

/// <summary>
/// The record button on the glasses' companion screen: a press hides it and toggles the recording; it comes
/// back red while recording and green once the capture has stopped.
/// </summary>
public sealed class GlassesVirtualDisplayer : Behaviour
{
    public GlassesVideoCapture? mGlassesVideoCapture;
    public Button? mVideoCaptureBtn;
    public bool mIsVideoCapture;

    protected override void Start()
    {
        mVideoCaptureBtn?.onClick.AddListener(OnVideoCaptureBtn);
        if (mGlassesVideoCapture is not null) mGlassesVideoCapture.OnVideoCaptureState = OnVideoCaptureState;
        else Logger.LogWarning("GlassesVirtualDisplayer: no GlassesVideoCapture to drive");
    }

    private void OnVideoCaptureBtn()
    {
        mVideoCaptureBtn?.gameObject.SetActive(false);
        mGlassesVideoCapture?.OnPlayVideoCapture();
    }

    public void OnVideoCaptureState(bool recording)
    {
        if (mVideoCaptureBtn is null) return;
        mVideoCaptureBtn.gameObject.SetActive(true);
        if (mVideoCaptureBtn.targetGraphic is { } graphic) graphic.color = recording ? Color.red : Color.green;
    }

    /// <summary>A photo of the main camera with the current decoration, saved to the gallery with a toast.</summary>
    public void TakePhoto() => CaptureManager.Instance.Capture(photo =>
    {
        if (photo is null) Logger.Log(" --- 截图为空");
        else GalleryTool.SavePhoto(photo, null, true);
    });
}
