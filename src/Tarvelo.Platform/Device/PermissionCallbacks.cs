/*
 * Turns each answer PermissionService hands over into one of three events, once per requested
 * name, so one instance can serve several permissions.
 */
namespace Tarvelo.Platform.Device;

/// <summary>Result handlers of one permission request; each receives the platform permission name.</summary>
public sealed class PermissionCallbacks
{
    public event Action<string>? PermissionGranted;
    public event Action<string>? PermissionDenied;
    public event Action<string>? PermissionDeniedAndDontAskAgain;

    internal void Deliver(string permission, PermissionState answer)
    {
        switch (answer)
        {
            case PermissionState.Granted: PermissionGranted?.Invoke(permission); break;
            case PermissionState.DeniedForGood: PermissionDeniedAndDontAskAgain?.Invoke(permission); break;
            // Denied lands here, as would Ask, so no state goes unrouted; an event without
            // subscribers drops the result.
            default: PermissionDenied?.Invoke(permission); break;
        }
    }
}
