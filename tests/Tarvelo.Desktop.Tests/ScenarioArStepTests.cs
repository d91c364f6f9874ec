/*
 * Plays pose, walk and tap-object steps against a small scene on an engine inside the test
 * process, without starting the app. BuildStreet sets up the scene and must come before Play in
 * tests that need a tracker or a target. Play then parses the script and steps the engine until
 * the runner has a verdict. Results are read from the runner's text, from the contacts gathered by
 * ContactLog and from the state of the tracker and the light.
 */
using System.Numerics;
using Tarvelo.Client.Ar;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Hosting;
using Tarvelo.Engine.Physics;
using Tarvelo.Engine.Rendering;
using Tarvelo.Engine.Ui;
using Tarvelo.Platform.Ar;
using Tarvelo.Platform.Device;

namespace Tarvelo.Desktop.Tests;

/// <summary>
/// The scenario steps that move and tap in an experience, played in-process on a headless engine: a running AR
/// session whose camera carries a "Player" body, a thin volume across the street 5 m ahead, and a lamp with a
/// toggle 8 m ahead on the tap layer.
/// </summary>
[Collection(InProcessEngine.Name)]
public sealed class ScenarioArStepTests : IDisposable
{
    private readonly HeadlessHost mHost = new(new EngineOptions { EchoLogToConsole = false });
    private readonly StringWriter mOut = new();
    /// <summary>
    /// ContactLog adds to this same list from its trigger callbacks, so the order of entries is the
    /// order of contacts.
    /// </summary>
    private readonly List<string> mContacts = new();
    private MotionTracker mTracker = null!;
    private GameObject mLight = null!;

    public ScenarioArStepTests() => mHost.Step();

    public void Dispose() => mHost.Dispose();

