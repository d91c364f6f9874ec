using Tarvelo.Engine.Assets;

namespace Tarvelo.Engine.Media;

/// <summary>The speakers: installed by the window host only when the machine has an audio device.</summary>
internal interface IAudioBackend
{
    void Play(AudioSource source, AudioClip clip, float offsetSeconds);
    void Pause(AudioSource source);
    void Resume(AudioSource source);
    void Stop(AudioSource source);
    void SetVolume(AudioSource source, float volume, float pitch);
}
