/*
 * Drives a packed showcase prefab end to end: the constructor loads the bundles, places a camera,
 * a walking body and the block, then instantiates the prefab and starts input. xUnit builds the
 * class anew for each test, so each starts from that same scene, while the pack is shared. The
 * gallery tests send screen clicks through Tap, and the lane test moves Body through the trigger
 * volumes. Results are read back from node states under the showcase and from log lines.
 */
using System.Numerics;
using Tarvelo.Client.Ar;
using Tarvelo.Client.Content;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Media;
using Tarvelo.Engine.Physics;
using Tarvelo.Engine.Rendering;

namespace Tarvelo.Client.Tests.Ar;

/// <summary>
/// Demo01's south-end showcase as packed, hung on block map-0001 as the session hangs it (the block at world
/// (0, 0, 14), turned 180 degrees), seen by a user turned round a metre behind the start: its gallery tapped,
/// its lane walked.
/// </summary>
public sealed class Demo01ShowcaseTests : TriggerTest, IClassFixture<Demo01Pack>
{
    private static readonly Vector3 GalleryView = new(0, 1.6f, -1);

    private readonly GameObject mShowcase;
    private readonly Camera mCamera;

    public Demo01ShowcaseTests(Demo01Pack pack)
    {
        // The app registers the hiding track's players at start; so does this run.
        NoActivationTrack.RegisterMixers();
        Assert.NotNull(AssetBundle.LoadFromFile(pack.Bundle("shaders"))?.LoadAllAssets());
        var prefabs = AssetBundle.LoadFromFile(pack.Bundle("prefabs")) ?? throw new InvalidOperationException("no prefabs bundle");
        mCamera = new GameObject("Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        mCamera.transform.SetPositionAndRotation(GalleryView, Rotations.Euler(0, 180, 0));
        Body.transform.position = new Vector3(6, 1.6f, 1);
        var block = new GameObject("map-0001").transform;
        block.SetPositionAndRotation(new Vector3(0, 0, 14), Rotations.Euler(0, 180, 0));
        // Logs are cleared after the stage is set and before the prefab is instantiated, because
        // the tests compare exact line counts. Whatever the showcase itself logs from here on
        // still counts.
        Host.ClearLogs();
        // The false keeps the prefab's local pose under the block. With the block at z 14 and
        // turned 180 degrees, block-space (x, y, z) lands at world (-x, y, 14 - z), so a point at
        // z 20 stands at world z -6, in front of the camera.
        mShowcase = Object.Instantiate(prefabs.LoadAsset<GameObject>("Map0001Showcase") ?? throw new InvalidOperationException("no showcase"), block, false);
        new GameObject("Input").AddComponent<InputManager>().isRun = true;
        Host.Step(2);
    }

    private GameObject Node(string path) => mShowcase.transform.Find(path)?.gameObject ?? throw new InvalidOperationException("no " + path);

    private void Tap(string path)
    {
        // The click goes to the projected centre of the collider, with the camera where it stands
        // now. Z is the depth ahead of the camera, and it is checked because X and Y alone do not
        // tell a point in front from one behind.
        var at = mCamera.WorldToScreenPoint(Node(path).GetComponent<Collider>()!.bounds.center);
        Assert.True(at.Z > 0, path + " is behind the camera");
        Host.Input.Click(new Vector2(at.X, at.Y));
        Host.Step(2);
    }

    /// <summary>
    /// Matches whole lines, so "fly" does not count "flyback".
    /// </summary>
    private int Count(string line) => Lines(LogType.Log).Count(l => l == line);

    [Theory]
    [InlineData("CloneOnce", 1)]
    [InlineData("CloneLoop", 3)]
    public void A_clone_pedestal_clones_once_in_Onec_and_on_every_tap_in_Loop(string pedestal, int clones)
    {
        for (var i = 0; i < 3; i++)
        {
            Tap("Gallery/" + pedestal);
            Host.StepSeconds(0.3);
        }

        Assert.Equal(clones, Node($"Gallery/{pedestal}/Nest").transform.childCount);
        // All three taps must have hit the pedestal. Without this check, a single clone under
        // CloneOnce could also come from two taps that missed.
        Assert.Equal(3, Lines(LogType.Log).Count(l => l.StartsWith(InputManager.HitText + pedestal + " -----:", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("ToggleOnce")]
    [InlineData("ToggleLoop")]
    public void A_toggle_pedestal_shows_and_hides_its_light_on_alternate_taps(string pedestal)
    {
        var light = Node($"Gallery/{pedestal}/Light");
        Assert.False(light.activeSelf);
        Tap("Gallery/" + pedestal);
        Assert.True(light.activeSelf);
        Host.StepSeconds(0.3);
        Tap("Gallery/" + pedestal);
        Assert.False(light.activeSelf);
    }

    [Fact]
    public void The_event_pedestals_fly_the_kite_out_once_and_back_on_every_tap()
    {
        var kite = Node("Kite/Body").transform;
        Assert.Equal(FlyController.FlyBackZ, kite.localPosition.Z, 3);
        Tap("Gallery/EventOnce");
        Host.StepSeconds(2);
        Assert.Equal(FlyController.FlyZ, kite.localPosition.Z, 3);
        Tap("Gallery/EventOnce");
        Host.StepSeconds(0.5);
        Tap("Gallery/EventLoop");
        Host.StepSeconds(2);
        Tap("Gallery/EventLoop");
        Host.StepSeconds(0.5);

        Assert.Equal(FlyController.FlyBackZ, kite.localPosition.Z, 3);
        // Four taps leave three enter lines: one for EventOnce, whose second tap adds nothing, and
        // two for EventLoop, which answers both with a flyback.
        Assert.Equal(1, Count("fly"));
        Assert.Equal(2, Count("flyback"));
        Assert.Equal(3, Count(EventRaycastClick.EnterText));
    }

    [Fact]
    public void The_bell_above_the_rows_answers_only_a_tap_from_within_three_metres()
    {
        Tap("Gallery/FarBell");
        // The input line shows that the tap reached the bell from the gallery view, so the zero
        // that follows comes from the bell's refusal and not from a missed click.
        Assert.Contains(Lines(LogType.Log), l => l.StartsWith(InputManager.HitText + "FarBell -----:", StringComparison.Ordinal));
        Assert.Equal(0, Count(EventRaycastClick.EnterText));

        // Only the position changes. The camera still looks towards negative z, so the bell's
        // centre has to lie below z -7 for Tap to accept it.
        mCamera.transform.position = new Vector3(1.5f, 3.4f, -7);
        Host.Step();
        Tap("Gallery/FarBell");
        Assert.Equal(1, Count(EventRaycastClick.EnterText));
        Assert.Equal(1, Count("fly"));
    }

    [Fact]
    public void The_lift_rises_floats_with_its_veil_hidden_and_sinks_back_to_rest()
    {
        var lift = Node("Gallery/Lift");
        var clips = lift.GetComponent<TimelineAnimation>()!;
        var veil = Node("Gallery/Lift/Veil");
        Host.StepSeconds(0.5);
        Assert.Equal("Rest", clips.curAnimName);
        var rest = lift.transform.position.Y;
        Assert.True(veil.activeSelf);

        Tap("Gallery/TimelineClipOnce");
        Assert.Equal("Rise", clips.curAnimName);
        Host.StepSeconds(2);
        // The rise joins the floating loop at the top, which a hiding track keeps the veil off for.
        Assert.Equal("Float", clips.curAnimName);
        Assert.True(lift.transform.position.Y > rest + 0.5f, $"the lift at {lift.transform.position.Y}, at rest {rest}");
        Assert.False(veil.activeSelf);
        // Another 2.5 seconds show that Float holds until a tap, rather than running on into
        // another clip.
        Host.StepSeconds(2.5);
        Assert.Equal("Float", clips.curAnimName);

        Tap("Gallery/TimelineClipLoop");
        Assert.Equal("Sink", clips.curAnimName);
        Host.StepSeconds(2);
        Assert.Equal("Rest", clips.curAnimName);
        Assert.Equal(rest, lift.transform.position.Y, 2);
        Assert.True(veil.activeSelf);
    }

    [Fact]
    public void The_timeline_pedestals_start_their_shows_and_the_animation_pedestals_drive_the_spinner()
    {
        var burst = Node("Gallery/Burst");
        var carousel = Node("Gallery/Carousel");
        Assert.False(burst.activeSelf || carousel.activeSelf);
        Tap("Gallery/TimelineOnce");
        Tap("Gallery/TimelineLoop");
        Assert.True(burst.activeSelf && carousel.activeSelf);
        Assert.True(burst.GetComponent<PlayableDirector>()!.state == PlayState.Playing);

        var spinner = Node("Gallery/Spinner").GetComponent<Animator>()!;
        Tap("Gallery/AnimationOnce");
        Assert.Equal("Spin", spinner.GetCurrentAnimatorStateInfo().name);
        Host.StepSeconds(0.3);
        Tap("Gallery/AnimationLoop");
        Assert.Equal("Hop", spinner.GetCurrentAnimatorStateInfo().name);
    }

    [Fact]
    public void Walking_down_the_lane_drives_each_volume_and_a_second_walk_clones_again()
    {
        var windmill = Node("Lane/Windmill").GetComponent<Animator>()!;
        var flip = Node("Lane/FlipBoard").GetComponent<VideoSequenceFrame>()!;
        var poster = Node("Lane/Poster").GetComponent<VideoPlayer>()!;
        Assert.False(Node("Lane/Fountain").activeSelf);
        Assert.False(flip.mPlaying);

        var states = new HashSet<string>();
        void Walk(float fromZ, float toZ)
        {
            // The cast applies before the multiplication: from 1 to -21 gives 22 * 10 = 220 steps
            // of 0.1 m, so 221 positions with both ends. A walk shorter than one metre would give
            // 0 steps and divide by zero, so keep the ends at least a metre apart.
            var steps = (int)MathF.Abs(toZ - fromZ) * 10;
            for (var i = 0; i <= steps; i++)
            {
                Body.transform.position = new Vector3(6, 1.6f, fromZ + (toZ - fromZ) * i / steps);
                Host.Step();
                states.Add(windmill.GetCurrentAnimatorStateInfo().name);
                if (Body.transform.position.Z is < -9.6f and > -10.4f)
                    Assert.True(flip.mPlaying && poster.isPlaying, "the video volume plays its board and screen");
            }
            // Two more steps give the scene time to react to the final position before the caller
            // checks it.
            Host.Step(2);
        }

        Walk(1, -21);
        // States were sampled at every step, so a passing Spin is not missed. Sorting makes the
        // comparison independent of the set's order.
        Assert.Equal(["Idle", "Spin"], states.Order());
        Assert.True(Node("Lane/Fountain").activeSelf);
        Assert.False(flip.mPlaying);
        Assert.True(poster.isPaused);
        Assert.Equal(1, Node("Lane/SparkSpot").transform.childCount);

        Walk(-21, 1);
        // The child from the first walk is still there, so the way back makes two. The log lines
        // below likewise hold one entry per walk.
        Assert.Equal(2, Node("Lane/SparkSpot").transform.childCount);
        Assert.Equal(2, Count("LoadAssetTrigger - Enter"));
        Assert.Equal(2, Count("CloneTrigger - Enter"));
        Assert.Equal(2, Count("EventTrigger - Enter"));
    }
}
