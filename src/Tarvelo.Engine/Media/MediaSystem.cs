using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Media;

/// <summary>
/// Media of one engine context. After the Update hooks (handler "media.playback") animators advance and sample,
/// then timeline directors, then video players and audio sources. Audio reaches speakers only through a backend
/// the window host installs when the machine has an audio device; everything else runs the same headless.
/// </summary>
public sealed class MediaSystem
{
    public const string PhaseHandlerName = "media.playback";

    private readonly EngineContext mContext;
    private readonly List<Animator> mAnimators = new();
    private readonly List<PlayableDirector> mDirectors = new();
    private readonly List<VideoPlayer> mVideos = new();
    private readonly List<AudioSource> mSources = new();
    private readonly List<AudioListener> mListeners = new();

    public MediaSystem(EngineContext context)
    {
        mContext = context;
        context.Phases.Add(FramePhase.Update, PhaseHandlerName, Advance);
    }

    /// <summary>Plays sound (the window host's; it is silent without an audio device); null headless.</summary>
    internal IAudioBackend? audio { get; set; }

    public IReadOnlyList<AudioSource> sources => mSources;

    /// <summary>The run's master volume, 0..1 (<see cref="AudioListener.volume"/>).</summary>
    internal float masterVolume { get; set; } = 1f;

    /// <summary>The listener sound is heard through: the first enabled one.</summary>
    public AudioListener? listener => mListeners.Count > 0 ? mListeners[0] : null;

    internal void Register(Animator a) { if (!mAnimators.Contains(a)) mAnimators.Add(a); }
    internal void Unregister(Animator a) => mAnimators.Remove(a);
    internal void Register(PlayableDirector d) { if (!mDirectors.Contains(d)) mDirectors.Add(d); }
    internal void Unregister(PlayableDirector d) => mDirectors.Remove(d);
    internal void Register(VideoPlayer v) { if (!mVideos.Contains(v)) mVideos.Add(v); }
    internal void Unregister(VideoPlayer v) => mVideos.Remove(v);
    internal void Register(AudioSource s) { if (!mSources.Contains(s)) mSources.Add(s); }
    internal void Unregister(AudioSource s) => mSources.Remove(s);

    internal void Register(AudioListener l)
    {
        if (!mListeners.Contains(l)) mListeners.Add(l);
        RefreshVolumes();
    }

    internal void Unregister(AudioListener l)
    {
        mListeners.Remove(l);
        RefreshVolumes();
    }

    internal void RefreshVolumes()
    {
        foreach (var s in mSources) s.PushVolume();
    }

    private void Advance()
    {
        var dt = mContext.Time.deltaTime;
        foreach (var a in mAnimators.ToArray()) Guard(a, () => a.Update(dt));
        foreach (var d in mDirectors.ToArray()) Guard(d, () => d.Advance(dt));
        foreach (var v in mVideos.ToArray()) Guard(v, () => v.Advance(dt));
        foreach (var s in mSources.ToArray()) Guard(s, () => s.Advance(dt));
    }

    private static void Guard(Behaviour b, Action step)
    {
        if (b.isDestroyed || !b.isActiveAndEnabled) return;
        try
        {
            step();
        }
        catch (Exception e)
        {
            Debug.LogException(e, b);
        }
    }
}
