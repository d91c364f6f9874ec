using System.Numerics;
using Tarvelo.Client.App;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Physics;
using Tarvelo.Engine.Rendering;

namespace Tarvelo.Client.Ar;

/// <summary>
/// An invisible volume of experience content that reacts to the user's body (the collider tagged
/// <see cref="PlayerTag"/>) walking in and out. While the body is inside, the volume is on the session
/// controller's list, which steps it with <see cref="OnUpdate"/> each frame of a playing session.
/// </summary>
/// <remarks>
/// The physics world drops a contact without an exit when the volume is deactivated, disabled or destroyed with
/// the body inside; the volume then takes itself off the list (without <see cref="OnExit"/>). A volume never
/// makes a session controller: with none in the scene it only does its own thing.
/// </remarks>
public abstract class TriggerBase : Behaviour
{
    /// <summary>How often a volume may act; only the clone volume reads it. The misspelt name is a content contract.</summary>
    public enum Type
    {
        None = 0,
        Onec = 1,
        Loop = 2,
    }

    public const string PlayerTag = "Player";

    /// <summary>Converts radians to degrees in <see cref="IsInCircular"/>.</summary>
    public const float RadToDeg = 57.29578f;

    public Type mType = Type.Onec;

    /// <summary>Reset by several volumes on entry or exit; nothing reads it.</summary>
    public int mTriggerCount;

    private bool mInside;

    /// <summary>Whether the body is inside, as far as the volume has been told.</summary>
    public bool isPlayerInside => mInside;

    protected sealed override void Awake()
    {
        if (GetComponent<MeshRenderer>() is { } shown) shown.enabled = false;
        if (GetComponent<Collider>() is { } volume) volume.isTrigger = true;
        OnInit();
    }

    /// <summary>Set-up when the volume is created, after its renderer was hidden and its collider made a trigger.</summary>
    protected virtual void OnInit() { }

    /// <summary>One frame of the volume while the body is inside it and the session plays.</summary>
    public virtual void OnUpdate(float deltaTime) { }

    /// <summary>The body walked in.</summary>
    protected virtual void OnEnter() { }

    /// <summary>The body walked out.</summary>
    protected virtual void OnExit() { }

    protected sealed override void OnTriggerEnter(Collider other)
    {
        if (!IsPlayer(other)) return;
        mInside = true;
        // The volume's own failure (or a listener's) is logged; the body is inside all the same.
        Run(OnEnter, " - Enter:");
        Session()?.AddTrigger(this);
    }

    protected sealed override void OnTriggerExit(Collider other)
    {
        if (!IsPlayer(other)) return;
        mInside = false;
        Run(OnExit, " - Exit:");
        Session()?.RemoveTrigger(this);
    }

    protected sealed override void OnDisable()
    {
        if (!mInside) return;
        mInside = false;
        Session()?.RemoveTrigger(this);
    }

    /// <summary>
    /// True when <paramref name="target"/> is further than <paramref name="minDis"/> and nearer than
    /// <paramref name="maxDis"/> from <paramref name="self"/>, within half of <paramref name="angle"/> degrees of
    /// its forward direction. A target at the very same point counts as straight ahead.
    /// </summary>
    protected static bool IsInCircular(Transform self, Transform target, float angle, float maxDis, float minDis)
    {
        var to = target.position - self.position;
        var distance = to.Length();
        if (!(distance > minDis && distance < maxDis)) return false;
        var forward = self.forward;
        var degrees = 0f;
        if (distance > 0f && forward.LengthSquared() > 0f)
        {
            // Rounding can push the cosine of parallel vectors past ±1, where Acos has no answer.
            var cos = Math.Clamp(Vector3.Dot(Vector3.Normalize(forward), to / distance), -1f, 1f);
            degrees = MathF.Acos(cos) * RadToDeg;
        }
        return degrees <= angle / 2f;
    }

    /// <summary>
    /// Whether an entry now is accepted: unless <paramref name="interval"/> is greater than the time since the last
    /// accepted one, which it then records. <paramref name="last"/> starts at minus the interval.
    /// </summary>
    protected static bool IntervalPassed(ref float last, float interval)
    {
        var now = Time.time;
        if (interval > now - last) return false;
        last = now;
        return true;
    }

    private static bool IsPlayer(Collider other) => other is not null && other && other.CompareTag(PlayerTag);

    private void Run(Action hook, string what)
    {
        try
        {
            hook();
        }
        catch (Exception e)
        {
            Logger.LogError(GetType().Name + what + e.Message);
        }
    }

    // The scene's controller when there is one; asking for the instance would make one.
    private static GameController? Session() =>
        GameController.HasInstance || FindObjectOfType<GameController>(includeInactive: true) is not null ? GameController.Instance : null;
}
