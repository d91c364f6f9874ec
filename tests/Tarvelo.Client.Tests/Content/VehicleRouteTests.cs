/*
 * Drives CCVehicle objects along CCRoute objects in the headless host and checks where they start,
 * which points they head for and when they stand still. MakeRoute and MakeVehicle build the scene
 * in code, the route first because the vehicle takes it as an argument. Each test then steps Host
 * and reads the vehicle's found flag, target index k and position, or the lines it logged.
 */
using System.Numerics;
using Tarvelo.Client.Content;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Physics;

namespace Tarvelo.Client.Tests.Content;

public sealed class VehicleRouteTests : ClientTest
{
    /// <summary>
    /// CCRoute is added last, when the points are already children of the root and in position.
    /// With no arguments the root has no children, which gives the empty route one test needs.
    /// </summary>
    private static CCRoute MakeRoute(params Vector3[] points)
    {
        var root = new GameObject("Route");
        for (var i = 0; i < points.Length; i++)
        {
            var p = new GameObject("P" + i);
            p.transform.SetParent(root.transform);
            p.transform.position = points[i];
        }
        return root.AddComponent<CCRoute>();
    }

    /// <summary>
    /// With body false the car has no Rigidbody, so a test can check that driving doesn't depend on
    /// one. The body is kinematic, so forces and gravity don't push the car off its course.
    /// </summary>
    private static CCVehicle MakeVehicle(CCRoute route, Vector3 at, bool loop, bool body = true)
    {
        var go = new GameObject("Car");
        go.transform.position = at;
        if (body) go.AddComponent<Rigidbody>().isKinematic = true;
        var car = go.AddComponent<CCVehicle>();
        car.Route = route;
        car.IsLoop = loop;
        car.SpeedMove = 4f;
        car.HitDistance = 1f;
        car.delay = 0.2f;
        return car;
    }

    // The targets a vehicle heads for, in order, until the list has as many as expected.
    private List<int> Targets(CCVehicle car, int count)
    {
        var seen = new List<int>();
        Host.StepUntil(() =>
        {
            // k counts only once found is set, and a target held over many frames is recorded
            // once, when it differs from the last entry. The Count test must come first, since
            // seen[^1] throws on an empty list.
            if (car.found && (seen.Count == 0 || seen[^1] != car.k)) seen.Add(car.k);
            return seen.Count >= count;
        }, maxFrames: 30 * 120, what: "vehicle targets");
        return seen;
    }

    /// <summary>
    /// Neighbouring points are about 17 apart and the two ends 24. From the start at (0.5, 0, -3),
    /// point 0 is about 3 away and point 1 about 19, so the expected lists begin with 0.
    /// </summary>
    private static readonly Vector3[] Triangle = { new(0, 0, 0), new(12, 0, 12), new(24, 0, 0) };

    /// <summary>
    /// Without loop the vehicle turns at the ends (2 is followed by 1, 0 by 1); with loop 2 is
    /// followed by 0. The third row repeats the first without a Rigidbody and expects the same
    /// order.
    /// </summary>
    [Theory]
    [InlineData(false, true, new[] { 0, 1, 2, 1, 0, 1 })]
    [InlineData(true, true, new[] { 0, 1, 2, 0, 1 })]
    [InlineData(false, false, new[] { 0, 1, 2, 1, 0, 1 })]
    public void A_vehicle_drives_its_route_back_and_forth_or_round(bool loop, bool body, int[] expected)
    {
        var car = MakeVehicle(MakeRoute(Triangle), new Vector3(0.5f, 0, -3), loop, body);
        Assert.Equal(expected, Targets(car, expected.Length));
    }

    [Fact]
    public void The_vehicle_starts_at_the_nearest_point_even_beyond_ten_thousand()
    {
        // The points lie about 20000.06, 20000 and 20000.25 from the vehicle. The nearest is the
        // middle entry, so neither taking the first nor the last would pass.
        var far = new Vector3(20000, 0, 0);
        var car = MakeVehicle(MakeRoute(far + new Vector3(0, 0, 50), far, far + new Vector3(0, 0, 100)), new Vector3(0, 0, 0), loop: false);
        Host.StepUntil(() => car.found, 60, "vehicle found a target");
        Assert.Equal(1, car.k);
    }

    [Fact]
    public void A_one_point_route_brings_the_vehicle_there_and_it_stays()
    {
        var car = MakeVehicle(MakeRoute(new Vector3(0, 0, 6)), Vector3.Zero, loop: false);
        Host.StepSeconds(8);
        var p = car.transform.position;
        Assert.True(MathF.Abs(p.X) < 1f && MathF.Abs(p.Z - 6) < 1f, $"vehicle at {p}");
        // The first check allows a tolerance of 1 on X and Z, but this one compares exactly: after
        // arrival not even a small drift is accepted.
        Host.StepSeconds(2);
        Assert.Equal(p, car.transform.position);
    }

    [Fact]
    public void A_route_without_points_says_so_and_its_vehicle_stays_put_with_one_warning()
    {
        var car = MakeVehicle(MakeRoute(), new Vector3(1, 0, 1), loop: false);
        Host.StepSeconds(3);
        Assert.Contains(CCRoute.NoPointsText, Lines(LogType.Log));
        Assert.Equal(new Vector3(1, 0, 1), car.transform.position);
        // Three seconds of frames give a single warning, so it must not be repeated on each frame.
        Assert.Single(Lines(LogType.Warning), l => l.Contains("CCVehicle"));
    }

    [Fact]
    public void A_destroyed_route_point_stops_the_vehicle_where_it_is()
    {
        var route = MakeRoute(Triangle);
        var car = MakeVehicle(route, new Vector3(0.5f, 0, -3), loop: false);
        Host.StepSeconds(2);
        Object.Destroy(route.RoutePoints[1].gameObject);
        // These frames let the destruction and the vehicle's response to it pass before the
        // resting position is recorded.
        Host.Step(2);
        var p = car.transform.position;
        Host.StepSeconds(1);
        Assert.Equal(p, car.transform.position);
        Assert.Single(Lines(LogType.Warning), l => l.Contains("CCVehicle"));
    }
}
