using Tarvelo.Client.App;
using Tarvelo.Client.Ui;
using Tarvelo.Engine.Core;

namespace SDK;

/// <summary>
/// The app's permission flow: the first time a group is needed an explanation page comes before the system
/// request; after that the group's current state answers at once. What was asked is remembered across runs.
/// </summary>
public sealed class PermissionManager : Singleton<PermissionManager>
{
    public const string StateSuffix = "_State";
    public const string SettingSuffix = "_Setting";

    private static readonly EPermissionType[] sCameraGroup = [EPermissionType.Camera, EPermissionType.Microphone, EPermissionType.PhotoLibraryWrite];
    private static readonly EPermissionType[] sLocationGroup = [EPermissionType.Location];

    /// <summary>The group of the current flow.</summary>
    public EApplyPermissionGroup applyPermissionGroup;

    /// <summary>Hears the outcome of the current flow once; cleared when it is called.</summary>
    public Action<bool>? OnAuthorizedCallBack;

    /// <summary>
    /// True while a flow waits for the user (its explanation page or the system's answer). Another flow started
    /// meanwhile would take over its callback and its page, so links into the app wait for this to clear.
    /// </summary>
    public bool isWaiting => OnAuthorizedCallBack is not null;

    /// <summary>Asks for a group: the explanation page the first time, else the group's main permission answers.</summary>
    public void ApplyPermission(EApplyPermissionGroup group, Action<bool> action)
    {
        OnAuthorizedCallBack = action;
        applyPermissionGroup = group;
        if (GetApplyPermissionGroupState(group) == 1)
        {
            // Answered at once: nothing is left waiting (unless the action started a flow of its own).
            if (ReferenceEquals(OnAuthorizedCallBack, action)) OnAuthorizedCallBack = null;
            switch (group)
            {
                case EApplyPermissionGroup.Camera_Microphone_Storage:
                    action(SDKManager.Instance.CheckPermission(EPermissionType.Camera));
                    break;
                case EApplyPermissionGroup.Location:
                    action(SDKManager.Instance.CheckPermission(EPermissionType.Location));
                    break;
            }
            return;
        }
        WindowManager.Instance.OpenWindow<UIApplyPermission>(group);
    }

    /// <summary>The system request for a group, once the user has read why it is needed.</summary>
    public void RequestPermissionGroup(EApplyPermissionGroup group)
    {
        SetApplyPermissionGroupState(group);
        switch (group)
        {
            case EApplyPermissionGroup.Camera_Microphone_Storage:
                SDKManager.Instance.RequestPermissions(sCameraGroup, OnGranted, OnDenied, OnDeniedAndDontAskAgain);
                break;
            case EApplyPermissionGroup.Location:
                SDKManager.Instance.RequestPermissions(sLocationGroup, OnGranted, OnDenied, OnDeniedAndDontAskAgain);
                break;
            default:
                Authorize(false);
                break;
        }
    }

    public int GetApplyPermissionGroupState(EApplyPermissionGroup group) => PlayerPrefs.GetInt(group + StateSuffix, 0);

    public void SetApplyPermissionGroupState(EApplyPermissionGroup group) => PlayerPrefs.SetInt(group + StateSuffix, 1);

    public int GetSettingsPermissionState(EApplyPermissionGroup group) => PlayerPrefs.GetInt(group + SettingSuffix, 0);

    public void SetSettingsPermissionState(EApplyPermissionGroup group) => PlayerPrefs.SetInt(group + SettingSuffix, 1);

    private void OnGranted(EPermissionType type)
    {
        Logger.Log("用户同意授权：" + type);
        Authorize(true);
    }

    private void OnDenied(EPermissionType type)
    {
        Logger.Log("用户拒绝授权：" + type);
        Authorize(false);
    }

    private void OnDeniedAndDontAskAgain(EPermissionType type)
    {
        Logger.Log("用户要求不再询问：" + type);
        Authorize(false);
    }

    // The first result decides the flow; the callback is cleared before it runs so one that starts a new flow
    // keeps its own callback.
    private void Authorize(bool granted)
    {
        var callback = OnAuthorizedCallBack;
        OnAuthorizedCallBack = null;
        callback?.Invoke(granted);
    }
}
