using System.Collections;
using System.Globalization;
using Tarvelo.Client.App;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Routines;
using Tarvelo.Platform.Glasses;

namespace Tarvelo.Client.Capture;

/// <summary>
/// Records the glasses' blended view: the record toggle creates a capture object, starts the video mode and
/// the recording, and on the next toggle stops both and puts the video into the gallery's "Record" folder.
/// Each recording has a capture object of its own, released once it is over.
/// </summary>
public sealed class GlassesVideoCapture : Behaviour
{
    public enum ResolutionLevel { High = 0, Middle = 1, Low = 2 }

    public const string GalleryFolder = "Record";
    public const float InsertDelay = 0.1f;

    public ResolutionLevel mResolutionLevel = ResolutionLevel.High;
    public int mCullingMask = -1;
    public VideoCapture? mVideoCapture;
    public GalleryDataTool? galleryDataTool;
    /// <summary>Told true when recording has started, false when the capture has stopped (or could not start).</summary>
    public Action<bool>? OnVideoCaptureState;

    // A step (create, start, stop) is waiting for the glasses; toggles meanwhile run after it, in order.
    private bool mBusy;
    private int mPendingToggles;
    private bool mStopWhenStarted;
    private string mVideoSavePath = "";
    // A finished recording waiting for its insertion; inserted at once if this object goes away first.
    private string? mPendingInsert;

    /// <summary>Where the current (or next) recording is written: "Lumaz_Record_&lt;UTC time to the millisecond&gt;.mp4" in the data folder.</summary>
    public string VideoSavePath => mVideoSavePath.Length > 0 ? mVideoSavePath : NewSavePath();

    /// <summary>A step is waiting for the glasses.</summary>
    public bool IsBusy => mBusy;

    public bool IsRecording => mVideoCapture?.IsRecording == true;

    /// <summary>The record toggle: stops a recording, otherwise starts one (making the capture object first when there is none).</summary>
    public void OnPlayVideoCapture()
    {
        if (mBusy)
        {
            mPendingToggles++;
            return;
        }
        if (mVideoCapture is not null)
        {
            if (mVideoCapture.IsRecording) StopVideoCapture();
            else StartVideoCapture();
            return;
        }
        CreateVideoCapture(capture =>
        {
            if (capture is null) return;
            StartVideoCapture();
        });
    }

    /// <summary>For a hold-to-record button: starts a recording unless one runs or is starting.</summary>
    public void BeginRecording()
    {
        mStopWhenStarted = false;
        if (mBusy || IsRecording) return;
        OnPlayVideoCapture();
    }

    /// <summary>For a hold-to-record button: stops the recording, or the one still starting once it has started.</summary>
    public void EndRecording()
    {
        if (mBusy)
        {
            mStopWhenStarted = true;
            return;
        }
        if (IsRecording) StopVideoCapture();
    }

    public void CreateVideoCapture(Action<VideoCapture?>? callback)
    {
        mBusy = true;
        VideoCapture.CreateAsync(false, capture =>
        {
            if (isDestroyed)
            {
                capture?.Dispose();
                return;
            }
            mBusy = false;
            mVideoCapture = capture;
            if (capture is null)
            {
                Logger.LogError("Failed to create VideoCapture Instance!");
                Report(false);
            }
            else Logger.Log("Created VideoCapture Instance!");
            callback?.Invoke(capture);
            AfterStep();
        });
    }

    /// <summary>The resolution of a level among the supported ones ordered by pixel count, largest first; null when the list is too short.</summary>
    public static VideoResolution? GetResolutionByLevel(ResolutionLevel level)
    {
        var ordered = VideoCapture.SupportedResolutions.OrderByDescending(r => r.pixels).ToList();
        var index = (int)level;
        return index >= 0 && index < ordered.Count ? ordered[index] : null;
    }

