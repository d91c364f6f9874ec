using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Media;

/// <summary>
/// The ears of the scene: sound is heard only while an enabled listener exists (switching it off mutes every
/// source), at <see cref="volume"/>. Sources are not placed in space: every source is heard at its own volume.
/// </summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>Master volume of the run, 0..1.</summary>
    public static float volume
    {
        get => EngineContext.Current.Media.masterVolume;
        set
        {
            var media = EngineContext.Current.Media;
            media.masterVolume = Math.Clamp(value, 0f, 1f);
            media.RefreshVolumes();
        }
    }

    protected override void OnEnable() => EngineContext.Current.Media.Register(this);

    protected override void OnDisable() => EngineContext.Current.Media.Unregister(this);
}
