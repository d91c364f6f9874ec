using System.Collections;
using System.Numerics;
using Tarvelo.Client.App;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Physics;
using Tarvelo.Engine.Routines;

namespace Tarvelo.Client.Content;

/// <summary>
/// Drives along a <see cref="CCRoute"/>: after <see cref="delay"/> it heads for the nearest point, then visits the
/// points in order, turning back at the ends (or wrapping round with <see cref="IsLoop"/>). Moves through its
/// physics body when it has one, otherwise through its transform.
/// </summary>
public sealed class CCVehicle : Behaviour
{
    // Points are chosen from this best distance down; one further away still wins when nothing is nearer.
    private const float StartBestDistance = 10000f;

    public CCRoute? Route;
    public bool IsLoop;
    public float SpeedMove = 1.1f;
    public float HitDistance = 0.7f;
    public float delay = 1f;

    public Transform? CurrentTarget { get; private set; }
    public int k { get; private set; }
    public bool direction { get; private set; } = true;
    public bool found { get; private set; }
    public float SpeedLook { get; private set; }

    private Rigidbody? mBody;
    private bool mLoggedNoRoute;

    protected override void OnEnable() => StartCoroutine(FindNearestAfterDelay());

    protected override void Start()
    {
        SpeedLook = SpeedMove;
        mBody = GetComponent<Rigidbody>();
    }

    protected override void OnDisable() => StopAllCoroutines();

    private IEnumerator FindNearestAfterDelay()
    {
        found = false;
        if (delay > 0) yield return new WaitForSeconds(delay);
        var points = Points();
        if (points is null) yield break;
        var best = StartBestDistance;
        var bestIndex = -1;
        var bestAny = float.MaxValue;
        var bestAnyIndex = 0;
        var here = transform.position;
        for (var i = 0; i < points.Count; i++)
        {
            var d = Vector3.Distance(here, points[i].position);
            if (d < best)
            {
                best = d;
                bestIndex = i;
            }
            if (d < bestAny)
            {
                bestAny = d;
                bestAnyIndex = i;
            }
        }
        k = bestIndex >= 0 ? bestIndex : bestAnyIndex;
        CurrentTarget = points[k];
        found = true;
    }

    protected override void FixedUpdate()
    {
        if (!found) return;
        var points = Points();
        if (points is null)
        {
            found = false;
            return;
        }
        if (k >= points.Count) k = points.Count - 1;
        CurrentTarget = points[k];
        var target = CurrentTarget.position;
        var here = transform.position;
        if (MathF.Abs(target.X - here.X) < HitDistance && MathF.Abs(target.Z - here.Z) < HitDistance)
        {
            // A one-point route has nowhere to go: stay on it.
            if (points.Count == 1) return;
            Advance(points.Count);
            CurrentTarget = points[k];
            target = CurrentTarget.position;
        }
        var dt = Time.deltaTime;
        var local = transform.InverseTransformPoint(target);
        var yaw = MathF.Atan2(local.X, local.Z) * Mathf.Rad2Deg * dt * SpeedLook;
        var rotation = Quaternion.Normalize(transform.rotation * Rotations.Euler(0, yaw, 0));
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var position = here + forward * SpeedMove * dt;
        if (mBody)
        {
            mBody!.MoveRotation(rotation);
            mBody.MovePosition(position);
        }
        else
        {
            transform.SetPositionAndRotation(position, rotation);
        }
    }

    private void Advance(int count)
    {
        if (direction)
        {
            k++;
            if (k < count) return;
            if (IsLoop) k = 0;
            else
            {
                k = count - 2;
                direction = false;
            }
        }
        else
        {
            k--;
            if (k >= 0) return;
            if (IsLoop) k = count - 1;
            else
            {
                k = 1;
                direction = true;
            }
        }
    }

    // The route's points, or null (logged once) when there is no route, no point or a point was destroyed.
    private List<Transform>? Points()
    {
        var points = Route ? Route!.RoutePoints : null;
        if (points is { Count: > 0 } && points.TrueForAll(p => p)) return points;
        if (!mLoggedNoRoute)
        {
            mLoggedNoRoute = true;
            Logger.LogWarning($"CCVehicle {name}: no usable route, staying where it is");
        }
        return null;
    }
}
