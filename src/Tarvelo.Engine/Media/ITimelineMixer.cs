using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Media;

/// <summary>
/// Plays a content track kind: every evaluated frame it gets the track's binding and every clip with its weight.
/// Made once per director and track from the factory registered with <see cref="PlayableDirector.RegisterTrackMixer"/>.
/// </summary>
public interface ITimelineMixer
{
    void ProcessFrame(PlayableDirector director, TimelineTrack track, Object? binding, IReadOnlyList<TimelineMixerInput> inputs);

    /// <summary>The director stopped (or its object went inactive).</summary>
    void OnStop(PlayableDirector director, Object? binding) { }
}
