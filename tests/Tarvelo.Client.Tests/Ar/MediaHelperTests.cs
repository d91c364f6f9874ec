/*
 * Tests the media helpers by stepping the host through simulated time and reading what is shown,
 * active or logged. The image sequence is built by MakeSequence and observed through Shown and
 * Watch; the hiding track is tested both in a running timeline from MakeHidingTimeline and by
 * calling its mixer directly. Most set-ups keep the object inactive until its components are
 * configured, because activating it is what starts them with those settings.
 */
using Tarvelo.Client.Ar;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Media;
using Tarvelo.Engine.Rendering;

namespace Tarvelo.Client.Tests.Ar;

/// <summary>The image-sequence video, the video placeholder, the delayed timeline start and the hiding track.</summary>
public sealed class MediaHelperTests : ClientTest
{
    private static Texture2D[] Frames(int n) => Enumerable.Range(0, n).Select(i => new Texture2D(2, 2) { name = "F" + i }).ToArray();

    /// <summary>
    /// The fields are filled in while the object is inactive, so that start-up sees the final
    /// frames, rate and autoPlay. The default rate of 10 shows each frame for a tenth of a second.
    /// </summary>
    private static VideoSequenceFrame MakeSequence(Texture?[] frames, bool loop = false, bool autoPlay = false, float rate = 10f)
    {
        var go = new GameObject("Screen", typeof(MeshFilter));
        go.SetActive(false);
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material("Standard");
        var video = go.AddComponent<VideoSequenceFrame>();
        video.mTextureArray = frames;
        video.mLoop = loop;
        video.mAutoPlay = autoPlay;
        video.mFrameRate = rate;
        go.SetActive(true);
        return video;
    }

    private static Texture? Shown(VideoSequenceFrame v) => v.mRenderer!.material!.mainTexture;

    // Frames shown from now on, each change once, until the sequence stops or the frame budget runs out.
    private List<Texture?> Watch(VideoSequenceFrame v, int frames)
    {
        // Each pass steps first and looks afterwards, so a picture left over from before the call
        // is recorded if it is still up after one step. A null texture would be recorded too.
        var seen = new List<Texture?>();
        for (var i = 0; i < frames; i++)
        {
            Host.Step();
            if (seen.Count == 0 || seen[^1] != Shown(v)) seen.Add(Shown(v));
        }
        return seen;
    }

    [Fact]
    public void A_sequence_shows_its_first_frame_when_created_and_waits_for_play()
    {
        var frames = Frames(3);
        var video = MakeSequence(frames);
        // At ten frames a second this is long enough to run through all three frames, had the
        // sequence started by itself.
        Host.StepSeconds(1);
        Assert.Same(frames[0], Shown(video));
        Assert.Equal(0, video.mCurrentIndex);
        Assert.False(video.mPlaying);
    }

    [Fact]
    public void The_finish_event_wired_by_content_reaches_public_methods_only()
    {
        var video = MakeSequence(Frames(2));
        var listener = new GameObject("Listener").AddComponent<ClickListener>();
        // The call to the method that must not be reached is wired first, so the result also shows
        // that it does not keep the next one from running.
        video.OnPlayFinished.AddPersistentCall(new Tarvelo.Engine.Events.PersistentCall { target = listener, methodName = "Hidden" });
        video.OnPlayFinished.AddPersistentCall(new Tarvelo.Engine.Events.PersistentCall { target = listener, methodName = nameof(ClickListener.Open) });
        video.Play();
        Host.StepSeconds(1);
        Assert.Equal(["open"], listener.calls);
    }

    [Fact]
    public void A_sequence_without_loop_finishes_once_on_its_last_frame_with_the_index_back_at_zero_and_replays()
    {
        var frames = Frames(3);
        var video = MakeSequence(frames);
        var finished = 0;
        video.OnPlayFinished.AddListener(() => finished++);
        video.Play();
        Assert.Equal(frames, Watch(video, 30));
        Assert.Equal(1, finished);
        Assert.False(video.mPlaying);
        // The index goes back to zero while the last picture stays on the screen, so index and
        // picture differ after the end.
        Assert.Equal(0, video.mCurrentIndex);
        video.Play();
        // The last frame stays up until the first comes round again.
        Assert.Equal(new Texture?[] { frames[2], frames[0], frames[1], frames[2] }, Watch(video, 30));
        Assert.Equal(2, finished);
    }

