using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Rendering;

namespace Tarvelo.Platform.Glasses;

/// <summary>
/// The glasses SDK's video capture on the desktop: a video mode of a chosen size and rate, and recordings of
/// the main camera's view (drawn with <see cref="cullingMask"/>) encoded by ffmpeg. Every step answers on a
/// later frame; the glasses.fail setting makes one step fail for tests.
/// </summary>
public sealed class VideoCapture : IDisposable
{
    private CameraParameters? mMode;
    private VideoEncoder? mEncoder;
    private RenderTexture? mTarget;
    private Texture2D? mFrame;
    private double mNextFrameTime;
    private bool mDisposed;

    /// <summary>The layers the recording camera draws; all by default.</summary>
    public int cullingMask { get; set; } = -1;

    public bool IsRecording => mEncoder is not null;

    public bool IsVideoModeStarted => mMode is not null;

    /// <summary>The finished file of the last recording, once its stop has answered.</summary>
    public string? OutputFilePath { get; private set; }

    /// <summary>The resolutions the glasses record at (glasses.videoResolutions).</summary>
    public static IReadOnlyList<VideoResolution> SupportedResolutions => GlassesVideo.Current.Resolutions();

    private VideoCapture() { }

    /// <summary>Makes a capture object; <paramref name="onCreated"/> gets it, or null when the glasses refuse, on a later frame.</summary>
    public static void CreateAsync(bool showHolograms, Action<VideoCapture?> onCreated)
    {
        ArgumentNullException.ThrowIfNull(onCreated);
        var video = GlassesVideo.Current;
        var made = video.Fails("create") ? null : new VideoCapture();
        video.Later(() => onCreated(made));
    }