    private void BuildStreet()
    {
        // The AR device and the camera permission are set before the session object is created, so
        // the session finds both in place when it first runs.
        ArDevice.Current.Configure(new ArSettings());
        PermissionService.Current.SetState("CAMERA", PermissionState.Granted);
        var camera = new GameObject("Camera") { tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        var body = new GameObject("Body") { tag = "Player" };
        // With false the body takes the camera as its origin instead of keeping its world
        // position, so it sits at the camera and moves with it.
        body.transform.SetParent(camera.transform, false);
        body.AddComponent<CharacterController>();
        var session = new GameObject("ARSession").AddComponent<ARSession>();
        var tracking = new GameObject("MotionTracking");
        tracking.transform.SetParent(session.transform);
        mTracker = tracking.AddComponent<MotionTracker>();

        var volume = new GameObject("Gate");
        volume.transform.position = new Vector3(0, 1.6f, 5);
        var box = volume.AddComponent<BoxCollider>();
        // Centred at z 5 and 0.2 m thick, the volume spans z 4.9 to 5.1, and x from -2 to 2. A
        // walk along x 0 from z 0 to 10 must pass right through it.
        box.size = new Vector3(4, 4, 0.2f);
        box.isTrigger = true;
        volume.AddComponent<ContactLog>().mSeen = mContacts;

        mLight = new GameObject("Light");
        var lamp = new GameObject("Lamp") { layer = PhysicsLayers.RaycastClick };
        lamp.transform.position = new Vector3(0, 1.6f, 8);
        lamp.AddComponent<BoxCollider>();
        // The lamp is inactive while its toggle is added and filled in, so the component does not
        // become active before it has its target and its default state.
        lamp.SetActive(false);
        var toggle = lamp.AddComponent<ActiveClickRaycast>();
        toggle.mTarget = mLight;
        toggle.mDefaultActive = false;
        lamp.SetActive(true);
        // Stands where the lamp stands but has no collider, for the case in which an object is
        // found and still cannot be tapped.
        new GameObject("Sign").transform.position = new Vector3(0, 1.6f, 8);
        new GameObject("Input").AddComponent<InputManager>().isRun = true;
        // Lets the new components run before a script starts. The tap test relies on this: it
        // expects the light to be off already, and nothing but the toggle's default switches it
        // off here.
        mHost.Step(3);
    }

    /// <summary>
    /// Parsing comes first, so an unreadable script throws before the engine moves. The runner
    /// advances only as the host steps, and a null Passed means it is still going; 5000 bounds the
    /// wait. Line endings are made uniform so that expected texts can contain "\n" on each
    /// platform.
    /// </summary>
    private string Play(string script)
    {
        var runner = ScenarioRunner.Start(ScenarioScript.Parse(script), mOut, null);
        mHost.StepUntil(() => runner.Passed is not null, 5000, "the scenario's end");
        return mOut.ToString().ReplaceLineEndings("\n");
    }

    [Fact]
    public void A_walk_through_a_volume_enters_and_leaves_it_and_ends_where_it_was_sent()
    {
        BuildStreet();
        // The second walk goes to the place already reached and takes zero seconds, which is the
        // shortest duration allowed. It must finish without adding contacts.
        var output = Play("pose 0 1.6 0 0\nwalk 0 10 3\nwalk 0 10 0\n");

        Assert.DoesNotContain("FAIL", output);
        Assert.Contains("ok walk 0 10 3\n", output);
        // The whole list is compared, so a repeated contact or one in the wrong order fails too.
        Assert.Equal(new[] { "enter Body", "exit Body" }, mContacts);
        Assert.Equal(new Vector3(0, 1.6f, 10), Camera.main!.transform.position);
    }

    [Fact]
    public void A_pose_turns_and_places_the_camera_and_a_walk_keeps_that_heading_and_height()
    {
        BuildStreet();
        var output = Play("pose 2 1.2 -3 90 10\nwalk -2 1 1\n");

        Assert.DoesNotContain("FAIL", output);
        // The walk names only x and z, so height 1.2, heading 90 and the fifth pose argument 10
        // must come through unchanged. Its path ends at z 1, short of the volume at 4.9, hence no
        // contacts.
        Assert.Equal(new CameraPose(new Vector3(-2, 1.2f, 1), 90, 10), mTracker.pose);
        Assert.Empty(mContacts);
    }

    [Fact]
    public void Tapping_the_lamp_hits_it_at_its_collider_and_toggles_its_light()
    {
        BuildStreet();
        Assert.False(mLight.activeSelf);
        var output = Play("pose 0 1.6 0 0\ntap-object Lamp\n");

        Assert.DoesNotContain("FAIL", output);
        // The log line shows that the tap hit the lamp itself; the light's state then shows that
        // the hit reached the toggle.
        Assert.Contains(mHost.LogTexts(LogType.Log), l => l.StartsWith(InputManager.HitText + "Lamp -----:", StringComparison.Ordinal));
        Assert.True(mLight.activeSelf);
    }

    // a script after the street is built → the start of its failure line
    [Theory]
    [InlineData("pose 0 1.6 0 180\ntap-object Lamp\n", "FAIL tap-object Lamp (line 2): Lamp is behind the camera")]
    [InlineData("pose 0 1.6 0 80\ntap-object Lamp\n", "FAIL tap-object Lamp (line 2): Lamp is off screen at (")]
    [InlineData("pose 0 1.6 0 0\ntap-object Nothing\n", "FAIL tap-object Nothing (line 2): no active object Nothing")]
    [InlineData("pose 0 1.6 0 0\ntap-object Sign\n", "FAIL tap-object Sign (line 2): Sign has no enabled collider")]
    [InlineData("pose 0 1.6 0 0 ui\ntap-object Lamp\n", "FAIL tap-object Lamp (line 2): Lamp is under the UI element Panel")]
    [InlineData("pose 0 1.6 0 0 lost\nwalk 0 10 1\n", "FAIL walk 0 10 1 (line 2): tracking is lost after 11 s")]
    [InlineData("pose 0 1.6 0 0\nwalk 0 10 -1\n", "FAIL walk 0 10 -1 (line 2): a walk takes zero or more seconds")]
    public void A_step_that_cannot_be_done_as_a_user_would_fails_with_its_reason(string script, string failure)
    {
        // The headings place the lamp 8 m ahead differently: 180 puts it behind the camera, while
        // 80 leaves it about 1.4 m in front but 7.9 m to the side, so it is off screen rather than
        // behind.
        BuildStreet();
        if (script.Contains(" ui\n", StringComparison.Ordinal)) AddPanelOverTheMiddle();
        if (script.Contains(" lost\n", StringComparison.Ordinal)) mTracker.status = MotionTrackingStatus.NotTracking;
        // The words "ui" and "lost" are marks for this test, not script arguments, and pose would
        // refuse them as numbers. They are removed after the scene has been changed, so "pose 0
        // 1.6 0 0 lost" is played as "pose 0 1.6 0 0".
        script = script.Replace(" ui\n", "\n", StringComparison.Ordinal).Replace(" lost\n", "\n", StringComparison.Ordinal);

        var output = Play(script);

        Assert.False(ScenarioRunnerPassed(output));
        // The added line break lets the failure match only at the start of a line, the first one
        // included. Its end stays open, since the off-screen message goes on with coordinates.
        Assert.Contains("\n" + failure, "\n" + output);
        Assert.False(mLight.activeSelf);
    }

    [Theory]
    [InlineData("pose 0 1.6 0 0\n", "FAIL pose 0 1.6 0 0 (line 1): no AR motion tracker in this scene")]
    [InlineData("walk 1 1 1\n", "FAIL walk 1 1 1 (line 1): no AR motion tracker in this scene")]
    public void Moving_outside_an_experience_fails(string script, string failure)
    {
        // BuildStreet is left out on purpose: without it the scene has no tracker, and the first
        // step must fail.
        Assert.StartsWith(failure, Play(script));
    }

    [Theory]
    [InlineData("pose 1 2 3", "line 1: pose takes 4 to 5 arguments")]
    [InlineData("pose 1 2 3 north", "line 1: 'north' is not a number")]
    [InlineData("walk 1 2", "line 1: walk takes 3 argument(s)")]
    [InlineData("walk 1 2 NaN", "line 1: 'NaN' is not a number")]
    [InlineData("tap-object", "line 1: tap-object takes 1 argument(s)")]
    public void Moving_steps_that_do_not_read_are_refused_before_the_run(string script, string error)
    {
        // Only the parser is called, so the error comes before a runner exists. .NET's own number
        // parsing accepts "NaN", so that row holds the script parser to a stricter reading.
        var e = Assert.Throws<InvalidDataException>(() => ScenarioScript.Parse(script));
        Assert.Equal(error, e.Message);
    }

    /// <summary>
    /// Judges by the printed text alone: a run counts as passed when no FAIL appears in it.
    /// </summary>
    private static bool ScenarioRunnerPassed(string output) => !output.Contains("FAIL", StringComparison.Ordinal);

    private static void AddPanelOverTheMiddle()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var panel = new GameObject("Panel");
        var rt = panel.AddComponent<RectTransform>();
        rt.SetParent(canvas.transform, false);
        // Anchors and pivot at one half centre the 300 by 300 panel on the canvas. With the camera
        // at heading 0 the lamp lies straight ahead, in the middle of the view, and so under the
        // panel.
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(300, 300);
        panel.AddComponent<Image>();
    }

    private sealed class ContactLog : Behaviour
    {
        /// <summary>
        /// Assigned by BuildStreet right after the component is added and before the engine steps
        /// again, so the callbacks find a list.
        /// </summary>
        public List<string> mSeen = null!;

        protected override void OnTriggerEnter(Collider other) => mSeen.Add("enter " + other.name);

        protected override void OnTriggerExit(Collider other) => mSeen.Add("exit " + other.name);
    }
}
