using System.Numerics;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Physics;

/// <summary>
/// Makes its object, with the colliders on it and its children, one body for trigger contacts. There are no
/// dynamics: a body moves only when something moves it, through <see cref="MovePosition"/>/<see cref="MoveRotation"/>
/// or its transform. <see cref="isKinematic"/> is kept for content; both settings behave as kinematic.
/// </summary>
public sealed class Rigidbody : Component
{
    [SerializeField] private bool mIsKinematic;

    private Vector3? mPendingPosition;
    private Quaternion? mPendingRotation;

    public bool isKinematic
    {
        get => mIsKinematic;
        set => mIsKinematic = value;
    }

    /// <summary>The world position, written at once (a teleport).</summary>
    public Vector3 position
    {
        get => transform.position;
        set => transform.position = value;
    }

    public Quaternion rotation
    {
        get => transform.rotation;
        set => transform.rotation = value;
    }

    /// <summary>Moves the body to a world position at the next fixed step, before contacts are found.</summary>
    public void MovePosition(Vector3 worldPosition)
    {
        mPendingPosition = worldPosition;
        EngineContext.Current.Physics.QueueMove(this);
    }

    /// <summary>Turns the body to a world rotation at the next fixed step, before contacts are found.</summary>
    public void MoveRotation(Quaternion worldRotation)
    {
        mPendingRotation = Quaternion.Normalize(worldRotation);
        EngineContext.Current.Physics.QueueMove(this);
    }

    internal void ApplyPendingMove()
    {
        var t = transform;
        if (mPendingRotation is { } r) t.rotation = r;
        if (mPendingPosition is { } p) t.position = p;
        ForgetPendingMove();
    }

    internal void ForgetPendingMove()
    {
        mPendingPosition = null;
        mPendingRotation = null;
    }

    internal protected override void OnComponentDestroyed() => ForgetPendingMove();
}
