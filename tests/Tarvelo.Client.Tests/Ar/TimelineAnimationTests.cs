/*
 * Checks how TimelineAnimation plays named stretches of one timeline: looping, going on to a
 * joined clip, falling back to the default, or holding at the end. Each test builds its object
 * with `Make`, steps the host's clock, and reads back the current clip name, the player's time and
 * its state. The clips in `Segments` occupy separate stretches, so the time alone tells which clip
 * is running.
 */
using System.Numerics;
using Tarvelo.Client.Ar;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Media;

namespace Tarvelo.Client.Tests.Ar;

public sealed class TimelineAnimationTests : ClientTest
{
    /// <summary>
    /// `from` and `to` are seconds on the shared timeline, and an empty `join` means that no
    /// successor is named.
    /// </summary>
    private static AnimClip Clip(string name, float from, float to, bool loop, string join = "") =>
        new() { name = name, interval = new Vector2(from, to), loop = loop, joinName = join };

    /// <summary>
    /// Builds the object switched off, so the default name and clips are in place before anything
    /// wakes. The director doesn't play on awake, which leaves the start to TimelineAnimation. The
    /// 20-second asset outlasts each clip in use, so a stop or jump comes from a clip's interval
    /// and not from the end of the timeline.
    /// </summary>
    private static TimelineAnimation Make(string defaultName, params AnimClip[] clips)
    {
        var go = new GameObject("Timeline");
        go.SetActive(false);
        var director = go.AddComponent<PlayableDirector>();
        director.playOnAwake = false;
        director.playableAsset = new TimelineAsset { duration = 20 };
        var anim = go.AddComponent<TimelineAnimation>();
        anim.defaultAnimName = defaultName;
        anim.animClips.AddRange(clips);
        go.SetActive(true);
        return anim;
    }

    /// <summary>
    /// One clip for each way of ending: "idle" and "run" loop, "walk" joins a clip that exists,
    /// "wave" joins none, "bow" joins itself and "lost" names a clip that isn't in the list. The
    /// clip objects are shared by the tests of this class, so a test must not change them.
    /// </summary>
    private static readonly AnimClip[] Segments =
    {
        Clip("idle", 0, 2, loop: true),
        Clip("walk", 2, 4, loop: false, join: "run"),
        Clip("run", 4, 6, loop: true),
        Clip("wave", 6, 7, loop: false),
        Clip("bow", 8, 9, loop: false, join: "bow"),
        Clip("lost", 10, 11, loop: false, join: "nowhere"),
    };

    private double Time(TimelineAnimation a) => a.mTimelinePlayer!.time;

    [Fact]
    public void The_default_clip_plays_at_start_and_loops_within_its_interval()
    {
        var anim = Make("idle", Segments);
        // Five seconds are two and a half rounds of the 0 to 2 interval; without the loop the time
        // would stand outside it.
        Host.StepSeconds(5);
        Assert.Equal("idle", anim.curAnimName);
        Assert.InRange(Time(anim), 0, 2);
        Assert.Equal(PlayState.Playing, anim.mTimelinePlayer!.state);
    }

    [Fact]
    public void A_clip_goes_on_with_its_join_clip()
    {
        var anim = Make("idle", Segments);
        Host.Step();
        anim.Play("walk");
        Assert.Equal(2, Time(anim), 3);
        // "walk" uses up two of the three seconds (2 to 4), which leaves about one second in
        // "run", near time 5.
        Host.StepSeconds(3);
        Assert.Equal("run", anim.curAnimName);
        Assert.InRange(Time(anim), 4, 6);
    }

    [Fact]
    public void A_clip_without_a_join_returns_to_the_default()
    {
        var anim = Make("idle", Segments);
        Host.Step();
        anim.Play("wave");
        // "wave" lasts one second, so about half a second of "idle" has run by now.
        Host.StepSeconds(1.5);
        Assert.Equal("idle", anim.curAnimName);
        Assert.InRange(Time(anim), 0, 2);
    }

    [Theory]
    [InlineData("bow", 9)]
    [InlineData("lost", 11)]
    public void A_clip_whose_successor_is_itself_or_unknown_holds_at_its_end(string clip, double end)
    {
        var anim = Make("idle", Segments);
        Host.Step();
        anim.Play(clip);
        Host.StepSeconds(3);
        Assert.Equal(clip, anim.curAnimName);
        Assert.Equal(end, Time(anim), 3);
        Assert.Equal(PlayState.Paused, anim.mTimelinePlayer!.state);
        // A held clip leaves the player paused, so playing another has to start the player again
        // as well as move its time.
        anim.Play("run");
        Host.StepSeconds(0.5);
        Assert.Equal(PlayState.Playing, anim.mTimelinePlayer.state);
        Assert.InRange(Time(anim), 4, 6);
    }

    [Fact]
    public void A_non_looping_default_without_join_holds_at_its_end()
    {
        var anim = Make("intro", Clip("intro", 0, 1, loop: false));
        // The default is the very clip that ended, so there is nothing else to return to and it
        // holds at 1.
        Host.StepSeconds(3);
        Assert.Equal(1, Time(anim), 3);
        Assert.Equal(PlayState.Paused, anim.mTimelinePlayer!.state);
    }

    [Fact]
    public void An_unknown_name_is_reported_and_clears_the_current_clip_so_the_old_one_can_play_again()
    {
        var anim = Make("idle", Segments);
        Host.Step();
        anim.Play("run");
        Host.Step();
        anim.Play("nope");
        Assert.Contains(TimelineAnimation.NotFoundText + "nope", Lines(LogType.Error));
        Assert.Null(anim.mCurAnimClip);
        Assert.Equal("", anim.curAnimName);
        // Asking for the clip that is already current does nothing, so "run" restarts at 4 only
        // because the failed call cleared it.
        anim.Play("run");
        Assert.Equal("run", anim.curAnimName);
        Assert.Equal(4, Time(anim), 3);
    }

    [Fact]
    public void Playing_the_clip_already_playing_changes_nothing()
    {
        var anim = Make("idle", Segments);
        Host.StepSeconds(1);
        var t = Time(anim);
        anim.Play("idle");
        // Compared exactly, as no frame passes between the two reads; a restart would put the time
        // back to 0.
        Assert.Equal(t, Time(anim));
    }

    [Fact]
    public void GetAnimClipByName_finds_the_first_of_that_name()
    {
        var first = Clip("a", 0, 1, false);
        var anim = Make("", first, Clip("a", 2, 3, false));
        Assert.Same(first, anim.GetAnimClipByName("a"));
        Assert.Null(anim.GetAnimClipByName("b"));
    }

    [Fact]
    public void Without_a_timeline_player_it_says_so_once_and_does_nothing()
    {
        // No PlayableDirector is on this object. The single warning covers both the three frames
        // and the later call, and "other" raises no not-found error although it is missing from
        // the list.
        var anim = new GameObject("Bare").AddComponent<TimelineAnimation>();
        anim.defaultAnimName = "idle";
        anim.animClips.Add(Clip("idle", 0, 1, true));
        Host.Step(3);
        anim.Play("other");
        Assert.Single(Lines(LogType.Warning), l => l.Contains("TimelineAnimation"));
        Assert.Empty(Lines(LogType.Error));
        Assert.Equal("", anim.curAnimName);
    }
}
