using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Media;

/// <summary>
/// Plays an <see cref="AudioClip"/>. Its state (playing, paused, time, end of a clip that does not loop) is kept by
/// the engine from frame time, so it behaves the same with no audio device, where nothing is heard.
/// </summary>
public sealed class AudioSource : Behaviour
{
    [SerializeField] private AudioClip? mClip;
    [SerializeField] private float mVolume = 1f;
    [SerializeField] private float mPitch = 1f;
    [SerializeField] private bool mLoop;
    [SerializeField] private bool mPlayOnAwake = true;
    [SerializeField] private bool mMute;
    private bool mPlaying;
    private bool mPaused;
    private float mTime;
    private bool mAwakePlayed;
    private int mStartFrame = -1;

    public AudioClip? clip
    {
        get => IsAlive(mClip) ? mClip : null;
        set
        {
            if (mClip == value) return;
            if (mPlaying) Stop();
            mClip = value;
        }
    }

    public float volume { get => mVolume; set { mVolume = Math.Clamp(value, 0f, 1f); PushVolume(); } }
    public float pitch { get => mPitch; set { mPitch = value; PushVolume(); } }
    public bool loop { get => mLoop; set => mLoop = value; }
    public bool playOnAwake { get => mPlayOnAwake; set => mPlayOnAwake = value; }
    public bool mute { get => mMute; set { mMute = value; PushVolume(); } }

    public bool isPlaying => mPlaying && !mPaused;

    /// <summary>Seconds into the clip.</summary>
    public float time
    {
        get => mTime;
        set
        {
            mTime = Math.Clamp(value, 0f, clip?.length ?? 0f);
            if (isPlaying && clip is { } c) Audio?.Play(this, c, mTime);
        }
    }

    private static IAudioBackend? Audio => EngineContext.Current.Media.audio;

    public void Play()
    {
        if (clip is not { } c) return;
        mPlaying = true;
        mPaused = false;
        // Time runs from the next frame, so a clip started by a timeline stays in step with it.
        mStartFrame = EngineContext.Current.Time.frameCount;
        if (mTime >= c.length) mTime = 0f;
        Audio?.Play(this, c, mTime);
        PushVolume();
    }

    public void Pause()
    {
        if (!isPlaying) return;
        mPaused = true;
        Audio?.Pause(this);
    }

    public void UnPause()
    {
        if (!mPlaying || !mPaused) return;
        mPaused = false;
        Audio?.Resume(this);
    }

    public void Stop()
    {
        var was = mPlaying;
        mPlaying = false;
        mPaused = false;
        mTime = 0f;
        if (was) Audio?.Stop(this);
    }

    /// <summary>Plays a clip from its start (this source's settings), replacing what it plays.</summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f)
    {
        clip = oneShot;
        mTime = 0f;
        Play();
    }

    internal void Advance(float dt)
    {
        if (!isPlaying || clip is not { } c || mStartFrame == EngineContext.Current.Time.frameCount) return;
        mTime += dt * mPitch;
        if (mTime < c.length) return;
        if (mLoop && c.length > 0)
        {
            mTime %= c.length;
            return;
        }
        mPlaying = false;
        mTime = 0f;
        Audio?.Stop(this);
    }

    /// <summary>The volume heard now: muted without an enabled listener.</summary>
    internal float audibleVolume
    {
        get
        {
            var media = EngineContext.Current.Media;
            return mMute || media.listener is null ? 0f : mVolume * AudioListener.volume;
        }
    }

    internal void PushVolume()
    {
        if (isAttached && mPlaying) Audio?.SetVolume(this, audibleVolume, mPitch);
    }

    protected override void OnEnable()
    {
        EngineContext.Current.Media.Register(this);
        if (mPlayOnAwake && !mAwakePlayed)
        {
            mAwakePlayed = true;
            Play();
        }
    }

    protected override void OnDisable()
    {
        Stop();
        EngineContext.Current.Media.Unregister(this);
    }
}
