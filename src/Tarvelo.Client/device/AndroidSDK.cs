/*
 * Answers device questions on Android through static calls into Java helper classes and through
 * the platform's permission service. Init reads the notch flag and the manufacturer. Permission
 * requests go out as Android names; the answers come back as names to the three private handlers,
 * which turn them into types again and invoke the callbacks the caller supplied.
 */
using Tarvelo.Client.App;
using Tarvelo.Engine.Core;
using Tarvelo.Platform.Device;

namespace SDK;

/// <summary>The Android bridge: the platform permission service and the two helper classes of the app's plug-in.</summary>
public sealed class AndroidSDK : SDKBase
{
    /// <summary>
    /// Both helpers are looked up by these strings at run time, so renaming a Java class breaks the
    /// calls without a compile error.
    /// </summary>
    private const string NotchHelperClass = "com.tarvelo.helper.NotchScreenHelper";
    private const string InstallHelperClass = "com.tarvelo.helper.InstallHelper";

    /// <summary>Answer of the last <see cref="CheckAvailability"/>.</summary>
    public bool mIsInstalled;

    /// <summary>The Android permission of a type; anything outside Location..PhotoLibraryWrite is the camera.</summary>
    public static string GetPermissionName(EPermissionType permissionType) => permissionType switch
    {
        EPermissionType.Location => "android.permission.ACCESS_FINE_LOCATION",
        EPermissionType.Microphone => "android.permission.RECORD_AUDIO",
        EPermissionType.PhotoLibraryRead => "android.permission.READ_EXTERNAL_STORAGE",
        EPermissionType.PhotoLibraryWrite => "android.permission.WRITE_EXTERNAL_STORAGE",
        _ => "android.permission.CAMERA",
    };

    /// <summary>The type of an Android permission name; a name outside the table is the camera.</summary>
    public static EPermissionType GetPermissionType(string permission) => permission switch
    {
        "android.permission.ACCESS_FINE_LOCATION" => EPermissionType.Location,
        "android.permission.RECORD_AUDIO" => EPermissionType.Microphone,
        "android.permission.READ_EXTERNAL_STORAGE" => EPermissionType.PhotoLibraryRead,
        "android.permission.WRITE_EXTERNAL_STORAGE" => EPermissionType.PhotoLibraryWrite,
        _ => EPermissionType.Camera,
    };

    public override void Init()
    {
        Logger.Log("============= Android:" + Screen.safeArea);
        // A failing helper call is not caught: the flag and the maker keep their earlier values.
        mHasNotch = NativePlugin.CallStatic<bool>(NotchHelperClass, "hasNotch");
        // Only a notch sets the safe rectangle here; otherwise it keeps whatever value it had.
        if (mHasNotch)
        {
            // y 80, then bottom edge 80 and top edge 0 (height = top - bottom).
            mSafe = new Rect(0f, 80f, 0f, -80f);
        }
        mManufacturer = NativePlugin.CallStatic<string>(NotchHelperClass, "getManufacturer");
        Logger.Log("是否为刘海屏: " + mHasNotch + "------制造商：" + mManufacturer);
    }

    /// <summary>
    /// Does nothing on Android; calling it has no effect.
    /// </summary>
    public override void Location() { }

    public override bool CheckAvailability(string packageName)
    {
        // Stored before it is returned, so the field and the result agree. If the call throws, the
        // field keeps the previous answer.
        mIsInstalled = NativePlugin.CallStatic<bool>(InstallHelperClass, "CheckAvailability", packageName);
        Logger.Log("是否安装 " + packageName + ": " + mIsInstalled);
        return mIsInstalled;
    }

    /// <summary>
    /// Asks the service on every call and caches nothing, so a permission changed in the meantime
    /// is seen.
    /// </summary>
    public override bool CheckPermission(EPermissionType permissionType) =>
        PermissionService.Current.HasUserAuthorizedPermission(GetPermissionName(permissionType));

    /// <summary>
    /// Wraps the type in a one-element array, so single and grouped requests share one path.
    /// </summary>
    public override void RequestPermission(EPermissionType permissionType, Action<EPermissionType>? permissionGranted,
        Action<EPermissionType>? permissionDenied, Action<EPermissionType>? permissionDeniedAndDontAskAgain) =>
        RequestPermissions([permissionType], permissionGranted, permissionDenied, permissionDeniedAndDontAskAgain);

    public override void RequestPermissions(EPermissionType[] permissionTypes, Action<EPermissionType>? permissionGranted,
        Action<EPermissionType>? permissionDenied, Action<EPermissionType>? permissionDeniedAndDontAskAgain)
    {
        // Handed over before the request starts, so that an answer arriving at once already finds
        // them. A null array throws only later, in Select, when they have been set.
        SetPermissionCallbacks(permissionGranted, permissionDenied, permissionDeniedAndDontAskAgain);
        var callbacks = new PermissionCallbacks();
        callbacks.PermissionGranted += OnGranted;
        callbacks.PermissionDenied += OnDenied;
        callbacks.PermissionDeniedAndDontAskAgain += OnDeniedAndDontAskAgain;
        PermissionService.Current.RequestUserPermissions(permissionTypes.Select(GetPermissionName).ToArray(), callbacks);
    }

    /// <summary>
    /// The service reports a name, so the type is looked up in reverse:
    /// "android.permission.RECORD_AUDIO" gives Microphone. A null callback is allowed; the answer
    /// is then only logged.
    /// </summary>
    private void OnGranted(string permission)
    {
        var type = GetPermissionType(permission);
        Logger.Log("用户同意授权：" + type);
        OnPermissionGranted?.Invoke(type);
    }

    private void OnDenied(string permission)
    {
        var type = GetPermissionType(permission);
        Logger.Log("用户拒绝授权：" + type);
        OnPermissionDenied?.Invoke(type);
    }

    /// <summary>
    /// Invokes its own callback alone and does not pass through OnDenied, so a caller who wants to
    /// handle both kinds of refusal must supply both callbacks.
    /// </summary>
    private void OnDeniedAndDontAskAgain(string permission)
    {
        var type = GetPermissionType(permission);
        Logger.Log("用户要求不再询问：" + type);
        OnPermissionDeniedAndDontAskAgain?.Invoke(type);
    }
}
