using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Media;

/// <summary>
/// Plays a <see cref="TimelineAsset"/> on scene objects bound to its tracks by name. Each frame while playing, time
/// advances by scaled frame time and every unmuted track is evaluated: activation tracks show their object while a
/// clip spans the time, animation tracks sample their clip into the bound object's tree, audio tracks play their
/// clip on the bound source, signal tracks raise <see cref="markerReached"/> for markers passed, and tracks with a
/// <see cref="TimelineTrack.customType"/> go to the mixer registered for it with every clip's weight. With
/// <see cref="playOnAwake"/> it starts from 0 each time it becomes enabled and active; disabling stops it.
/// </summary>
public sealed class PlayableDirector : Behaviour
{
    // Registered by the run's own code (content start-up, tests), so one run's mixers never play in the next.
    private static readonly RunLocal<Dictionary<string, Func<ITimelineMixer>>> sMixers =
        new(() => new Dictionary<string, Func<ITimelineMixer>>(StringComparer.Ordinal), "timeline mixers");

    [SerializeField] private TimelineAsset? mPlayableAsset;
    [SerializeField] private bool mPlayOnAwake = true;
    [SerializeField] private DirectorWrapMode mExtrapolationMode = DirectorWrapMode.Hold;
    [SerializeField] private List<DirectorBinding> mBindings = new();
    private readonly Dictionary<TimelineTrack, ITimelineMixer> mMixerInstances = new();
    private readonly HashSet<TimelineTrack> mAudioStarted = new();
    private double mTime;
    private PlayState mState = PlayState.Paused;
    private bool mRunning;
    private bool mEvaluatedOnce;

    /// <summary>Makes <paramref name="customType"/> tracks play through mixers from <paramref name="factory"/>.</summary>
    public static void RegisterTrackMixer(string customType, Func<ITimelineMixer> factory)
    {
        var mixers = sMixers.Value;
        lock (mixers) mixers[customType] = factory;
    }

    public event Action<PlayableDirector>? played;
    public event Action<PlayableDirector>? paused;
    public event Action<PlayableDirector>? stopped;

    /// <summary>A signal marker was passed: the director, the marker and its track's binding.</summary>
    public event Action<PlayableDirector, TimelineMarker, Object?>? markerReached;

    public TimelineAsset? playableAsset { get => IsAlive(mPlayableAsset) ? mPlayableAsset : null; set => mPlayableAsset = value; }

    public bool playOnAwake { get => mPlayOnAwake; set => mPlayOnAwake = value; }

    public DirectorWrapMode extrapolationMode { get => mExtrapolationMode; set => mExtrapolationMode = value; }

    /// <summary>Seconds into the timeline; setting it jumps there (evaluated on the next frame or <see cref="Evaluate"/>).</summary>
    public double time
    {
        get => mTime;
        set => mTime = Math.Max(0, value);
    }

    public double duration => playableAsset?.duration ?? 0;

    public PlayState state => mRunning ? mState : PlayState.Paused;

    public void SetGenericBinding(string trackName, Object? target)
    {
        mBindings.RemoveAll(b => b.trackName == trackName);
        if (target is not null) mBindings.Add(new DirectorBinding { trackName = trackName, target = target });
    }

    public void SetGenericBinding(TimelineTrack track, Object? target) => SetGenericBinding(track.name, target);

    public Object? GetGenericBinding(string trackName) =>
        mBindings.Find(b => b.trackName == trackName)?.target is { } t && IsAlive(t) ? t : null;

    public void Play()
    {
        if (playableAsset is null)
        {
            Debug.LogWarning($"PlayableDirector on '{name}' has no timeline to play", this);
            return;
        }
        if (!mRunning) mEvaluatedOnce = false;
        mRunning = true;
        mState = PlayState.Playing;
        played?.Invoke(this);
    }

    public void Play(TimelineAsset asset)
    {
        playableAsset = asset;
        Play();
    }

    public void Pause()
    {
        if (!mRunning || mState == PlayState.Paused) return;
        mState = PlayState.Paused;
        paused?.Invoke(this);
    }

    public void Resume()
    {
        if (mRunning) mState = PlayState.Playing;
    }

    /// <summary>Ends playback: time back to 0, audio stopped, mixers told, <see cref="stopped"/> raised.</summary>
    public void Stop()
    {
        if (!mRunning) return;
        mRunning = false;
        mState = PlayState.Paused;
        mTime = 0;
        if (playableAsset is { } asset)
        {
            foreach (var track in asset.tracks)
            {
                if (track.kind == TimelineTrackKind.Audio && mAudioStarted.Remove(track) && GetGenericBinding(track.name) is AudioSource src) src.Stop();
                if (mMixerInstances.TryGetValue(track, out var mixer)) mixer.OnStop(this, GetGenericBinding(track.name));
            }
        }
        mMixerInstances.Clear();
        stopped?.Invoke(this);
    }

