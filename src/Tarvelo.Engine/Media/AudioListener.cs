using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Media;

/// <summary>
/// The ears of the scene: sound is heard only while an enabled listener exists (switching it off mutes every
/// source), at <see cref="volume"/>. Sources are not placed in space: every source is heard at its own volume.
/// </summary>
public sealed class AudioListener : Behaviour
{
    private static float sVolume = 1f;

    /// <summary>Master volume, 0..1.</summary>
    public static float volume
    {
        get => sVolume;
        set
        {
            sVolume = Math.Clamp(value, 0f, 1f);
            EngineContext.Current.Media.RefreshVolumes();
        }
    }

    protected override void OnEnable() => EngineContext.Current.Media.Register(this);

    protected override void OnDisable() => EngineContext.Current.Media.Unregister(this);
}
