using Tarvelo.Client.App;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Physics;

namespace Tarvelo.Client.Ar;

/// <summary>
/// The volume around a door's inner world: leaving it while inside, other than back through the door (through a
/// wall, say), returns the door to its outside view.
/// </summary>
public sealed class PortalInnerWorldTrigget : Behaviour
{
    public const string PlayerTag = PortalTrigger.PlayerTag;
    public const string NoDoorText = "PortalInnerWorldTrigget: mPortalTrigger is Null";

    public PortalTrigger? mPortalTrigger;

    private bool mWarnedNoDoor;

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(PlayerTag)) return;
        if (!mPortalTrigger)
        {
            if (!mWarnedNoDoor) Logger.LogWarning(NoDoorText);
            mWarnedNoDoor = true;
            return;
        }
        if (mPortalTrigger!.inOtherWorld) mPortalTrigger.PlayerTriggerInnerWorld();
    }
}
