/*
 * Tests a timeline director: what its tracks do to bound objects at given times, when markers and
 * stop notices are raised, and how wrapping, pausing and activation change playback. A shared
 * timeline has activation, animation, signal and custom tracks, and a builder binds them to fresh
 * objects and activates the director, which starts it. Frames last 0.1 s, so the step count gives
 * the time. Markers, the custom mixer's stop and the director's stop all go to the journal, whose
 * order the tests compare.
 */
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Media;

namespace Tarvelo.Engine.Tests.Media;

/// <summary>Hides its bound object while any clip of its track has weight, like the content's inverse activation track.</summary>
internal sealed class HideWhileWeighted : ITimelineMixer
{
    /// <summary>
    /// One array per processed frame, with one weight per clip of the track, so a test can see
    /// which clip was in effect.
    /// </summary>
    public readonly List<float[]> weights = new();

    public void ProcessFrame(PlayableDirector director, TimelineTrack track, Object? binding, IReadOnlyList<TimelineMixerInput> inputs)
    {
        weights.Add(inputs.Select(i => i.weight).ToArray());
        // Writes the activity on each processed frame in both directions, so the object comes back
        // once no clip has weight.
        if (binding is GameObject go) go.SetActive(!inputs.Any(i => i.weight > 0f));
    }

    public void OnStop(PlayableDirector director, Object? binding) => Journal.Add("mixer:stop");
}