    public void StartVideoCapture()
    {
        if (mVideoCapture is not { } capture || capture.IsRecording)
        {
            Logger.LogWarning("Can not start video capture!");
            return;
        }
        if (GetResolutionByLevel(mResolutionLevel) is not { } resolution)
        {
            Logger.LogWarning(string.Format(CultureInfo.InvariantCulture,
                "GlassesVideoCapture: the glasses offer {0} resolution(s), none at level {1}; not recording",
                VideoCapture.SupportedResolutions.Count, mResolutionLevel));
            GiveUp();
            return;
        }
        mBusy = true;
        capture.StartVideoModeAsync(new CameraParameters
        {
            hologramOpacity = 0f,
            frameRate = resolution.refreshRate,
            cameraResolutionWidth = resolution.width,
            cameraResolutionHeight = resolution.height,
            pixelFormat = 0,
            cameraMode = 0,
            audioState = 1,
            mediaProjection = null,
            blendMode = 0,
            autoAdaptBlendMode = true,
        }, mode =>
        {
            if (Gone(capture)) return;
            if (!mode.success)
            {
                Logger.Log("Started Video Capture Mode faild!");
                GiveUp();
                return;
            }
            Logger.Log("Started Video Capture Mode!");
            mVideoSavePath = NewSavePath();
            capture.StartRecordingAsync(mVideoSavePath, 5f, 1f, recording =>
            {
                if (Gone(capture)) return;
                if (!recording.success)
                {
                    Logger.Log("Started Recording Video Faild!");
                    capture.StopVideoModeAsync(_ => { });
                    GiveUp();
                    return;
                }
                Logger.Log("Started Recording Video!");
                capture.cullingMask = mCullingMask;
                mBusy = false;
                Report(true);
                AfterStep();
            });
        });
    }

    public void StopVideoCapture()
    {
        if (mVideoCapture is not { } capture || !capture.IsRecording)
        {
            Logger.LogWarning("Can not stop video capture!");
            return;
        }
        Logger.Log("Stop Video Capture!");
        mBusy = true;
        capture.StopRecordingAsync(stopped =>
        {
            if (Gone(capture)) return;
            if (!stopped.success)
            {
                Logger.Log("Stopped Recording Video Faild!");
                if (capture.IsRecording)
                {
                    // Still recording: the button comes back for another try.
                    mBusy = false;
                    Report(true);
                    AfterStep();
                    return;
                }
                // The recording ended without a file (the encoder failed): nothing to put in the gallery.
                Logger.LogError("GlassesVideoCapture: the recording was lost: " + stopped.message);
                GiveUp();
                return;
            }
            Logger.Log("Stopped Recording Video!");
            capture.StopVideoModeAsync(_ =>
            {
                if (Gone(capture)) return;
                Logger.Log("Stopped Video Capture Mode!");
                Report(false);
                mPendingInsert = capture.OutputFilePath;
                Release();
                mBusy = false;
                if (mPendingInsert is not null) StartCoroutine(InsertLater());
                AfterStep();
            });
        });
    }

    /// <summary>Puts a finished video into the gallery under the SDK's time stamp.</summary>
    public void InsertVideoToGallery(string originFilePath, string displayName, string folderName)
    {
        Logger.Log(string.Format(CultureInfo.InvariantCulture, "InsertVideoToGallery: {0}, {1} => {2}", displayName, originFilePath, folderName));
        galleryDataTool ??= new GalleryDataTool();
        galleryDataTool.InsertVideo(originFilePath, displayName, folderName);
    }

    protected override void OnDestroy()
    {
        // Going away mid-recording: the video is finished and kept rather than lost.
        if (mVideoCapture is { IsRecording: true } capture)
        {
            var result = capture.StopRecording();
            if (result.success) mPendingInsert = capture.OutputFilePath;
            else Logger.LogError("GlassesVideoCapture: the recording was lost: " + result.message);
        }
        InsertPending();
        Release();
    }

    private IEnumerator InsertLater()
    {
        yield return new WaitForSeconds(InsertDelay);
        InsertPending();
    }

    private void InsertPending()
    {
        if (mPendingInsert is not { } path) return;
        mPendingInsert = null;
        InsertVideoToGallery(path, string.Format(CultureInfo.InvariantCulture, "Lumaz_Shot_Video_{0}.mp4", GlassesSdk.GetCurrentTimestamp()), GalleryFolder);
    }

    private static string NewSavePath() =>
        Path.Combine(Application.persistentDataPath, "Lumaz_Record_" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture) + ".mp4");

    // An answer for a capture object this component no longer holds (released, or the component destroyed).
    private bool Gone(VideoCapture capture) => isDestroyed || !ReferenceEquals(capture, mVideoCapture);

    /// <summary>A start that failed after the press: the object is released and the button told the capture is off.</summary>
    private void GiveUp()
    {
        Release();
        mBusy = false;
        mStopWhenStarted = false;
        Report(false);
        AfterStep();
    }

    private void Release()
    {
        mVideoCapture?.Dispose();
        mVideoCapture = null;
        mVideoSavePath = "";
    }

    private void Report(bool recording)
    {
        try
        {
            OnVideoCaptureState?.Invoke(recording);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    private void AfterStep()
    {
        if (mBusy) return;
        if (mStopWhenStarted)
        {
            mStopWhenStarted = false;
            mPendingToggles = 0;
            if (IsRecording) StopVideoCapture();
            return;
        }
        if (mPendingToggles == 0) return;
        mPendingToggles--;
        OnPlayVideoCapture();
    }
}
