/*
 * Checks the behaviour that trigger volumes share, through a subclass that writes down each call
 * it receives. Walking the body in and out makes the base class call the slots and add the volume
 * to the session's list or take it off again. The session, while playing, steps the volumes in
 * that list, so the tests compare the list and the recorded calls side by side. The angle test
 * stands apart and needs only two transforms.
 */
using System.Numerics;
using Tarvelo.Client.App;
using Tarvelo.Client.Ar;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Physics;
using Tarvelo.Engine.Rendering;

namespace Tarvelo.Client.Tests.Ar;

/// <summary>What makes a volume fire, how it joins and leaves the session's list, and its angle test.</summary>
public sealed class TriggerVolumeTests : TriggerTest
{
    /// <summary>A volume that writes down each of its slots.</summary>
    public sealed class Recorder : TriggerBase
    {
        /// <summary>
        /// Calls in the order they came; tests clear it to look at a single stretch of frames.
        /// </summary>
        public readonly List<string> mCalls = new();
        /// <summary>
        /// Makes the entry fail after it has been recorded, so "enter" is in the list even then.
        /// </summary>
        public bool mThrowOnEnter;

        protected override void OnInit() => mCalls.Add("init");

        /// <summary>
        /// Rounds to four decimals with a fixed culture, so a frame of 1/30 second reads "update
        /// 0.0333" on any machine.
        /// </summary>
        public override void OnUpdate(float deltaTime) => mCalls.Add("update " + deltaTime.ToString("0.####", System.Globalization.CultureInfo.InvariantCulture));

        protected override void OnEnter()
        {
            mCalls.Add("enter");
            if (mThrowOnEnter) throw new InvalidOperationException("content broke");
        }

        protected override void OnExit() => mCalls.Add("exit");

        /// <summary>
        /// Lets the tests call the inherited angle test. The greatest distance comes before the
        /// least one, here and in the data rows below.
        /// </summary>
        public static bool Circular(Transform self, Transform target, float angle, float maxDis, float minDis) =>
            IsInCircular(self, target, angle, maxDis, minDis);
    }

    /// <summary>
    /// Leaves out the update lines, whose number depends on how many frames a test happens to step.
    /// </summary>
    private List<string> Calls(Recorder r) => r.mCalls.Where(c => !c.StartsWith("update", StringComparison.Ordinal)).ToList();

    [Fact]
    public void A_new_volume_hides_its_box_makes_its_collider_a_trigger_and_inits_once()
    {
        var volume = AddVolume<Recorder>();

        Assert.False(volume.GetComponent<MeshRenderer>()!.enabled);
        Assert.True(volume.GetComponent<BoxCollider>()!.isTrigger);
        // Compares the raw list, so an update without the body inside would fail as well.
        Assert.Equal(new[] { "init" }, volume.mCalls);
        Assert.Equal(TriggerBase.Type.Onec, volume.mType);
    }

    // who walks through → whether the volume hears it
    [Theory]
    [InlineData("the player's body", true)]
    [InlineData("a character with another tag", false)]
    [InlineData("a rigid body with another tag", false)]
    [InlineData("the player's body, the volume without a collider", false)]
    public void Only_the_body_tagged_Player_fires_a_volume_that_has_a_collider(string who, bool fires)
    {
        var session = AddSession();
        var volume = AddVolume<Recorder>(collider: !who.Contains("without a collider", StringComparison.Ordinal));
        var walker = Body;
        if (who.StartsWith("a character", StringComparison.Ordinal))
        {
            // The player's body is switched off so that only the other walker could fire the
            // volume.
            Body.SetActive(false);
            walker = new GameObject("Passer-by") { tag = "Untagged" };
            walker.AddComponent<CharacterController>();
        }
        else if (who.StartsWith("a rigid body", StringComparison.Ordinal))
        {
            Body.SetActive(false);
            walker = new GameObject("Ball") { tag = "Content" };
            walker.AddComponent<SphereCollider>();
            // Kinematic, so that physics doesn't move the ball and it stays where `Walk` puts it.
            walker.AddComponent<Rigidbody>().isKinematic = true;
        }

        Walk(Outside, walker);
        Walk(Inside, walker);
        // Checked while the walker is still inside, since the list is empty again after the exit
        // whether or not the volume fired.
        Assert.Equal(fires, session.mTriggerBases.Contains(volume));
        Walk(Beyond, walker);

        Assert.Equal(fires ? new[] { "init", "enter", "exit" } : new[] { "init" }, Calls(volume));
        Assert.Empty(session.mTriggerBases);
    }

