/*
 * Reads the screen's safe area on iOS and relays permission answers to whoever asked. Init is the
 * only place here that fills mSafe and mHasNotch, so it has to run before those values mean
 * anything. Permissions work in two steps: a request only stores the caller's callbacks in the
 * base class, and RequestPermissionCallBack later picks one of them by the state it is given.
 */
using System.Globalization;
using Tarvelo.Client.App;
using Tarvelo.Engine.Core;

namespace SDK;

/// <summary>The iOS bridge: the safe area decides the notch; permission answers come back through <see cref="RequestPermissionCallBack"/>.</summary>
public sealed class IphoneSDK : SDKBase
{
    public delegate void PermissionCallBack(EPermissionType permissionType, int granted);

    /// <summary>
    /// Does not call the base Init, so mHasNotch keeps its earlier value (false at first) when the
    /// safe area starts at y = 0; in that case mSafe is the rectangle exactly as the screen reports
    /// it.
    /// </summary>
    public override void Init()
    {
        var safe = Screen.safeArea;
        if (safe.y > 0f)
        {
            mHasNotch = true;
            // Move the top edge down to y - 20 (or y - 10); the bottom edge stays at y.
            var top = safe.y > 100f ? safe.y - 20f : safe.y - 10f;
            safe = new Rect(safe.x, safe.y, safe.width, top - safe.y);
        }
        mSafe = safe;
        Logger.Log("=============IOS:" + mSafe);
        Logger.Log("=============IOS x:" + F(mSafe.x));
        Logger.Log("=============IOS y:" + F(mSafe.y));
        Logger.Log("=============IOS width:" + F(mSafe.width));
        Logger.Log("=============IOS height:" + F(mSafe.height));
        Logger.Log("=============IOS xMin:" + F(mSafe.xMin));
        Logger.Log("=============IOS xMax:" + F(mSafe.xMax));
        Logger.Log("=============IOS yMin:" + F(mSafe.yMin));
        Logger.Log("=============IOS yMax:" + F(mSafe.yMax));
    }

    public override void Location() { }

    /// <summary>
    /// Answers true for every type without asking the system; the state in the log is a constant 1,
    /// not a measured one.
    /// </summary>
    public override bool CheckPermission(EPermissionType permissionType)
    {
        Logger.Log("检测权限：" + permissionType + "-----------State:" + 1.ToString(CultureInfo.InvariantCulture));
        return true;
    }

    /// <summary>
    /// Returns before any answer exists. A second request replaces the stored callbacks, so an
    /// answer still due to the first goes to the second.
    /// </summary>
    public override void RequestPermission(EPermissionType permissionType, Action<EPermissionType>? permissionGranted,
        Action<EPermissionType>? permissionDenied, Action<EPermissionType>? permissionDeniedAndDontAskAgain) =>
        SetPermissionCallbacks(permissionGranted, permissionDenied, permissionDeniedAndDontAskAgain);

    /// <summary>
    /// permissionTypes is not read: the types that reach the callbacks are those passed to
    /// RequestPermissionCallBack, one per call.
    /// </summary>
    public override void RequestPermissions(EPermissionType[] permissionTypes, Action<EPermissionType>? permissionGranted,
        Action<EPermissionType>? permissionDenied, Action<EPermissionType>? permissionDeniedAndDontAskAgain) =>
        SetPermissionCallbacks(permissionGranted, permissionDenied, permissionDeniedAndDontAskAgain);

    /// <summary>The native side's answer: state 1 is granted, anything else denied.</summary>
    public void RequestPermissionCallBack(EPermissionType permissionType, int state)
    {
        Logger.Log("------------PermissionType:" + permissionType + "-----------State:" + state.ToString(CultureInfo.InvariantCulture));
        // States 0 and 2 both end in OnPermissionDenied; the "don't ask again" callback is not
        // raised here. The callbacks stay stored afterwards, so a further answer calls them again.
        if (state == 1)
        {
            Logger.Log("用户同意授权：" + permissionType);
            OnPermissionGranted?.Invoke(permissionType);
        }
        else
        {
            Logger.Log("用户拒绝授权：" + permissionType);
            OnPermissionDenied?.Invoke(permissionType);
        }
    }

    /// <summary>
    /// Invariant culture keeps the decimal point the same in logs whatever the device's language.
    /// </summary>
    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);
}
