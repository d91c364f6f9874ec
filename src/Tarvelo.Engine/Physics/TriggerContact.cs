namespace Tarvelo.Engine.Physics;

/// <summary>A trigger contact between two colliders: the volume side and the body side.</summary>
internal sealed class TriggerContact
{
    public required Collider volume { get; init; }
    public required Collider body { get; init; }
    public (int, int) key => KeyOf(volume, body);

    public static (int, int) KeyOf(Collider x, Collider y)
    {
        int a = x.GetInstanceID(), b = y.GetInstanceID();
        return a < b ? (a, b) : (b, a);
    }

    /// <summary>
    /// The volume side is the one that is not a body; between two bodies, the trigger; between two body triggers,
    /// the one that joined the world first.
    /// </summary>
    public static TriggerContact Make(Collider x, bool xIsBody, Collider y, bool yIsBody)
    {
        bool xFirst;
        if (xIsBody != yIsBody) xFirst = !xIsBody;
        else if (x.isTrigger != y.isTrigger) xFirst = x.isTrigger;
        else xFirst = x.mOrder < y.mOrder;
        return xFirst ? new TriggerContact { volume = x, body = y } : new TriggerContact { volume = y, body = x };
    }
}
