using System.Numerics;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Physics;

/// <summary>
/// An upright capsule moved by <see cref="Move"/>: it stops at non-trigger colliders and slides along them. It is a
/// body of its own for trigger contacts and a capsule collider for rays.
/// </summary>
/// <remarks>
/// A move is cut into steps no longer than half the capsule's radius; after each step the capsule is pushed out
/// of whatever it reaches into, along the contact normals, until it just touches. Pushing removes only the part of
/// the motion that goes into a surface, which is what makes it slide. Because no step is longer than the radius,
/// the capsule cannot pass through a thin wall or a single-sided triangle. Surfaces within <see cref="skinWidth"/>
/// at the end of the move count as touched when the move did not go away from them.
/// </remarks>
public sealed class CharacterController : Collider
{
    private const int MaxSteps = 4096;
    private const int PushRounds = 16;

    [SerializeField] private Vector3 mCenter = Vector3.Zero;
    [SerializeField] private float mRadius = 0.5f;
    [SerializeField] private float mHeight = 2f;
    [SerializeField] private float mSkinWidth = 0.08f;
    [SerializeField] private float mSlopeLimit = 45f;

    private readonly List<ShapeQueries.Contact> mContacts = new();

    public Vector3 center
    {
        get => mCenter;
        set => mCenter = value;
    }

    public float radius
    {
        get => mRadius;
        set => mRadius = value;
    }

    public float height
    {
        get => mHeight;
        set => mHeight = value;
    }

    public float skinWidth
    {
        get => mSkinWidth;
        set => mSkinWidth = MathF.Max(0f, value);
    }

    /// <summary>Kept for content; the controller does not limit how steep a surface it climbs.</summary>
    public float slopeLimit
    {
        get => mSlopeLimit;
        set => mSlopeLimit = Math.Clamp(value, 0f, 180f);
    }

    /// <summary>What the capsule touched during the last <see cref="Move"/>.</summary>
    public CollisionFlags collisionFlags { get; private set; }

    /// <summary>The bottom touched something during the last move.</summary>
    public bool isGrounded => (collisionFlags & CollisionFlags.Below) != 0;

    /// <summary>The distance the last move really went, per second of the frame (or fixed step) it ran in.</summary>
    public Vector3 velocity { get; private set; }

    internal override WorldShape BuildShape() =>
        CapsuleCollider.CapsuleShape(transform, mCenter, MathF.Abs(mRadius), MathF.Abs(mHeight), 1);

    /// <summary>Moves by <paramref name="motion"/> (world units) as far as the colliders let it; returns what it touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        var world = mWorld;
        if (world is null)
        {
            Debug.LogWarning($"Move called on the inactive character controller of '{name}'", this);
            return CollisionFlags.None;
        }
        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z)) motion = Vector3.Zero;

        var t = transform;
        var start = t.position;
        var shape = BuildShape();
        var r = shape.radius;
        var coreA = shape.a - start;
        var coreB = shape.b - start;

        // Sliding can carry the capsule sideways of the straight sweep, but never further than the motion's length.
        var margin = new Vector3(motion.Length() + mSkinWidth);
        var sweepMin = shape.min - margin;
        var sweepMax = shape.max + margin;
        var obstacles = world.Obstacles(this, sweepMin, sweepMax);

        var flags = CollisionFlags.None;
        var pos = start;
        var length = motion.Length();
        var steps = r > 0f ? (int)Math.Clamp(MathF.Ceiling(length / (0.5f * r)), 1f, MaxSteps) : 1;
        var step = motion / steps;
        for (var i = 0; i < steps; i++)
        {
            pos += step;
            for (var round = 0; round < PushRounds; round++)
            {
                var pushed = false;
                foreach (var o in obstacles)
                {
                    // One push per obstacle and round, by its deepest contact: the others are measured again
                    // from the new place in the next round.
                    mContacts.Clear();
                    ShapeQueries.CapsuleContacts(pos + coreA, pos + coreB, r, o, 0f, mContacts);
                    var deepest = -1;
                    for (var k = 0; k < mContacts.Count; k++)
                        if (mContacts[k].depth > 1e-6f && (deepest < 0 || mContacts[k].depth > mContacts[deepest].depth)) deepest = k;
                    if (deepest < 0) continue;
                    var c = mContacts[deepest];
                    pos += c.normal * c.depth;
                    flags |= Classify(c);
                    pushed = true;
                }
                if (!pushed) break;
            }
        }

        foreach (var o in obstacles)
        {
            mContacts.Clear();
            ShapeQueries.CapsuleContacts(pos + coreA, pos + coreB, r, o, mSkinWidth, mContacts);
            foreach (var c in mContacts)
                if (c.depth > -mSkinWidth && Vector3.Dot(motion, c.normal) <= 1e-6f) flags |= Classify(c);
        }

        t.position = pos;
        var dt = Time.deltaTime;
        velocity = dt > 0f ? (pos - start) / dt : Vector3.Zero;
        collisionFlags = flags;
        return flags;
    }

    private static CollisionFlags Classify(ShapeQueries.Contact c)
    {
        // The core runs bottom (0) to top (1); only its end caps can touch above or below.
        if (c.along <= 1e-4f && c.normal.Y > 1e-3f) return CollisionFlags.Below;
        if (c.along >= 1f - 1e-4f && c.normal.Y < -1e-3f) return CollisionFlags.Above;
        return CollisionFlags.Sides;
    }
}