    public void StartVideoModeAsync(CameraParameters parameters, Action<VideoCaptureResult> onStarted)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        ArgumentNullException.ThrowIfNull(onStarted);
        var video = GlassesVideo.Current;
        VideoCaptureResult result;
        if (mDisposed) result = VideoCaptureResult.Failed("the capture object is released");
        else if (video.Fails("videoMode")) result = VideoCaptureResult.Failed("the glasses refused the video mode");
        else if (parameters.cameraResolutionWidth <= 0 || parameters.cameraResolutionHeight <= 0 || parameters.frameRate <= 0)
            result = VideoCaptureResult.Failed("the video mode needs a size and a frame rate");
        else
        {
            mMode = parameters;
            result = VideoCaptureResult.Ok;
        }
        video.Later(() => onStarted(result));
    }

    /// <summary>
    /// Starts recording into <paramref name="filename"/> (written as "&lt;filename&gt;.part" until the stop). The
    /// volume factors belong to the glasses' audio, which the desktop does not record.
    /// </summary>
    public void StartRecordingAsync(string filename, float microphoneVolume, float appVolume, Action<VideoCaptureResult> onStarted)
    {
        ArgumentNullException.ThrowIfNull(filename);
        ArgumentNullException.ThrowIfNull(onStarted);
        var video = GlassesVideo.Current;
        VideoCaptureResult result;
        if (mDisposed || mMode is null) result = VideoCaptureResult.Failed("the video mode is not started");
        else if (mEncoder is not null) result = VideoCaptureResult.Failed("already recording");
        else if (video.Fails("record")) result = VideoCaptureResult.Failed("the glasses refused to record");
        else
        {
            var size = new VideoResolution(mMode.cameraResolutionWidth, mMode.cameraResolutionHeight, mMode.frameRate);
            try
            {
                mEncoder = new VideoEncoder(video.settings.ffmpeg, size, filename);
                mTarget = new RenderTexture(size.width, size.height, 16) { name = "GlassesRecording" };
                mFrame = new Texture2D(size.width, size.height) { name = "GlassesRecordingFrame" };
                mNextFrameTime = Now;
                OutputFilePath = null;
                video.StartFrames(this);
                result = VideoCaptureResult.Ok;
            }
            catch (Exception e) when (e is VideoEncoderException or IOException or UnauthorizedAccessException)
            {
                Debug.LogError("VideoCapture: " + e.Message);
                result = VideoCaptureResult.Failed(e.Message);
            }
        }
        video.Later(() => onStarted(result));
    }

    /// <summary>
    /// Ends the recording and finishes its file; answered once ffmpeg is done. A failed stop by the glasses
    /// (glasses.fail "stop") keeps recording; an encoder failure ends the recording without a file.
    /// </summary>
    public void StopRecordingAsync(Action<VideoCaptureResult> onStopped)
    {
        ArgumentNullException.ThrowIfNull(onStopped);
        var video = GlassesVideo.Current;
        if (mEncoder is null || video.Fails("stop"))
        {
            var refused = VideoCaptureResult.Failed(mEncoder is null ? "not recording" : "the glasses refused to stop");
            video.Later(() => onStopped(refused));
            return;
        }
        var finishing = Finish();
        video.Later(() => onStopped(Outcome(finishing)), () => finishing.IsCompleted);
    }

    /// <summary>Ends the recording at once and waits for its file (the owner is going away and cannot wait a frame).</summary>
    public VideoCaptureResult StopRecording()
    {
        if (mEncoder is null) return VideoCaptureResult.Failed("not recording");
        var finishing = Finish();
        finishing.Wait();
        return Outcome(finishing);
    }

    public void StopVideoModeAsync(Action<VideoCaptureResult> onStopped)
    {
        ArgumentNullException.ThrowIfNull(onStopped);
        var result = mEncoder is not null ? VideoCaptureResult.Failed("still recording")
            : mMode is null ? VideoCaptureResult.Failed("the video mode is not started") : VideoCaptureResult.Ok;
        if (result.success) mMode = null;
        GlassesVideo.Current.Later(() => onStopped(result));
    }

    /// <summary>Releases the object; a recording still running is abandoned and its file removed.</summary>
    public void Dispose()
    {
        if (mDisposed) return;
        mDisposed = true;
        mMode = null;
        if (mEncoder is { } encoder)
        {
            mEncoder = null;
            encoder.Abort();
        }
        GlassesVideo.Current.StopFrames(this);
        FreeTargets();
    }

    private static double Now => EngineContext.Current.Time.unscaledTimeAsDouble;

    private Task<string?> Finish()
    {
        var encoder = mEncoder!;
        mEncoder = null;
        GlassesVideo.Current.StopFrames(this);
        FreeTargets();
        if (encoder.Dropped > 0)
            Debug.LogWarning(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "VideoCapture: {0} of {1} frames dropped while ffmpeg was behind", encoder.Dropped, encoder.Dropped + encoder.Sent));
        var path = encoder.Path;
        return encoder.FinishAsync().ContinueWith(t =>
        {
            var why = t.IsFaulted ? t.Exception!.GetBaseException().Message : t.Result;
            if (why is null) OutputFilePath = path;
            return why;
        }, TaskScheduler.Default);
    }

    private static VideoCaptureResult Outcome(Task<string?> finishing) =>
        finishing.Result is { } why ? VideoCaptureResult.Failed(why) : VideoCaptureResult.Ok;

    /// <summary>
    /// Draws the main camera into the recording's frame and queues it once for every frame time passed since
    /// the last one, so the video keeps its rate (and its length) when the app draws slower than it records.
    /// </summary>
    internal void TakeFrames()
    {
        if (mEncoder is not { } encoder || mTarget is null || mFrame is null) return;
        var now = Now;
        if (now < mNextFrameTime) return;
        var camera = Camera.main;
        if (camera is null || camera.isDestroyed) return;
        var previousTarget = camera.targetTexture;
        var previousMask = camera.cullingMask;
        var previousActive = RenderTexture.active;
        try
        {
            camera.targetTexture = mTarget;
            camera.cullingMask = cullingMask;
            camera.Render();
            RenderTexture.active = mTarget;
            mFrame.ReadPixels(new Rect(0, 0, mTarget.width, mTarget.height), 0, 0);
        }
        finally
        {
            camera.targetTexture = previousTarget;
            camera.cullingMask = previousMask;
            RenderTexture.active = previousActive;
        }
        var pixels = mFrame.GetRawTextureData();
        var step = 1.0 / encoder.Resolution.refreshRate;
        while (mNextFrameTime <= now)
        {
            encoder.Offer(pixels);
            mNextFrameTime += step;
        }
    }

    private void FreeTargets()
    {
        if (mTarget is not null)
        {
            mTarget.Release();
            Object.Destroy(mTarget);
            mTarget = null;
        }
        if (mFrame is not null)
        {
            Object.Destroy(mFrame);
            mFrame = null;
        }
    }
}
