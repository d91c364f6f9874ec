using Raylib_cs;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Media;
using AudioClip = Tarvelo.Engine.Assets.AudioClip;
using Debug = Tarvelo.Engine.Core.Debug;

namespace Tarvelo.Engine.Hosting;

/// <summary>
/// Sound through Raylib's audio device, opened on the first play so windows that never sound never touch it.
/// When the machine has no device (a server, Xvfb) it says so once and every call is a no-op: sources keep their
/// state in the engine and simply make no noise.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    private readonly EngineContext mContext;
    private readonly Dictionary<AudioSource, Sound> mSounds = new();
    private bool mTried;
    private bool mReady;

    public RaylibAudio(EngineContext context)
    {
        mContext = context;
        context.Media.audio = this;
    }

    private bool Ready()
    {
        if (mTried) return mReady;
        mTried = true;
        Raylib.InitAudioDevice();
        mReady = Raylib.IsAudioDeviceReady();
        if (!mReady)
        {
            Raylib.CloseAudioDevice();
            Debug.Log("No audio device: sound is off for this run");
        }
        return mReady;
    }

    public void Play(AudioSource source, AudioClip clip, float offsetSeconds)
    {
        if (!Ready()) return;
        Unload(source);
        var start = Math.Clamp((int)(offsetSeconds * clip.frequency), 0, clip.samples);
        var frames = clip.samples - start;
        if (frames <= 0) return;
        var data = new float[frames * clip.channels];
        clip.GetData(data, start);
        fixed (float* p = data)
        {
            var wave = new Wave
            {
                SampleCount = (uint)frames, // raylib reads this field as the frame count
                SampleRate = (uint)clip.frequency,
                SampleSize = 32,
                Channels = (uint)clip.channels,
                Data = p,
            };
            // Raylib copies the samples into its own buffer.
            var sound = Raylib.LoadSoundFromWave(wave);
            mSounds[source] = sound;
            Raylib.SetSoundVolume(sound, source.audibleVolume);
            Raylib.SetSoundPitch(sound, source.pitch);
            Raylib.PlaySound(sound);
        }
    }

    public void Pause(AudioSource source)
    {
        if (mSounds.TryGetValue(source, out var s)) Raylib.PauseSound(s);
    }

    public void Resume(AudioSource source)
    {
        if (mSounds.TryGetValue(source, out var s)) Raylib.ResumeSound(s);
    }

    public void Stop(AudioSource source) => Unload(source);

    public void SetVolume(AudioSource source, float volume, float pitch)
    {
        if (!mSounds.TryGetValue(source, out var s)) return;
        Raylib.SetSoundVolume(s, volume);
        Raylib.SetSoundPitch(s, pitch);
    }

    private void Unload(AudioSource source)
    {
        if (!mSounds.Remove(source, out var s)) return;
        Raylib.StopSound(s);
        Raylib.UnloadSound(s);
    }

    public void Dispose()
    {
        if (mContext.Media.audio == this) mContext.Media.audio = null;
        foreach (var s in mSounds.Values) Raylib.UnloadSound(s);
        mSounds.Clear();
        if (mReady) Raylib.CloseAudioDevice();
        mReady = false;
    }
}
