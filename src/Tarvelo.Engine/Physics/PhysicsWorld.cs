using System.Numerics;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Physics;

/// <summary>
/// The colliders of one engine, its ray queries and its trigger contacts. <see cref="Physics"/> reads the running
/// engine's world.
/// </summary>
/// <remarks>
/// Each fixed step, after FixedUpdate: pending rigidbody moves are applied, then every pair of a body collider (one
/// attached to a rigidbody, or a character controller) and another collider, not of the same body and with at
/// least one of the two a trigger, is tested for overlap at the current poses. Contacts are compared with the
/// previous step's: OnTriggerExit for those that ended, then OnTriggerEnter for new ones, then OnTriggerStay for
/// those that go on; within each group in the order the contacts began (new ones by collider registration). Each
/// message goes to the volume's side first, then to the body's side. Contacts are found at the step's poses only:
/// something that crosses a volume between two steps never touches it. A collider that leaves the world (disabled,
/// deactivated, destroyed) drops its contacts without an exit. There is no broad phase beyond bounding boxes:
/// each step costs bodies × colliders, which is small for the few dozen colliders an experience scene has.
/// </remarks>
public sealed class PhysicsWorld
{
    internal const string PhaseHandlerName = "Physics";

    private readonly List<Collider> mColliders = new();
    private readonly List<Rigidbody> mPendingMoves = new();
    private List<TriggerContact> mContacts = new();
    private readonly Dictionary<(int, int), TriggerContact> mContactIndex = new();
    private int mNextOrder;

    internal PhysicsWorld(EngineContext context)
    {
        context.Phases.Add(FramePhase.FixedStep, PhaseHandlerName, Step);
    }

    public PhysicsLayers layers { get; } = new();

    /// <summary>Whether queries report triggers when they ask for <see cref="QueryTriggerInteraction.UseGlobal"/>.</summary>
    public bool queriesHitTriggers { get; set; } = true;

    /// <summary>Whether rays meet the back faces of mesh colliders.</summary>
    public bool queriesHitBackfaces { get; set; }

    /// <summary>Colliders in the world, in the order they joined.</summary>
    public int colliderCount => mColliders.Count;

    /// <summary>Trigger contacts as of the last fixed step.</summary>
    public int contactCount => mContacts.Count;

    // ---- membership ----

    internal void Add(Collider c)
    {
        if (mColliders.Contains(c)) return;
        c.mOrder = mNextOrder++;
        mColliders.Add(c);
    }

    internal void Remove(Collider c)
    {
        if (!mColliders.Remove(c)) return;
        if (mContacts.RemoveAll(p => p.volume == c || p.body == c) == 0) return;
        mContactIndex.Clear();
        foreach (var p in mContacts) mContactIndex[p.key] = p;
    }

    internal void QueueMove(Rigidbody rb)
    {
        if (!mPendingMoves.Contains(rb)) mPendingMoves.Add(rb);
    }

