using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Media;

namespace Tarvelo.Client.Ar;

/// <summary>
/// The inverse of an activation track: hides its bound object while any clip of the track plays and shows it
/// otherwise. The bound object is the track's binding, or the object of a bound component.
/// </summary>
public sealed class NoActivationMixerPlayable : ITimelineMixer
{
    public PostPlaybackState m_PostPlaybackState = PostPlaybackState.LeaveAsIs;

    public GameObject? m_BoundObject { get; private set; }
    public bool m_BoundObjectInitialStateIsActive { get; private set; }

    public void ProcessFrame(PlayableDirector director, TimelineTrack track, Object? binding, IReadOnlyList<TimelineMixerInput> inputs)
    {
        if (m_BoundObject is null && BoundObjectOf(binding) is { } bound)
        {
            m_BoundObject = bound;
            m_BoundObjectInitialStateIsActive = bound.activeSelf;
        }
        if (!m_BoundObject) return;
        var anyPlaying = false;
        foreach (var input in inputs)
        {
            if (input.weight > 0f)
            {
                anyPlaying = true;
                break;
            }
        }
        if (m_BoundObject!.activeSelf == anyPlaying) m_BoundObject.SetActive(!anyPlaying);
    }

    /// <summary>The scene object a track binding means: the object itself, or a component's object.</summary>
    public static GameObject? BoundObjectOf(Object? binding) => binding switch
    {
        GameObject g when g => g,
        Component c when c && c.isAttached => c.gameObject,
        _ => null,
    };
}
