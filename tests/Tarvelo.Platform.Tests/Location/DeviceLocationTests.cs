/*
 * Checks the simulated location device: its start-up states, its default fix and its playback of
 * route files. Each test takes DeviceLocation.Current after the host has been stepped once,
 * configures it, and moves time on with StepSeconds, so no real waiting is involved. Route files
 * are written to a temporary folder that Dispose deletes.
 */
using Tarvelo.Engine.Hosting;
using Tarvelo.Platform.Location;

namespace Tarvelo.Platform.Tests.Location;

public sealed class DeviceLocationTests : IDisposable
{
    private readonly HeadlessHost mHost = new();
    /// <summary>
    /// The GUID gives each test instance its own folder, so the recursive delete in Dispose can't
    /// remove another test's routes.
    /// </summary>
    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "tarvelo-route-" + Guid.NewGuid().ToString("N"));

    public DeviceLocationTests()
    {
        mHost.Step();
        Directory.CreateDirectory(mFolder);
    }

    public void Dispose()
    {
        mHost.Dispose();
        Directory.Delete(mFolder, true);
    }

    private string Route(string text)
    {
        var path = Path.Combine(mFolder, Guid.NewGuid().ToString("N") + ".csv");
        File.WriteAllText(path, text);
        return path;
    }

    [Theory]
    [InlineData(false, LocationStatus.Running)]
    [InlineData(true, LocationStatus.Failed)]
    public void Initialises_for_the_start_delay_then_runs_or_fails(bool fail, LocationStatus settled)
    {
        var device = DeviceLocation.Current;
        device.Configure(new LocationSettings { startDelaySeconds = 2, fail = fail });
        Assert.Equal(LocationStatus.Stopped, device.status);
        device.Start();
        Assert.Equal(LocationStatus.Initializing, device.status);
        // 1.9 s stays under the 2 s delay; the next 0.2 s brings the total to 2.1 s and settles
        // the state.
        mHost.StepSeconds(1.9);
        Assert.Equal(LocationStatus.Initializing, device.status);
        mHost.StepSeconds(0.2);
        Assert.Equal(settled, device.status);
        device.Stop();
        Assert.Equal(LocationStatus.Stopped, device.status);
    }

    [Fact]
    public void The_default_fix_is_the_demo_location_in_single_precision()
    {
        var device = DeviceLocation.Current;
        Assert.True(device.isEnabledByUser);
        Assert.Equal(39.8910f, device.lastData.latitude);
        Assert.Equal(116.3950f, device.lastData.longitude);
        device.Configure(new LocationSettings { enabled = false });
        Assert.False(device.isEnabledByUser);
    }

    [Fact]
    public void A_route_moves_the_fix_in_straight_lines_and_stays_at_its_end()
    {
        var device = DeviceLocation.Current;
        var start = mHost.Context.Time.realtimeSinceStartupAsDouble;
        device.Configure(new LocationSettings { routeFile = Route("# t,lat,lng\n1,39.90,116.40\n11,39.91,116.42 # east\n") });
        Assert.Equal(39.90f, device.lastData.latitude);
        // Route times count on the host's clock, so subtracting start lands at 6 s. That is (6 -
        // 1) / (11 - 1) = 0.5 of the way, giving 39.905 and 116.41.
        mHost.StepSeconds(6 - start);
        Assert.Equal(39.905, device.lastData.latitude, 1e-4);
        Assert.Equal(116.41, device.lastData.longitude, 1e-4);
        mHost.StepSeconds(20);
        Assert.Equal(39.91f, device.lastData.latitude);
        Assert.Equal(116.42f, device.lastData.longitude);
    }

    [Theory]
    [InlineData("")]
    [InlineData("0,39.9\n")]
    [InlineData("5,39.9,116.4\n1,39.9,116.4\n")]
    [InlineData("0,91,116.4\n")]
    [InlineData("0,39,9,116.4\n")]
    public void Malformed_routes_are_refused(string text)
    {
        // The cases are an empty route, a missing longitude, times running backwards, a latitude
        // above 90, and a decimal comma that makes four fields.
        Assert.Throws<InvalidDataException>(() => DeviceLocation.Current.Configure(new LocationSettings { routeFile = Route(text) }));
        // A missing file raises the same exception type as a malformed one.
        Assert.Throws<InvalidDataException>(() => DeviceLocation.Current.Configure(new LocationSettings { routeFile = Path.Combine(mFolder, "none.csv") }));
    }
}