    // ---- rays ----

    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        hitInfo = default;
        if (!Usable(ray, maxDistance)) return false;
        var found = false;
        var best = maxDistance;
        foreach (var c in Candidates(layerMask, triggers))
        {
            if (!Cast(c, ray, best, out var hit)) continue;
            // Ties keep the collider that joined first.
            if (found && hit.distance >= hitInfo.distance) continue;
            hitInfo = hit;
            best = hit.distance;
            found = true;
        }
        return found;
    }

    /// <summary>Every collider the ray enters, nearest first (ties in the order the colliders joined).</summary>
    public RaycastHit[] RaycastAll(Ray ray, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        if (!Usable(ray, maxDistance)) return [];
        var hits = new List<RaycastHit>();
        foreach (var c in Candidates(layerMask, triggers))
            if (Cast(c, ray, maxDistance, out var hit)) hits.Add(hit);
        var sorted = hits.Select((h, i) => (h, i)).OrderBy(x => x.h.distance).ThenBy(x => x.i).Select(x => x.h);
        return sorted.ToArray();
    }

    internal bool RaycastOne(Collider c, Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        return Usable(ray, maxDistance) && Cast(c, ray, maxDistance, out hit);
    }

    private static bool Usable(Ray ray, float maxDistance) =>
        ray.direction != Vector3.Zero && maxDistance >= 0f && !float.IsNaN(maxDistance)
        && float.IsFinite(ray.origin.X) && float.IsFinite(ray.origin.Y) && float.IsFinite(ray.origin.Z);

    private IEnumerable<Collider> Candidates(int layerMask, QueryTriggerInteraction triggers)
    {
        var withTriggers = triggers == QueryTriggerInteraction.Collide
                           || (triggers == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);
        foreach (var c in mColliders.ToArray())
        {
            if (c.isTrigger && !withTriggers) continue;
            if (!new LayerMask(layerMask).Contains(c.gameObject.layer)) continue;
            yield return c;
        }
    }

    private bool Cast(Collider c, Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var shape = c.BuildShape();
        if (shape is null || !ShapeQueries.Raycast(shape, ray.origin, ray.direction, maxDistance, queriesHitBackfaces, out var r))
            return false;
        hit = new RaycastHit
        {
            collider = c,
            point = ray.GetPoint(r.distance),
            normal = r.normal,
            distance = r.distance,
            triangleIndex = r.triangle,
            barycentricCoordinate = r.barycentric,
            textureCoord = shape.mesh?.UvAt(r.triangle, r.barycentric) ?? Vector2.Zero,
        };
        return true;
    }

    // ---- character moves ----

    /// <summary>Shapes a character may run into within a box: non-trigger colliders outside its own object tree.</summary>
    internal List<WorldShape> Obstacles(CharacterController self, Vector3 min, Vector3 max)
    {
        var list = new List<WorldShape>();
        var own = self.transform;
        foreach (var c in mColliders)
        {
            if (c == self || c.isTrigger || c.transform.IsChildOf(own)) continue;
            var s = c.BuildShape();
            if (s is not null && s.AabbTouches(min, max)) list.Add(s);
        }
        return list;
    }

    // ---- fixed step ----

    private void Step()
    {
        ApplyMoves();
        var found = FindContacts();

        var exits = new List<TriggerContact>();
        var stays = new List<TriggerContact>();
        var enters = new List<TriggerContact>();
        var now = new HashSet<(int, int)>();
        foreach (var f in found) now.Add(f.key);
        foreach (var p in mContacts) (now.Contains(p.key) ? stays : exits).Add(p);
        foreach (var f in found)
            if (!mContactIndex.ContainsKey(f.key)) enters.Add(f);

        mContacts = new List<TriggerContact>(stays.Count + enters.Count);
        mContacts.AddRange(stays);
        mContacts.AddRange(enters);
        mContactIndex.Clear();
        foreach (var p in mContacts) mContactIndex[p.key] = p;

        foreach (var p in exits) Deliver(p, LifecycleHook.OnTriggerExit, mustBeCurrent: false);
        foreach (var p in enters) Deliver(p, LifecycleHook.OnTriggerEnter, mustBeCurrent: true);
        foreach (var p in stays) Deliver(p, LifecycleHook.OnTriggerStay, mustBeCurrent: true);
    }

    private void ApplyMoves()
    {
        if (mPendingMoves.Count == 0) return;
        var moves = mPendingMoves.ToArray();
        mPendingMoves.Clear();
        foreach (var rb in moves)
        {
            if (rb.isDestroyed || !rb.gameObject.activeInHierarchy)
            {
                rb.ForgetPendingMove();
                continue;
            }
            rb.ApplyPendingMove();
        }
    }

    private List<TriggerContact> FindContacts()
    {
        var n = mColliders.Count;
        var found = new List<TriggerContact>();
        if (n < 2) return found;
        var colliders = mColliders.ToArray();
        var shapes = new WorldShape?[n];
        var built = new bool[n];
        var bodies = new Object?[n];
        for (var i = 0; i < n; i++)
        {
            var c = colliders[i];
            bodies[i] = (Object?)c.attachedRigidbody ?? (c is CharacterController ? c : null);
        }
        WorldShape? ShapeOf(int k)
        {
            if (!built[k])
            {
                shapes[k] = colliders[k].BuildShape();
                built[k] = true;
            }
            return shapes[k];
        }
        var seen = new HashSet<(int, int)>();
        for (var i = 0; i < n; i++)
        {
            if (bodies[i] is null || ShapeOf(i) is not { } si) continue;
            for (var j = 0; j < n; j++)
            {
                if (j == i) continue;
                var ci = colliders[i];
                var cj = colliders[j];
                if (!ci.isTrigger && !cj.isTrigger) continue;
                if (bodies[j] is not null && ReferenceEquals(bodies[i], bodies[j])) continue;
                var key = TriggerContact.KeyOf(ci, cj);
                if (seen.Contains(key) || ShapeOf(j) is not { } sj || !ShapeQueries.Overlap(si, sj)) continue;
                seen.Add(key);
                found.Add(TriggerContact.Make(ci, bodies[i] is not null, cj, bodies[j] is not null));
            }
        }
        return found;
    }

    private void Deliver(TriggerContact p, LifecycleHook hook, bool mustBeCurrent)
    {
        // A handler earlier in this step, or the volume side's own handler, may have removed either side.
        if (!Deliverable(p, mustBeCurrent)) return;
        Send(p.volume, p.body, hook);
        if (!Deliverable(p, mustBeCurrent)) return;
        Send(p.body, p.volume, hook);
    }

    private bool Deliverable(TriggerContact p, bool mustBeCurrent) =>
        p.volume.isRegistered && p.body.isRegistered && (!mustBeCurrent || mContactIndex.ContainsKey(p.key));

    private static void Send(Collider self, Collider other, LifecycleHook hook)
    {
        SendTo(self.gameObject, other, hook);
        var rb = self.attachedRigidbody;
        if (rb is not null && rb.gameObject != self.gameObject) SendTo(rb.gameObject, other, hook);
    }

    private static void SendTo(GameObject go, Collider other, LifecycleHook hook)
    {
        if (go.isDestroyed) return;
        foreach (var c in go.components.ToArray())
            if (c is Behaviour b && b.mAwoken && !b.isDestroyed) b.RunTriggerHook(hook, other);
    }
}