    [Fact]
    public void Inside_a_volume_the_playing_session_steps_it_each_frame_and_only_while_playing()
    {
        var session = AddSession(GameController.GameState.Init);
        var volume = AddVolume<Recorder>();
        Walk(Inside);
        // The volume joins the list even before the session plays; only the stepping waits for the
        // Playing state.
        Assert.Single(session.mTriggerBases);
        Host.Step(3);
        Assert.DoesNotContain(volume.mCalls, c => c.StartsWith("update", StringComparison.Ordinal));

        session.mGameState = GameController.GameState.Playing;
        volume.mCalls.Clear();
        Host.Step(3);
        Assert.Equal(new[] { "update 0.0333", "update 0.0333", "update 0.0333" }, volume.mCalls);

        Walk(Beyond);
        // Drops the updates from the frames in which the body was still leaving, so that only
        // those after the exit are looked at.
        volume.mCalls.Clear();
        Host.Step(3);
        Assert.Empty(volume.mCalls);
    }

    // what happens to the volume with the body inside → whether it comes back on re-activation
    [Theory]
    [InlineData("deactivated")]
    [InlineData("component disabled")]
    [InlineData("destroyed")]
    public void A_volume_gone_with_the_body_inside_leaves_the_session_list_without_an_exit(string how)
    {
        var session = AddSession();
        var volume = AddVolume<Recorder>();
        Walk(Inside);
        Assert.Equal(new[] { volume }, session.mTriggerBases);

        switch (how)
        {
            case "deactivated": volume.gameObject.SetActive(false); break;
            case "component disabled": volume.enabled = false; break;
            case "destroyed": Object.Destroy(volume.gameObject); break;
        }
        // Gives the engine frames to finish the destruction and to run physics without the volume.
        Host.Step(2);

        Assert.Empty(session.mTriggerBases);
        // Going away is not an exit: the list is cleaned up, yet "exit" is not recorded.
        Assert.Equal(new[] { "init", "enter" }, Calls(volume));
        Assert.Empty(Lines(LogType.Error));
        if (how != "deactivated") return;
        // Shown again around the body, the volume is entered anew.
        volume.gameObject.SetActive(true);
        Host.Step(2);
        Assert.Equal(new[] { volume }, session.mTriggerBases);
        // A second "enter" but no second "init": the set-up runs once, even when the object is
        // shown again.
        Assert.Equal(new[] { "init", "enter", "enter" }, Calls(volume));
    }

    [Fact]
    public void Without_a_session_controller_volumes_fire_and_none_is_made()
    {
        var volume = AddVolume<Recorder>();
        WalkThrough();

        Assert.Equal(new[] { "init", "enter", "exit" }, Calls(volume));
        Assert.False(GameController.HasInstance);
        // Searches inactive objects as well, so a controller made but left switched off would be
        // found.
        Assert.Null(Object.FindObjectOfType<GameController>(includeInactive: true));
    }

    [Fact]
    public void A_failing_entry_is_logged_and_the_body_still_counts_as_inside()
    {
        var session = AddSession();
        var volume = AddVolume<Recorder>(v => v.mThrowOnEnter = true);
        Walk(Inside);

        Assert.Equal(new[] { volume }, session.mTriggerBases);
        // The line is made of the volume's type name, the slot and the exception's message.
        Assert.Contains("Recorder - Enter:content broke", Lines(LogType.Error));
        // Leaving after the failed entry still takes the volume off the list.
        Walk(Beyond);
        Assert.Empty(session.mTriggerBases);
    }

    // target position, cone angle, max and min distance → inside the cone; the volume faces +z from the origin
    [Theory]
    [InlineData(0f, 0f, 5f, 90f, 10f, 1f, true)]
    [InlineData(3f, 0f, 3f, 90f, 10f, 1f, true)]      // exactly at half the angle
    [InlineData(3.1f, 0f, 3f, 90f, 10f, 1f, false)]
    [InlineData(0f, 0f, -5f, 90f, 10f, 1f, false)]    // behind
    [InlineData(0f, 0f, 10f, 90f, 10f, 1f, false)]    // at the far limit
    [InlineData(0f, 0f, 1f, 90f, 10f, 1f, false)]     // at the near limit
    [InlineData(0f, 0f, 0f, 0f, 10f, -1f, true)]      // the same point counts as ahead, never NaN
    [InlineData(0f, 0f, -5f, 360f, 10f, 1f, true)]
    public void IsInCircular_takes_distance_limits_as_open_and_the_half_angle_as_closed(float x, float y, float z, float angle, float max, float min, bool inside)
    {
        // Left in its default pose, at the origin and facing +z. For (3, 0, 3) the target is 45
        // degrees off, exactly half of 90, and counts as inside; (3.1, 0, 3) is about 45.9 degrees
        // off and doesn't. Since the distance limits are open, the row with the target at distance
        // 0 needs a least distance of -1 to pass.
        var self = new GameObject("Self").transform;
        var target = new GameObject("Target").transform;
        target.position = new Vector3(x, y, z);
        Assert.Equal(inside, Recorder.Circular(self, target, angle, max, min));
    }
}