    [Fact]
    public void Stop_then_play_starts_over_and_pause_then_play_goes_on()
    {
        var frames = Frames(5);
        var video = MakeSequence(frames, autoPlay: true);
        Host.StepUntil(() => Shown(video) == frames[2], 60, "third frame");
        video.Pause();
        // A running sequence would have moved on about ten frames in this time.
        Host.StepSeconds(1);
        Assert.Same(frames[2], Shown(video));
        video.Play();
        Host.StepUntil(() => Shown(video) != frames[2], 60, "next frame");
        Assert.Same(frames[3], Shown(video));
        video.Stop();
        // Stop resets the index at once. The next picture after frames[3] must therefore be
        // frames[0], where going on from a pause would give frames[4].
        Assert.Equal(0, video.mCurrentIndex);
        video.Play();
        Host.StepUntil(() => Shown(video) != frames[3], 60, "restart");
        Assert.Same(frames[0], Shown(video));
    }

    [Fact]
    public void A_looping_sequence_runs_round_without_finishing()
    {
        var frames = Frames(2);
        var video = MakeSequence(frames, loop: true, autoPlay: true);
        var finished = 0;
        video.OnPlayFinished.AddListener(() => finished++);
        // Two seconds at ten frames a second take the two frames round about ten times, so an end
        // wrongly reported on any round would be counted.
        Host.StepSeconds(2);
        Assert.True(video.mPlaying);
        Assert.Equal(0, finished);
    }

    [Fact]
    public void A_missing_frame_keeps_the_one_before()
    {
        var frames = Frames(3);
        var video = MakeSequence(new Texture?[] { frames[0], null, frames[2] }, autoPlay: true);
        // Watch would list a null if the gap were shown, so its absence proves that frames[0]
        // stayed up.
        Assert.Equal(new Texture?[] { frames[0], frames[2] }, Watch(video, 30));
    }

    /// <summary>
    /// NaN is a case of its own because every ordered comparison with it is false, so a test for a
    /// rate of zero or less would let it pass. The last case has a good rate but no frames.
    /// </summary>
    [Theory]
    [InlineData(0f, 3)]
    [InlineData(float.NaN, 3)]
    [InlineData(10f, 0)]
    public void Bad_settings_leave_the_sequence_inert_and_say_so_once(float rate, int frames)
    {
        var video = MakeSequence(Frames(frames), autoPlay: true, rate: rate);
        Host.Step(5);
        // Enabling the component again gives it a second chance to warn, yet only one line may
        // appear.
        video.enabled = false;
        video.enabled = true;
        Host.Step(5);
        Assert.Equal(0, video.mCurrentIndex);
        Assert.Single(Lines(LogType.Warning), l => l.Contains("VideoSequenceFrame"));
    }

    [Fact]
    public void The_video_placeholder_goes_into_the_players_texture_property()
    {
        var go = new GameObject("Screen", typeof(MeshFilter));
        go.SetActive(false);
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material("Standard");
        var player = go.AddComponent<VideoPlayer>();
        player.playOnAwake = false;
        // A property other than the main texture shows that the placeholder follows the player's
        // setting.
        player.targetMaterialProperty = "_VideoTex";
        var placeholder = go.AddComponent<VideoDefaultTexture>();
        placeholder.mDefaultTex = new Texture2D(4, 4);
        go.SetActive(true);
        Host.Step();
        Assert.Same(placeholder.mDefaultTex, go.GetComponent<MeshRenderer>()!.material!.GetTexture("_VideoTex"));
        Assert.Empty(Lines(LogType.Error));
    }

    [Fact]
    public void The_video_placeholder_without_a_player_names_its_object()
    {
        // The object is active from the start and has no VideoPlayer; the error begins with its
        // name so that it can be found in the scene.
        new GameObject("Poster", typeof(MeshFilter), typeof(MeshRenderer), typeof(VideoDefaultTexture));
        Host.Step();
        Assert.Contains("Poster" + VideoDefaultTexture.MissingText, Lines(LogType.Error));
    }

    [Fact]
    public void WDPalyable_hides_its_objects_then_shows_them_and_plays_a_second_after_start()
    {
        var child = new GameObject("Child");
        var go = new GameObject("Show");
        go.SetActive(false);
        var director = go.AddComponent<PlayableDirector>();
        director.playOnAwake = false;
        director.playableAsset = new TimelineAsset { duration = 5 };
        // The null entry checks that an empty slot does not stop the other objects from being
        // hidden and shown.
        go.AddComponent<WDPalyable>()._childs = new GameObject?[] { child, null };
        go.SetActive(true);
        Assert.False(child.activeSelf);
        // The checks fall on both sides of the one-second delay: 0.8 seconds in, nothing has
        // changed; at 1.2 the child is visible and the director plays.
        Host.StepSeconds(0.8);
        Assert.False(child.activeSelf);
        Assert.Equal(PlayState.Paused, director.state);
        Host.StepSeconds(0.4);
        Assert.True(child.activeSelf);
        Assert.Equal(PlayState.Playing, director.state);
    }

