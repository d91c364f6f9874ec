using Tarvelo.Client.App;
using Tarvelo.Engine.Core;

namespace SDK;

/// <summary>Holds the device bridge and forwards to it; survives scene changes.</summary>
public sealed class SDKManager : MonoSingleton<SDKManager>
{
    // The desktop build runs the Android bridge against the stand-ins of its plug-in and permission service.
    private SDKBase? mSdk;

    public SDKBase? sdk => mSdk;

    protected override void Awake()
    {
        mSdk = new AndroidSDK();
        DontDestroyOnLoad(gameObject);
    }

    public void Init()
    {
        Logger.Log("SDK - Init");
        if (mSdk is null)
        {
            Logger.Log("SDK - Null");
            return;
        }
        mSdk.Init();
    }

    public bool CheckPermission(EPermissionType permissionType) => Bridge.CheckPermission(permissionType);

    public void RequestPermissions(EPermissionType[] permissionTypes, Action<EPermissionType>? permissionGranted,
        Action<EPermissionType>? permissionDenied, Action<EPermissionType>? permissionDeniedAndDontAskAgain) =>
        Bridge.RequestPermissions(permissionTypes, permissionGranted, permissionDenied, permissionDeniedAndDontAskAgain);

    public void RequestPermission(EPermissionType permissionType, Action<EPermissionType>? permissionGranted,
        Action<EPermissionType>? permissionDenied, Action<EPermissionType>? permissionDeniedAndDontAskAgain) =>
        Bridge.RequestPermission(permissionType, permissionGranted, permissionDenied, permissionDeniedAndDontAskAgain);

    public bool CheckAvailability(string packageName) => Bridge.CheckAvailability(packageName);

    public bool HasNotch() => mSdk?.mHasNotch ?? false;

    public Rect GetSafe() => mSdk?.mSafe ?? default;

    /// <summary>The forwards need a bridge; without one they fail loudly instead of answering something made up.</summary>
    private SDKBase Bridge => mSdk ?? throw new InvalidOperationException("SDK - Null");
}