    /// <summary>Applies the timeline at the current time now.</summary>
    public void Evaluate() => EvaluateAt(mTime, mTime, includeStart: true);

    internal void Advance(float dt)
    {
        if (!mRunning || mState != PlayState.Playing || playableAsset is null) return;
        var from = mTime;
        var includeStart = !mEvaluatedOnce;
        mEvaluatedOnce = true;
        var to = from + dt;
        var end = duration;
        if (to < end || end <= 0 && mExtrapolationMode != DirectorWrapMode.None)
        {
            mTime = to;
            EvaluateAt(from, to, includeStart);
            return;
        }
        switch (mExtrapolationMode)
        {
            case DirectorWrapMode.Loop when end > 0:
                EvaluateAt(from, end, includeStart);
                var wrapped = (to - end) % end;
                mTime = wrapped;
                EvaluateAt(0, wrapped, includeStart: true);
                break;
            case DirectorWrapMode.None:
                mTime = end;
                EvaluateAt(from, end, includeStart);
                Stop();
                break;
            default:
                mTime = end;
                EvaluateAt(from, end, includeStart);
                break;
        }
    }

    private void EvaluateAt(double from, double now, bool includeStart)
    {
        if (playableAsset is not { } asset) return;
        foreach (var track in asset.tracks.ToArray())
        {
            if (track.muted) continue;
            var binding = GetGenericBinding(track.name);
            try
            {
                Evaluate(track, binding, from, now, includeStart);
            }
            catch (Exception e)
            {
                Debug.LogException(e, this);
            }
        }
    }

    private void Evaluate(TimelineTrack track, Object? binding, double from, double now, bool includeStart)
    {
        if (track.customType.Length > 0)
        {
            if (Mixer(track) is not { } mixer) return;
            var inputs = track.clips.Select(c => new TimelineMixerInput(c, Inside(c, now) ? 1f : 0f, now - c.start + c.clipIn)).ToList();
            mixer.ProcessFrame(this, track, binding, inputs);
            return;
        }
        switch (track.kind)
        {
            case TimelineTrackKind.Activation:
                if (ObjectOf(binding) is { } go)
                {
                    var active = track.clips.Exists(c => Inside(c, now));
                    if (go.activeSelf != active) go.SetActive(active);
                }
                break;
            case TimelineTrackKind.Animation:
                if (ObjectOf(binding) is { } root && track.clips.FindLast(c => Inside(c, now)) is { asset: AnimationClip clip } span)
                    AnimationSampler.Sample(root, clip, (float)(now - span.start + span.clipIn));
                break;
            case TimelineTrackKind.Audio:
                if (binding is not AudioSource source) break;
                if (track.clips.FindLast(c => Inside(c, now)) is { asset: AudioClip sound } audioSpan)
                {
                    if (!mAudioStarted.Contains(track) || source.clip != sound || !source.isPlaying)
                    {
                        source.clip = sound;
                        source.time = (float)(now - audioSpan.start + audioSpan.clipIn);
                        source.Play();
                        mAudioStarted.Add(track);
                    }
                }
                else if (mAudioStarted.Remove(track)) source.Stop();
                break;
            case TimelineTrackKind.Signal:
                foreach (var m in track.markers.OrderBy(m => m.time))
                    if ((m.time > from || includeStart && m.time >= from) && m.time <= now) markerReached?.Invoke(this, m, binding);
                break;
        }
    }

    private static bool Inside(TimelineClip c, double t) => t >= c.start && t < c.end;

    private static GameObject? ObjectOf(Object? binding) => binding switch
    {
        GameObject g => g,
        Component c => c.gameObject,
        _ => null,
    };

    private ITimelineMixer? Mixer(TimelineTrack track)
    {
        if (mMixerInstances.TryGetValue(track, out var m)) return m;
        Func<ITimelineMixer>? factory;
        var mixers = sMixers.Value;
        lock (mixers) mixers.TryGetValue(track.customType, out factory);
        if (factory is null) return null;
        m = factory();
        mMixerInstances[track] = m;
        return m;
    }

    protected override void OnEnable()
    {
        EngineContext.Current.Media.Register(this);
        if (mPlayOnAwake && playableAsset is not null)
        {
            mTime = 0;
            Play();
        }
    }

    protected override void OnDisable()
    {
        Stop();
        EngineContext.Current.Media.Unregister(this);
    }
}