    /// <summary>
    /// Builds a four-second timeline whose single clip runs from second 1 to second 2. The mixers
    /// are registered before the director becomes active, and the track name "Hide" is the key that
    /// ties the track to its object. With bindComponent the binding is the object's renderer, and
    /// the whole object must still be hidden.
    /// </summary>
    private (PlayableDirector director, GameObject hidden) MakeHidingTimeline(string customType, bool bindComponent)
    {
        NoActivationTrack.RegisterMixers();
        var timeline = new TimelineAsset { duration = 4 };
        var track = NoActivationTrack.CreateTrack("Hide");
        track.customType = customType;
        NoActivationTrack.CreateClip(track, 1, 1);
        timeline.tracks.Add(track);
        var hidden = new GameObject("Wall", typeof(MeshFilter), typeof(MeshRenderer));
        var go = new GameObject("Director");
        go.SetActive(false);
        var director = go.AddComponent<PlayableDirector>();
        director.playableAsset = timeline;
        director.SetGenericBinding("Hide", bindComponent ? hidden.GetComponent<MeshRenderer>() : hidden);
        // The director starts playing on activation; the tests never call Play.
        go.SetActive(true);
        return (director, hidden);
    }

    [Theory]
    [InlineData(NoActivationTrack.TypeName, false)]
    [InlineData(NoActivationTrack.ShortName, false)]
    [InlineData(NoActivationTrack.TypeName, true)]
    public void A_hiding_track_hides_its_object_while_a_clip_plays_and_shows_it_again_after(string customType, bool bindComponent)
    {
        var (director, hidden) = MakeHidingTimeline(customType, bindComponent);
        // The three checks fall at about 0.5, 1.5 and 2.5 seconds: before, inside and after the
        // clip.
        Host.StepSeconds(0.5);
        Assert.True(hidden.activeSelf);
        Host.StepSeconds(1);
        Assert.True(director.time is > 1 and < 2);
        Assert.False(hidden.activeSelf);
        Host.StepSeconds(1);
        Assert.True(hidden.activeSelf);
    }

    [Fact]
    public void The_hiding_mixer_remembers_its_object_and_starting_state_and_skips_frames_without_one()
    {
        var mixer = new NoActivationMixerPlayable();
        var track = NoActivationTrack.CreateTrack("T");
        var clip = NoActivationTrack.CreateClip(track, 0, 1);
        var inputs = new[] { new TimelineMixerInput(clip, 1f, 0) };
        // A frame without a bound object must pass without an exception and leave nothing
        // remembered, so that the first real object is still taken up afterwards.
        mixer.ProcessFrame(null!, track, null, inputs);
        Assert.Null(mixer.m_BoundObject);
        var go = new GameObject("Thing");
        mixer.ProcessFrame(null!, track, go, inputs);
        Assert.Same(go, mixer.m_BoundObject);
        // The starting state is recorded before the clip hides the object, so it reads true
        // although the object is already inactive here.
        Assert.True(mixer.m_BoundObjectInitialStateIsActive);
        Assert.False(go.activeSelf);
        // The clip's weight drops from 1 to 0, meaning that no clip plays any more, and the object
        // comes back.
        mixer.ProcessFrame(null!, track, go, new[] { new TimelineMixerInput(clip, 0f, 2) });
        Assert.True(go.activeSelf);
    }

    [Fact]
    public void The_track_hands_its_post_playback_state_to_its_mixer_and_names_new_clips()
    {
        // The state travels both ways round: a value set before the mixer exists is handed over on
        // creation, and a later change through the property reaches the mixer already made.
        var track = new NoActivationTrack { m_PostPlaybackState = PostPlaybackState.Inactive };
        var mixer = track.CreateTrackMixer();
        Assert.Equal(PostPlaybackState.Inactive, mixer.m_PostPlaybackState);
        track.postPlaybackState = PostPlaybackState.Revert;
        Assert.Equal(PostPlaybackState.Revert, mixer.m_PostPlaybackState);
        var clip = NoActivationTrack.CreateClip(NoActivationTrack.CreateTrack("T"), 0, 1);
        Assert.Equal("NoActive", clip.displayName);
        Assert.IsType<NoActivationPlayableAsset>(clip.asset);
        Assert.Equal(0, NoActivationPlayableAsset.clipCaps);
        Assert.Equal(PostPlaybackState.LeaveAsIs, new NoActivationTrack().m_PostPlaybackState);
    }
}
