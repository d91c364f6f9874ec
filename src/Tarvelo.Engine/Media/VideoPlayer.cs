using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Rendering;

namespace Tarvelo.Engine.Media;

/// <summary>
/// Plays a frame-sequence <see cref="VideoClip"/>: time advances by scaled frame time × <see cref="playbackSpeed"/>,
/// the frame under the time is decoded into <see cref="texture"/> and copied to the output (a render texture, or a
/// texture property of a renderer's material through its property block). At the end it raises
/// <see cref="loopPointReached"/> and starts again when looping, else stops on the last frame. Camera plane modes
/// are taken as API-only. Frames advance headless too.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    [SerializeField] private VideoClip? mClip;
    [SerializeField] private bool mPlayOnAwake = true;
    [SerializeField] private bool mIsLooping;
    [SerializeField] private float mPlaybackSpeed = 1f;
    [SerializeField] private VideoRenderMode mRenderMode = VideoRenderMode.MaterialOverride;
    [SerializeField] private RenderTexture? mTargetTexture;
    [SerializeField] private Renderer? mTargetMaterialRenderer;
    [SerializeField] private string mTargetMaterialProperty = Material.MainTexture;
    [SerializeField] private bool mSendFrameReadyEvents;
    private Texture2D? mTexture;
    private double mTime;
    private long mShownFrame = -1;
    private bool mPlaying;
    private bool mPaused;
    private readonly MaterialPropertyBlock mBlock = new();

    /// <summary>A new frame is in <see cref="texture"/> (only with <see cref="sendFrameReadyEvents"/>).</summary>
    public event Action<VideoPlayer, long>? frameReady;
    /// <summary>The clip reached its end (looping or not).</summary>
    public event Action<VideoPlayer>? loopPointReached;
    public event Action<VideoPlayer>? started;
    public event Action<VideoPlayer>? prepareCompleted;
    public event Action<VideoPlayer, string>? errorReceived;

    public VideoClip? clip
    {
        get => IsAlive(mClip) ? mClip : null;
        set
        {
            mClip = value;
            mTime = 0;
            mShownFrame = -1;
        }
    }

    public bool playOnAwake { get => mPlayOnAwake; set => mPlayOnAwake = value; }
    public bool isLooping { get => mIsLooping; set => mIsLooping = value; }
    public float playbackSpeed { get => mPlaybackSpeed; set => mPlaybackSpeed = Math.Max(0f, value); }
    public VideoRenderMode renderMode { get => mRenderMode; set => mRenderMode = value; }
    public RenderTexture? targetTexture { get => IsAlive(mTargetTexture) ? mTargetTexture : null; set => mTargetTexture = value; }

    /// <summary>The renderer whose material shows the frames (this object's when unset).</summary>
    public Renderer? targetMaterialRenderer
    {
        get => IsAlive(mTargetMaterialRenderer) ? mTargetMaterialRenderer : isAttached ? GetComponent<Renderer>() : null;
        set => mTargetMaterialRenderer = value;
    }

    public string targetMaterialProperty { get => mTargetMaterialProperty; set => mTargetMaterialProperty = value ?? Material.MainTexture; }
    public bool sendFrameReadyEvents { get => mSendFrameReadyEvents; set => mSendFrameReadyEvents = value; }

    public bool isPlaying => mPlaying && !mPaused;
    public bool isPaused => mPaused;
    public bool isPrepared => clip is not null;

    /// <summary>The current frame (null before the first one).</summary>
    public Texture? texture => mTexture;

    public ulong frameCount => clip?.frameCount ?? 0;
    public double frameRate => clip?.frameRate ?? 0;
    public double length => clip?.length ?? 0;

    public double time
    {
        get => mTime;
        set
        {
            mTime = Math.Clamp(value, 0, Math.Max(0, length));
            ShowFrame();
        }
    }

    /// <summary>Index of the frame shown (−1 before the first).</summary>
    public long frame
    {
        get => mShownFrame;
        set => time = frameRate > 0 ? value / frameRate : 0;
    }

    public void Prepare()
    {
        if (clip is null) errorReceived?.Invoke(this, "no clip");
        else prepareCompleted?.Invoke(this);
    }

    public void Play()
    {
        if (clip is null)
        {
            errorReceived?.Invoke(this, "no clip");
            return;
        }
        var wasPlaying = isPlaying;
        // Playing again after the end starts over.
        if (!mPlaying && mTime >= length)
        {
            mTime = 0;
            mShownFrame = -1;
        }
        mPlaying = true;
        mPaused = false;
        if (mShownFrame < 0) ShowFrame();
        if (!wasPlaying) started?.Invoke(this);
    }

    public void Pause()
    {
        if (mPlaying) mPaused = true;
    }

    /// <summary>Stops and goes back to the first frame.</summary>
    public void Stop()
    {
        mPlaying = false;
        mPaused = false;
        mTime = 0;
        mShownFrame = -1;
    }

    /// <summary>Shows the next frame (pausing playback).</summary>
    public void StepForward()
    {
        if (clip is null) return;
        mPlaying = true;
        mPaused = true;
        var next = Math.Min(mShownFrame + 1, (long)frameCount - 1);
        mTime = next / frameRate;
        ShowFrame();
    }

    internal void Advance(float dt)
    {
        if (!isPlaying || clip is not { frameCount: > 0 } c) return;
        mTime += dt * mPlaybackSpeed;
        if (mTime >= c.length)
        {
            if (mIsLooping)
            {
                mTime %= c.length;
                loopPointReached?.Invoke(this);
            }
            else
            {
                mTime = c.length;
                ShowFrame();
                mPlaying = false;
                loopPointReached?.Invoke(this);
                return;
            }
        }
        ShowFrame();
    }

    private void ShowFrame()
    {
        if (clip is not { frameCount: > 0 } c) return;
        var index = Math.Clamp((long)Math.Floor(mTime * c.frameRate + 1e-9), 0, (long)c.frameCount - 1);
        if (index == mShownFrame) return;
        mTexture ??= new Texture2D(Math.Max(1, (int)c.width), Math.Max(1, (int)c.height)) { name = name + " video" };
        if (!c.DecodeFrame((int)index, mTexture))
        {
            errorReceived?.Invoke(this, $"frame {index} does not decode");
            return;
        }
        mShownFrame = index;
        switch (mRenderMode)
        {
            case VideoRenderMode.RenderTexture when targetTexture is { } rt:
                Graphics.Blit(mTexture, rt);
                break;
            case VideoRenderMode.MaterialOverride when targetMaterialRenderer is { } r:
                r.GetPropertyBlock(mBlock);
                mBlock.SetTexture(mTargetMaterialProperty, mTexture);
                r.SetPropertyBlock(mBlock);
                break;
        }
        if (mSendFrameReadyEvents) frameReady?.Invoke(this, index);
    }

    protected override void OnEnable()
    {
        EngineContext.Current.Media.Register(this);
        if (mPlayOnAwake) Play();
    }

    protected override void OnDisable()
    {
        EngineContext.Current.Media.Unregister(this);
        Stop();
    }
}
