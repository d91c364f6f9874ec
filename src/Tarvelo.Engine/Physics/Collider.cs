using System.Numerics;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Physics;

/// <summary>
/// Base of all colliders. Colliders are behaviours so that <c>enabled</c> works as everywhere else: a collider
/// takes part in queries and trigger contacts only while it is enabled and its object is active in the hierarchy
/// (from its OnEnable to its OnDisable), in the physics world of the engine that was running then.
/// </summary>
/// <remarks>
/// Shapes follow the object's world pose as it is at each query or fixed step, whatever moved it. A collider whose
/// object or parent carries a <see cref="Rigidbody"/> belongs to that body; the character controller is a body
/// of its own. Trigger messages go to the behaviours of both objects in a contact (and of the body's object
/// when the collider is a child of it).
/// </remarks>
public abstract class Collider : Behaviour
{
    [SerializeField] private bool mIsTrigger;

    internal PhysicsWorld? mWorld;
    internal int mOrder;

    /// <summary>A trigger is a volume: it reports contacts and is never in the way of a character.</summary>
    public bool isTrigger
    {
        get => mIsTrigger;
        set => mIsTrigger = value;
    }

    /// <summary>The body this collider belongs to: the nearest rigidbody on its object or a parent.</summary>
    public Rigidbody? attachedRigidbody => isAttached && !isDestroyed ? gameObject.GetComponentInParent<Rigidbody>(true) : null;

    /// <summary>True while the collider is in a physics world.</summary>
    internal bool isRegistered => mWorld is not null;

    /// <summary>The shape at the object's current pose; null when it has nothing to hit (a mesh collider without triangles).</summary>
    internal abstract WorldShape? BuildShape();

    /// <summary>
    /// The world-space box around the shape at the object's current pose; a collider with nothing to hit gives an
    /// empty box at its object's position.
    /// </summary>
    public Bounds bounds
    {
        get
        {
            if (BuildShape() is not { } shape) return new Bounds(transform.position, Vector3.Zero);
            var b = new Bounds();
            b.SetMinMax(shape.min, shape.max);
            return b;
        }
    }

    /// <summary>Casts against this collider alone, whatever its layer or trigger flag; false while it is not in the world.</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        return mWorld is not null && mWorld.RaycastOne(this, ray, maxDistance, out hitInfo);
    }

    protected sealed override void OnEnable()
    {
        mWorld = EngineContext.Current.Physics;
        mWorld.Add(this);
    }

    protected sealed override void OnDisable() => Leave();

    internal protected override void OnComponentDestroyed() => Leave();

    private void Leave()
    {
        var w = mWorld;
        mWorld = null;
        w?.Remove(this);
    }
}
