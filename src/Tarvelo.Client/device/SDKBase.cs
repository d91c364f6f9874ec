/*
 * Base for the device bridges, which SDKManager holds and forwards to. The defaults describe a
 * device without a notch where every app and permission is available, and a platform overrides
 * what differs. Init should run before the notch and safe area are read.
 */
using Tarvelo.Engine.Core;

namespace SDK;

/// <summary>A platform-neutral view of the device: notch and safe rectangle, maker, installed apps, permissions.</summary>
public abstract class SDKBase
{
    public bool mHasNotch;
    public string mManufacturer = "";
    /// <summary>
    /// An empty rectangle until an override of Init assigns it; the base Init leaves it alone.
    /// </summary>
    public Rect mSafe;
    public string uid = "";

    /// <summary>Results of the last permission request.</summary>
    public Action<EPermissionType>? OnPermissionGranted, OnPermissionDenied, OnPermissionDeniedAndDontAskAgain;

    public bool HasNotch => mHasNotch;
    public string manufacturer => mManufacturer;
    public Rect Safe => mSafe;

    public virtual void Init() => mHasNotch = false;

    public virtual void Location() { }

    public virtual bool CheckAvailability(string packageName) => true;

    public virtual bool CheckPermission(EPermissionType permissionType) => true;

    /// <summary>
    /// The default neither stores nor calls the callbacks, so a caller gets an answer only from an
    /// override.
    /// </summary>
    public virtual void RequestPermission(EPermissionType permissionType, Action<EPermissionType>? permissionGranted,
        Action<EPermissionType>? permissionDenied, Action<EPermissionType>? permissionDeniedAndDontAskAgain)
    {
    }

    public virtual void RequestPermissions(EPermissionType[] permissionTypes, Action<EPermissionType>? permissionGranted,
        Action<EPermissionType>? permissionDenied, Action<EPermissionType>? permissionDeniedAndDontAskAgain)
    {
    }

    /// <summary>
    /// Overwrites all three together, nulls included, so one request's callbacks never mix with
    /// those of another.
    /// </summary>
    public void SetPermissionCallbacks(Action<EPermissionType>? permissionGranted, Action<EPermissionType>? permissionDenied,
        Action<EPermissionType>? permissionDeniedAndDontAskAgain)
    {
        OnPermissionGranted = permissionGranted;
        OnPermissionDenied = permissionDenied;
        OnPermissionDeniedAndDontAskAgain = permissionDeniedAndDontAskAgain;
    }
}