public class PlayableDirectorTests : EngineTest
{
    /// <summary>
    /// The last clip to end is the second one on "Hide", at 2.5 + 0.5, which makes the timeline 3 s
    /// long.
    /// </summary>
    private static TimelineAsset Timeline()
    {
        var clip = new AnimationClip();
        clip.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0, 0, 4, 4));
        var t = new TimelineAsset { name = "Show" };
        t.tracks.Add(new TimelineTrack { name = "Lamp", kind = TimelineTrackKind.Activation, clips = { new TimelineClip { start = 1, duration = 1 } } });
        // Starts 1 s into its asset, so x = time - 0.5 + 1 while the clip runs: 1.3 at 0.8 s.
        t.tracks.Add(new TimelineTrack { name = "Mover", kind = TimelineTrackKind.Animation, clips = { new TimelineClip { start = 0.5, duration = 2, clipIn = 1, asset = clip } } });
        t.tracks.Add(new TimelineTrack { name = "Cues", kind = TimelineTrackKind.Signal, markers = { new TimelineMarker { time = 0, name = "begin" }, new TimelineMarker { time = 2.25, name = "flash" } } });
        t.tracks.Add(new TimelineTrack
        {
            name = "Hide",
            customType = "test.hide",
            clips = { new TimelineClip { start = 0.25, duration = 0.5 }, new TimelineClip { start = 2.5, duration = 0.5 } },
        });
        return t;
    }

    /// <summary>
    /// Binds by track name and hands back the mixer instance the director will use, so tests can
    /// read its weights. Assets, bindings and handlers are all set while the director's object is
    /// inactive, since activating it starts playback.
    /// </summary>
    private (PlayableDirector director, GameObject lamp, GameObject mover, GameObject hidden, HideWhileWeighted mixer) Build(DirectorWrapMode wrap)
    {
        var mixer = new HideWhileWeighted();
        PlayableDirector.RegisterTrackMixer("test.hide", () => mixer);
        var lamp = new GameObject("Lamp");
        // Starts off, so seeing it on proves that the activation track acted.
        lamp.SetActive(false);
        var mover = new GameObject("Mover");
        var hidden = new GameObject("Hidden");
        var go = new GameObject("Director");
        go.SetActive(false);
        var d = go.AddComponent<PlayableDirector>();
        d.playableAsset = Timeline();
        d.extrapolationMode = wrap;
        d.SetGenericBinding("Lamp", lamp);
        d.SetGenericBinding("Mover", mover.transform);
        d.SetGenericBinding("Hide", hidden);
        // Logs the director's time at the call, not the marker's own time, so a marker at 2.25 s
        // shows up as 2.30.
        d.markerReached += (_, m, _) => Journal.Add($"marker:{m.name}@{d.time:0.00}");
        d.stopped += _ => Journal.Add("director:stopped");
        Host.frameTime = 0.1;
        go.SetActive(true);
        return (d, lamp, mover, hidden, mixer);
    }

    /// <summary>
    /// The last two rows show the mover keeping its value: its clip ends at 2.5 s, so at 2.7 s x is
    /// still the 2.9 sampled at 2.4 s.
    /// </summary>
    public static TheoryData<int, bool, float, bool> Frames => new()
    {
        // frames stepped (0.1 s each), lamp active, mover x, hidden object active
        { 1, false, 0f, true },
        { 3, false, 0f, false },
        { 8, false, 1.3f, true },
        { 15, true, 2.0f, true },
        { 24, false, 2.9f, true },
        { 27, false, 2.9f, false },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Tracks_are_applied_at_the_directors_time(int frames, bool lampActive, float moverX, bool hiddenActive)
    {
        var (d, lamp, mover, hidden, _) = Build(DirectorWrapMode.Hold);
        Host.Step(frames);
        Assert.Equal(frames * 0.1, d.time, 6);
        Assert.Equal(lampActive, lamp.activeSelf);
        Assert.Equal(moverX, mover.transform.localPosition.X, 3);
        Assert.Equal(hiddenActive, hidden.activeSelf);
    }

    /// <summary>
    /// The first host is still alive while the second runs; the registration must stay with the run
    /// that made it. "Hide" is bound here as well, so an inherited mixer would switch the object
    /// off.
    /// </summary>
    [Fact]
    public void A_mixer_registered_in_one_run_is_not_used_by_a_later_one()
    {
        Build(DirectorWrapMode.Hold);
        using var next = new Hosting.HeadlessHost { frameTime = 0.1 };
        var hidden = new GameObject("Hidden");
        var d = new GameObject("Director").AddComponent<PlayableDirector>();
        d.playableAsset = Timeline();
        d.SetGenericBinding("Hide", hidden);
        // Started by hand, because the asset was assigned only after the component had been added
        // to an active object.
        d.Play();

        next.Step(4); // past the zero-length first frame, inside the first "Hide" clip the earlier run's mixer acts on

        Assert.True(d.time > 0.25);
        Assert.True(hidden.activeSelf);
    }

    [Fact]
    public void Without_wrapping_it_stops_at_the_end_once_and_plays_again_each_time_it_is_activated()
    {
        var (d, _, _, _, mixer) = Build(DirectorWrapMode.None);
        Assert.Equal(3.0, d.duration, 6);
        Host.Step(35);
        Assert.Equal(PlayState.Paused, d.state);
        Assert.Equal(0, d.time);
        // 35 frames pass the 3 s end by half a second, yet each stop notice appears once, the
        // mixer's before the director's.
        Assert.Equal(new[] { "marker:begin@0.10", "marker:flash@2.30", "mixer:stop", "director:stopped" }, Journal.Entries);
        Assert.Contains(mixer.weights, w => w.SequenceEqual(new[] { 1f, 0f }));
        Assert.Contains(mixer.weights, w => w.SequenceEqual(new[] { 0f, 1f }));

        Journal.Clear();
        d.gameObject.SetActive(false);
        Assert.Empty(Journal.Entries); // already stopped: no second stop
        d.gameObject.SetActive(true);
        Assert.Equal(PlayState.Playing, d.state);
        Host.Step(2);
        d.gameObject.SetActive(false);
        // Deactivating in the middle of playback stops it too, with the same notices, and "flash"
        // is missing because only 0.2 s were played.
        Assert.Equal(new[] { "marker:begin@0.10", "mixer:stop", "director:stopped" }, Journal.Entries);
    }

    [Fact]
    public void Looping_wraps_time_and_raises_markers_again_and_pause_holds_time()
    {
        var (d, _, _, _, _) = Build(DirectorWrapMode.Loop);
        Host.Step(32);
        Assert.Equal(0.2, d.time, 6);
        // Frame 30 lands on 3.0 s and wraps to 0, which raises "begin" again at 0.00. Wrapping
        // raises no stop notice.
        Assert.Equal(new[] { "marker:begin@0.10", "marker:flash@2.30", "marker:begin@0.00" }, Journal.Entries);
        d.Pause();
        Host.Step(5);
        Assert.Equal(0.2, d.time, 6);
        d.Resume();
        Host.Step(1);
        Assert.Equal(0.3, d.time, 6);
    }

    /// <summary>
    /// The clip covers 0.5 to 1.0 s of the timeline and starts 0.2 s into the sound.
    /// </summary>
    [Fact]
    public void An_audio_track_plays_its_clip_on_the_bound_source_within_the_span_only()
    {
        var sound = AudioClip.Create("Chime", 8000, 1, 8000);
        var speaker = new GameObject("Speaker").AddComponent<AudioSource>();
        speaker.playOnAwake = false;
        var t = new TimelineAsset();
        t.tracks.Add(new TimelineTrack { name = "Sound", kind = TimelineTrackKind.Audio, clips = { new TimelineClip { start = 0.5, duration = 0.5, clipIn = 0.2, asset = sound } } });
        // Longer than the clip, so the director is still running when the source is expected to
        // fall silent.
        t.duration = 2;
        var go = new GameObject("Director");
        go.SetActive(false);
        var d = go.AddComponent<PlayableDirector>();
        d.playableAsset = t;
        d.SetGenericBinding("Sound", speaker);
        Host.frameTime = 0.1;
        go.SetActive(true);
        Host.Step(4);
        Assert.False(speaker.isPlaying);
        Host.Step(2); // 0.6 s: started at 0.5 from 0.2 into the clip, then one frame on
        Assert.True(speaker.isPlaying);
        Assert.Same(sound, speaker.clip);
        Assert.Equal(0.3f, speaker.time, 3);
        // Now at 1.1 s. The one-second sound would be only 0.8 s in, so it was the end of the span
        // that stopped it.
        Host.Step(5);
        Assert.False(speaker.isPlaying);
    }
}
