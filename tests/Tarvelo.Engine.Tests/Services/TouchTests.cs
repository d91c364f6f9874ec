/*
 * Feeds raw finger reports into InputState and checks what the static Input class shows for them
 * frame by frame. Reports wait until mHost.Step, which turns them into touches with a phase and
 * the movement since the previous frame; Seen then renders that frame as strings for comparison.
 * Order in the list matters too: fingers stay in the order in which they were put down.
 */
using System.Numerics;
using Tarvelo.Engine.Hosting;
using Tarvelo.Engine.Input;

namespace Tarvelo.Engine.Tests.Services;

using Input = Tarvelo.Engine.Input.Input;

public sealed class TouchTests : IDisposable
{
    private readonly HeadlessHost mHost = new();

    public void Dispose() => mHost.Dispose();

    private InputState In => mHost.Input;

    /// <summary>This frame's touches as "finger:phase@x,y+dx,dy", in order.</summary>
    private static string[] Seen()
    {
        var all = Input.touches;
        Assert.Equal(Input.touchCount, all.Length);
        var list = new string[all.Length];
        for (var i = 0; i < all.Length; i++)
        {
            var t = all[i];
            // GetTouch must agree with the array index by index, so a test that calls Seen checks
            // both ways of reading.
            Assert.Equal(t, Input.GetTouch(i));
            list[i] = $"{t.fingerId}:{t.phase}@{t.position.X},{t.position.Y}+{t.deltaPosition.X},{t.deltaPosition.Y}";
        }
        return list;
    }

    [Fact]
    public void Several_fingers_go_through_every_phase_and_keep_their_ids()
    {
        In.TouchBegin(1, new Vector2(10, 10));
        In.TouchBegin(2, new Vector2(100, 100));
        mHost.Step();
        Assert.Equal(["1:Began@10,10+0,0", "2:Began@100,100+0,0"], Seen());

        In.TouchMove(1, new Vector2(12, 11));
        In.TouchMove(1, new Vector2(15, 12)); // moves within one frame add up
        mHost.Step();
        // Finger 1 went from 10,10 to 15,12, so its delta is 5,2; finger 2 sent no report and is
        // still listed, as Stationary.
        Assert.Equal(["1:Moved@15,12+5,2", "2:Stationary@100,100+0,0"], Seen());

        In.TouchBegin(7, new Vector2(50, 60));
        In.TouchEnd(2);
        In.TouchMove(1, new Vector2(15, 12)); // reported but not moved
        mHost.Step();
        Assert.Equal(["1:Stationary@15,12+0,0", "2:Ended@100,100+0,0", "7:Began@50,60+0,0"], Seen());

        In.TouchMove(7, new Vector2(40, 60));
        In.TouchCancel(1);
        mHost.Step();
        // The plus sign belongs to the format, so +-10,0 is a delta of -10 on x.
        Assert.Equal(["1:Canceled@15,12+0,0", "7:Moved@40,60+-10,0"], Seen());

        In.TouchMove(7, new Vector2(41, 61));
        In.TouchEnd(7);
        mHost.Step();
        // A move and a lift in one frame merge into Ended, which carries the last position and
        // delta.
        Assert.Equal(["7:Ended@41,61+1,1"], Seen());

        mHost.Step();
        Assert.Empty(Seen());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tap_shows_began_then_ended_even_when_both_came_between_two_frames(bool useTapHelper)
    {
        if (useTapHelper) In.Tap(3, new Vector2(20, 30));
        else
        {
            In.TouchBegin(3, new Vector2(20, 30));
            In.TouchEnd(3);
        }
        mHost.Step();
        // The end is held back a frame, so a game that polls once per frame can't miss the tap.
        Assert.Equal(["3:Began@20,30+0,0"], Seen());
        mHost.Step();
        Assert.Equal(["3:Ended@20,30+0,0"], Seen());
        mHost.Step();
        Assert.Empty(Seen());
    }

    [Fact]
    public void A_finger_lifted_and_put_down_again_between_frames_ends_first_then_begins_again()
    {
        In.TouchBegin(1, new Vector2(1, 1));
        In.TouchBegin(2, new Vector2(9, 9));
        mHost.Step();
        In.TouchEnd(1);
        // A frame shows a single phase per finger, so this new touch waits for the Step after the
        // next one. It then counts as newly added and comes after finger 2.
        In.TouchBegin(1, new Vector2(5, 5));
        In.TouchMove(2, new Vector2(8, 9));
        mHost.Step();
        Assert.Equal(["1:Ended@1,1+0,0", "2:Moved@8,9+-1,0"], Seen());
        mHost.Step();
        Assert.Equal(["2:Stationary@8,9+0,0", "1:Began@5,5+0,0"], Seen());
    }

    [Fact]
    public void Reports_about_fingers_that_are_not_down_are_ignored()
    {
        In.TouchMove(4, new Vector2(1, 1));
        In.TouchEnd(5);
        In.TouchCancel(6);
        mHost.Step();
        Assert.Empty(Seen());
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));
    }

    [Fact]
    public void With_multi_touch_off_only_the_first_finger_is_reported()
    {
        In.TouchBegin(1, new Vector2(1, 1));
        In.TouchBegin(2, new Vector2(2, 2));
        mHost.Step();
        // No Step follows: the switch filters what is read while the second finger stays tracked,
        // so turning it on again brings the count back to 2.
        Input.multiTouchEnabled = false;
        Assert.Equal(["1:Began@1,1+0,0"], Seen());
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(1));
        Input.multiTouchEnabled = true;
        Assert.Equal(2, Input.touchCount);
    }

    [Fact]
    public void Release_all_cancels_every_touch()
    {
        In.TouchBegin(1, new Vector2(1, 1));
        In.TouchBegin(2, new Vector2(2, 2));
        mHost.Step();
        In.ReleaseAll();
        mHost.Step();
        Assert.Equal(["1:Canceled@1,1+0,0", "2:Canceled@2,2+0,0"], Seen());
        mHost.Step();
        Assert.Empty(Seen());
    }

    [Fact]
    public void Many_fingers_at_once()
    {
        for (var id = 0; id < 12; id++) In.TouchBegin(100 + id, new Vector2(id, id));
        mHost.Step();
        for (var id = 0; id < 12; id += 2) In.TouchEnd(100 + id);
        mHost.Step();
        // The six lifted fingers still count in the frame that reports their end, and are gone one
        // Step later.
        Assert.Equal(12, Input.touchCount);
        mHost.Step();
        Assert.Equal([101, 103, 105, 107, 109, 111], Input.touches.Select(t => t.fingerId));
    }
}
