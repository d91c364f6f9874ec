/*
 * Checks how the cloud localization filter paces its requests, reports failures and places the
 * blocks it finds. xUnit makes a new instance for each test and first runs InitializeAsync, which
 * starts the local service on a temporary map folder and builds a session with a tracker and a
 * filter below it. No frame is stepped there, so a test can still change settings before the first
 * request. The tests then step the host and read mResponses, which the filter's OnResponse event
 * fills. Two clocks matter: host frames of 1/30 s, and the wall clock that the network answers
 * follow.
 */
using System.Numerics;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Hosting;
using Tarvelo.Engine.Rendering;
using Tarvelo.LocalServices;
using Tarvelo.LocalServices.Positioning;
using Tarvelo.Platform.Ar;
using Tarvelo.Platform.Device;

namespace Tarvelo.Platform.Tests.Ar;

/// <summary>The filter against the real positioning service on 127.0.0.1, stepped on the headless host.</summary>
public sealed class CloudLocalizationFilterTests : IAsyncLifetime
{
    /// <summary>
    /// The tests depend on these numbers: the block stands at (0, 0, 10) turned by 90°, and the
    /// camera set up below at z = 4 is 1 away from the zone centre, well within the radius of 5.
    /// </summary>
    private const string Site = """
        { "site": "square", "start": { "position": [0, 1.6, 0], "yaw": 0 },
          "blocks": [ { "id": "map-a", "name": "Square", "position": [0, 0, 10], "yaw": 90, "zone": { "centre": [0, 5], "radius": 5 }, "viewAngle": 90 } ] }
        """;

    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "tarvelo-arcls-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost mHost = new(new EngineOptions { EchoLogToConsole = false });
    private readonly HttpClient mHttp = new();
    /// <summary>
    /// Answers in order of arrival. The list is not cleared during a test, so an index or count
    /// refers to the whole test.
    /// </summary>
    private readonly List<LocalizationResponse> mResponses = new();
    private LocalServicesHost mServices = null!;
    private ARSession mSession = null!;
    private MotionTracker mTracker = null!;
    private CloudLocalizationFilter mFilter = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(mFolder, "maps"));
        await File.WriteAllTextAsync(Path.Combine(mFolder, "maps", "square.json"), Site);
        mServices = await LocalServicesHost.StartAsync(new LocalServicesOptions
        {
            PackagesRoot = Path.Combine(mFolder, "packages"),
            DataRoot = Path.Combine(mFolder, "data"),
            MapsRoot = Path.Combine(mFolder, "maps"),
            EnableControl = true,
            // The service lets every request through: the pacing under test is the filter's own.
            Positioning = new PositioningSettings { minIntervalMs = 0, qpsLimit = 1000 },
            Log = _ => { },
        });

        // The device settings and the camera permission are in place before the session component
        // exists, so no frame can run without them.
        ArDevice.Current.Configure(new ArSettings());
        PermissionService.Current.SetState("CAMERA", PermissionState.Granted);
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.tag = Camera.MainCameraTag;
        mSession = new GameObject("ARSession").AddComponent<ARSession>();
        mTracker = Child<MotionTracker>("MotionTracking");
        mFilter = Child<CloudLocalizationFilter>("Localization");
        // With its own settings in use, the filter does not depend on the static settings that
        // another test fills.
        mFilter.useGlobalServiceConfig = false;
        mFilter.serviceConfig = new CloudServiceSettings
        {
            serverAddress = mServices.ClsAddress,
            apiKey = mServices.Positioning.ApiKey,
            secretKey = mServices.Positioning.ApiSecret,
            appId = mServices.Positioning.AppId,
        };
        mFilter.site = "square";
        // Headless frames run ahead of the wall clock while a test waits on the network: a long timeout keeps a
        // slow answer from timing out where the timeout is not what is tested.
        mFilter.timeParameters = new RequestTimeParameters { timeout = 600_000, requestInterval = 1000 };
        mFilter.OnResponse += mResponses.Add;
        // Inside the block's zone, turned 30° to the right: the block is within the view angle.
        mTracker.SetPose(new CameraPose(new Vector3(0, 1.6f, 4), 30, 0));
    }

    /// <summary>
    /// The object is put under the session before the component is added, so the component has the
    /// session above it from the moment it exists.
    /// </summary>
    private T Child<T>(string name) where T : Behaviour, new()
    {
        var go = new GameObject(name);
        go.transform.SetParent(mSession.transform);
        return go.AddComponent<T>();
    }

    public async Task DisposeAsync()
    {
        // The host goes first so that no frame can send to a service that is shutting down. The
        // folder goes last because the service has its data and maps in it.
        mHost.Dispose();
        mHttp.Dispose();
        await mServices.DisposeAsync();
        Directory.Delete(mFolder, true);
    }

    /// <summary>
    /// The count is a total since the start of the test: waiting for 2 after waiting for 1 steps
    /// until one more answer is in. The limit is in real time because the answer comes over a real
    /// connection.
    /// </summary>
    private void WaitForResponses(int count) =>
        mHost.StepUntilRealtime(() => mResponses.Count >= count, TimeSpan.FromSeconds(20), $"{count} responses");

    /// <summary>
    /// Sets a fault on the running service. The status check makes a mistyped action fail here and
    /// not as a puzzling result later in the test.
    /// </summary>
    private async Task Control(string action)
    {
        using var res = await mHttp.PostAsync(mServices.BaseUrl + "/_control/" + action, null);
        res.EnsureSuccessStatusCode();
    }

    [Fact]
    public void A_found_block_is_one_scene_object_posed_at_the_camera_when_sent_times_the_answer()
    {
        // Seen from (0, 1.6, 4) turned 30° right, the block is about 3 to the left, 1.6 below and
        // 5.2 ahead. Combined with the camera pose at sending, that has to give (0, 0, 10) again.
        WaitForResponses(1);
        var found = mResponses[0];
        Assert.Equal(LocalizationStatus.Found, found.Status);
        var block = Assert.Single(found.Blocks);
        Assert.Equal(("map-a", "Square"), (block.Id, block.Name));
        Assert.Equal(0, block.Transform.position.X, 3);
        Assert.Equal(0, block.Transform.position.Y, 3);
        Assert.Equal(10, block.Transform.position.Z, 3);
        Assert.True(Rotations.Angle(block.Transform.rotation, Rotations.Euler(0, 90, 0)) < 0.1f);
        Assert.NotNull(found.ServerResponseDuration);
        Assert.NotNull(found.ServerCalculationDuration);
        Assert.Null(found.ErrorMessage);

        // The camera walks on before the next answer; the block stays where it is, as the same object.
        mTracker.SetPose(new CameraPose(new Vector3(1, 1.6f, 6), 0, 0));
        WaitForResponses(2);
        var again = Assert.Single(mResponses[1].Blocks);
        // Identity is compared, not just the pose: content hung under the block's transform must
        // survive the next answer.
        Assert.Same(block.Transform, again.Transform);
        Assert.Equal(10, again.Transform.position.Z, 3);
        Assert.Same(block.Transform, mFilter.GetBlock("map-a"));
    }

    [Fact]
    public void One_request_is_in_flight_and_the_next_goes_an_interval_after_the_answer()
    {
        WaitForResponses(1);
        Assert.Equal(1, mFilter.sentCount);
        Assert.True(mResponses[0].Timestamp > 0);
        // 29 frames of 1/30 s after the answer: still inside the interval.
        mHost.Step(29);
        // 29 frames are about 0.97 s, just short of the interval of 1000 ms.
        Assert.Equal(1, mFilter.sentCount);
        // The second request goes within the next two frames; it is in flight in the frame that sent it (the
        // loopback answer may already be back one frame later, so look right away).
        var frames = 0;
        // Stops in the very frame that sends, so that isRequesting is read before the answer can
        // arrive. At most 31 frames, about 1.03 s, have then passed since the first answer.
        while (mFilter.sentCount < 2 && frames < 2)
        {
            mHost.Step();
            frames++;
        }
        Assert.Equal(2, mFilter.sentCount);
        Assert.True(mFilter.isRequesting);
        mHost.Step();
        // Whether the second request is still open or just answered, a third may not follow one
        // frame later.
        Assert.Equal(2, mFilter.sentCount);
    }

    [Fact]
    public void Nothing_is_sent_while_disabled_not_running_or_not_tracked()
    {
        // Each condition is lifted before the next is set, so a single one blocks sending at a
        // time. No frame has run yet, hence the count of zero.
        mFilter.enabled = false;
        mHost.Step(10);
        Assert.Equal(0, mFilter.sentCount);

        mFilter.enabled = true;
        mSession.Pause();
        mHost.Step(10);
        Assert.Equal(0, mFilter.sentCount);

        mSession.Resume();
        mTracker.status = MotionTrackingStatus.NotTracking;
        mHost.Step(10);
        Assert.Equal(0, mFilter.sentCount);

        // Tracking is still lost here. The option alone lets the request go, and in the very next
        // frame, so no interval has to pass before a first request.
        mFilter.fallbackOptions.allowWithoutMotionTracking = true;
        mHost.Step();
        Assert.Equal(1, mFilter.sentCount);
    }

    [Fact]
    public async Task An_answer_slower_than_the_timeout_is_a_request_timeout()
    {
        await Control("delay?ms=10000&path=/cls/");
        // Replaced before the first frame, so the first request already has the short limit: 500
        // ms against an answer held back for 10 s.
        mFilter.timeParameters = new RequestTimeParameters { timeout = 500, requestInterval = 1000 };
        WaitForResponses(1);
        Assert.Equal(LocalizationStatus.RequestTimeout, mResponses[0].Status);
        Assert.Empty(mResponses[0].Blocks);
        Assert.False(mFilter.isRequesting);
    }

    [Fact]
    public async Task A_failed_service_is_an_unknown_error_with_its_reason()
    {
        await Control("fail?status=500&path=/cls/");
        WaitForResponses(1);
        Assert.Equal(LocalizationStatus.UnknownError, mResponses[0].Status);
        // The status code has to appear somewhere in the message; the rest of the wording is left
        // open.
        Assert.Contains("500", mResponses[0].ErrorMessage, StringComparison.Ordinal);
        // The next request is answered as usual.
        WaitForResponses(2);
        Assert.Equal(LocalizationStatus.Found, mResponses[1].Status);
    }

    [Fact]
    public async Task A_refused_request_reports_the_services_reason()
    {
        // Changed in place on the settings object the filter already holds, before the first
        // request is signed.
        mFilter.serviceConfig.secretKey = new string('0', 64);
        WaitForResponses(1);
        Assert.Equal(LocalizationStatus.UnknownError, mResponses[0].Status);
        // The whole text is compared, because the service's reason is to be passed on without
        // additions.
        Assert.Equal("bad signature", mResponses[0].ErrorMessage);
        // The method has no other await, and the compiler warns about an async method without one.
        await Task.CompletedTask;
    }

    [Fact]
    public async Task An_answer_to_a_request_sent_before_disabling_is_never_delivered()
    {
        await Control("delay?ms=400&path=/cls/");
        mHost.StepUntil(() => mFilter.sentCount == 1, 30);
        // The request has reached the service (and waits in its delay) before the filter is switched off.
        var reached = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        // Waits in real time without stepping frames, so the filter stays as it was when it sent
        // the request.
        while (mServices.Faults!.Snapshot().inFlight == 0)
        {
            Assert.True(DateTime.UtcNow < reached, "the request never reached the service");
            Thread.Sleep(5);
        }
        mFilter.enabled = false;
        // Long enough for the delayed answer to have come back.
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(1);
        while (DateTime.UtcNow < until)
        {
            // Frames keep running past the 400 ms delay. Without them a late answer would have no
            // chance to be delivered, and the empty list would prove nothing.
            Thread.Sleep(20);
            mHost.Step();
        }
        Assert.Empty(mResponses);

        mFilter.enabled = true;
        WaitForResponses(1);
        // The second request is the one that was answered; the first leaves no trace in the list.
        Assert.Equal(2, mFilter.sentCount);
        Assert.Equal(LocalizationStatus.Found, Assert.Single(mResponses).Status);
    }

    [Theory]
    [InlineData("http://192.0.2.1/cls")]
    [InlineData("ftp://127.0.0.1/cls")]
    [InlineData("https://user@example.com/cls")]
    [InlineData("https://example.com/cls?key=1")]
    [InlineData("not a url")]
    public void An_address_that_could_carry_the_key_in_clear_is_not_used(string address)
    {
        mFilter.serviceConfig.serverAddress = address;
        // Five frames give one error, so a refused address is not reported again in each frame.
        mHost.Step(5);
        Assert.False(mFilter.isRequesting);
        var refused = Assert.Single(mResponses);
        Assert.Equal(LocalizationStatus.UnknownError, refused.Status);
        Assert.Contains("address", refused.ErrorMessage, StringComparison.Ordinal);
    }

    [Fact]
    public void The_global_settings_are_used_unless_the_filter_has_its_own()
    {
        var own = mFilter.serviceConfig;
        mFilter.useGlobalServiceConfig = true;
        CloudLocalizationFilter.globalServiceConfig.serverAddress = own.serverAddress;
        CloudLocalizationFilter.globalServiceConfig.apiKey = own.apiKey;
        CloudLocalizationFilter.globalServiceConfig.secretKey = own.secretKey;
        CloudLocalizationFilter.globalServiceConfig.appId = own.appId;
        // The filter's own settings are emptied after their values were copied, so a found block
        // shows that the global ones were used.
        mFilter.serviceConfig = new CloudServiceSettings();
        WaitForResponses(1);
        Assert.Equal(LocalizationStatus.Found, mResponses[0].Status);
    }
}
