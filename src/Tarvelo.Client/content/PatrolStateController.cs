using System.Numerics;
using Tarvelo.Client.App;
using Tarvelo.Engine.Core;

namespace Tarvelo.Client.Content;

/// <summary>
/// Walks once through the children of <see cref="RouteRoot"/> in order, turning toward each with a slightly
/// random rate and creeping forward at a slightly random speed; after the last it keeps the last destination.
/// </summary>
public sealed class PatrolStateController : Behaviour
{
    public const string NoMoreTargetText = "no more target.";
    private const float ArriveDistance = 0.001f;
    private const float MoveScale = 0.221f;

    public Transform? RouteRoot;

    public List<Transform> RoutePoints { get; } = new();
    public int randomIndex { get; private set; } = -1;
    public Vector3 destinationPos { get; private set; } = Vector3.Zero;

    private readonly Random mRandom = new();
    private bool mStopped;
    private bool mSaidNoMore;

    protected override void Awake()
    {
        if (!RouteRoot)
        {
            Logger.LogWarning($"PatrolStateController {name}: no RouteRoot, not patrolling");
            mStopped = true;
            return;
        }
        if (RouteRoot!.childCount == 0)
        {
            Logger.Log(CCRoute.NoPointsText);
            mStopped = true;
            return;
        }
        RoutePoints.AddRange(RouteRoot.children);
    }

    protected override void Update()
    {
        if (mStopped) return;
        var t = transform;
        if (Vector3.Distance(t.position, destinationPos) < ArriveDistance) NextDestination();
        var dt = Time.deltaTime;
        var toward = destinationPos - t.position;
        // Standing on the destination gives no direction to turn to.
        if (toward.LengthSquared() > 1e-12f)
        {
            var factor = Mathf.Clamp01(dt * (13f + (float)mRandom.NextDouble() * 5f));
            t.rotation = Quaternion.Slerp(t.rotation, Rotations.LookRotation(toward), factor);
        }
        var speed = 0.01f + (float)mRandom.NextDouble() * 0.03f;
        t.position += t.forward * speed * dt * MoveScale;
    }

    private void NextDestination()
    {
        var next = randomIndex + 1;
        if (next >= RoutePoints.Count)
        {
            if (!mSaidNoMore) Logger.Log(NoMoreTargetText);
            mSaidNoMore = true;
            return;
        }
        randomIndex = next;
        if (RoutePoints[next]) destinationPos = RoutePoints[next].position;
    }
}
