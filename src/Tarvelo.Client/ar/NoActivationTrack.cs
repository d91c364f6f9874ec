using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Media;

namespace Tarvelo.Client.Ar;

/// <summary>
/// A track kind that hides its bound object while one of its clips plays. On a timeline it is a track whose
/// custom type is <see cref="TypeName"/> (or the short <see cref="ShortName"/>); directors play it through
/// <see cref="NoActivationMixerPlayable"/>, registered for the run by <see cref="RegisterMixers"/>.
/// </summary>
public sealed class NoActivationTrack
{
    public const string ShortName = "NoActivationTrack";
    public const string TypeName = "Timeline.Tool.NoActivationTrack";
    public const string ClipName = "NoActive";
    /// <summary>The bound object's property a preview records and restores.</summary>
    public const string PreviewProperty = "m_IsActive";

    public PostPlaybackState m_PostPlaybackState = PostPlaybackState.LeaveAsIs;

    public NoActivationMixerPlayable? m_ActivationMixer { get; private set; }

    public PostPlaybackState postPlaybackState
    {
        get => m_PostPlaybackState;
        set
        {
            m_PostPlaybackState = value;
            if (m_ActivationMixer is not null) m_ActivationMixer.m_PostPlaybackState = value;
        }
    }

    /// <summary>The mixer for this track, given the track's post-playback state.</summary>
    public NoActivationMixerPlayable CreateTrackMixer()
    {
        m_ActivationMixer = new NoActivationMixerPlayable { m_PostPlaybackState = m_PostPlaybackState };
        return m_ActivationMixer;
    }

    /// <summary>Makes directors of this run play both names of the track kind.</summary>
    public static void RegisterMixers()
    {
        PlayableDirector.RegisterTrackMixer(ShortName, static () => new NoActivationTrack().CreateTrackMixer());
        PlayableDirector.RegisterTrackMixer(TypeName, static () => new NoActivationTrack().CreateTrackMixer());
    }

    /// <summary>A new, empty track of this kind.</summary>
    public static TimelineTrack CreateTrack(string name) => new() { name = name, customType = TypeName };

    /// <summary>Adds a clip to <paramref name="track"/>; new clips are named "NoActive".</summary>
    public static TimelineClip CreateClip(TimelineTrack track, double start, double duration)
    {
        ArgumentNullException.ThrowIfNull(track);
        var clip = new TimelineClip { displayName = ClipName, start = start, duration = duration, asset = new NoActivationPlayableAsset { name = ClipName } };
        track.clips.Add(clip);
        return clip;
    }
}
