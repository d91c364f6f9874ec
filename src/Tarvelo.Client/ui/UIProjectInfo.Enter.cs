using SDK;
using Tarvelo.Client.Account;
using Tarvelo.Client.App;
using Tarvelo.Client.Net;
using Tarvelo.Client.Scenes;
using Tarvelo.Engine.Core;

namespace Tarvelo.Client.Ui;

// The ways into the experience: the three enter buttons and the two hidden gestures of on-site staff.
public sealed partial class UIProjectInfo
{
    public const float EnterDelay = 0.5f;
    public const float GestureDelay = 2f;
    /// <summary>The tap that finds the counter here fires the gesture: the sixth in quick succession.</summary>
    public const int GestureTaps = 4;
    /// <summary>Kilometres within which a release build lets the user enter.</summary>
    public const double MaxEnterDistance = 20;
    public const string FarAwayTip = "您需要去当地体验";
    public const string RemoteTestTip = "已开启云定位服务远程测试";

    private static readonly RunLocal<CompanionList> sCompanion = new(() => new CompanionList(), "glasses companion packages");

    /// <summary>Package ids of the glasses companion app (its editions); one installed shows the glasses button.</summary>
    public static IReadOnlyList<string> CompanionPackages
    {
        get => sCompanion.Value.packages;
        set => sCompanion.Value.packages = value?.ToArray() ?? [];
    }

    // ---- buttons ----

    private void OnEnterClick()
    {
        if (!Tools.ButtonDelayEvent(EnterDelay)) return;
        EnterSpatialMap(skipDistanceGate: false);
    }

    /// <summary>
    /// The phone spatial-map entry. Remote testing skips the distance gate and the permission check;
    /// <paramref name="skipDistanceGate"/> only the gate (staff on site).
    /// </summary>
    public void EnterSpatialMap(bool skipDistanceGate)
    {
        if (GameManager.Instance.mAllowNonEifRemote)
        {
            SceneFSM.Instance.ChangeScene(SceneFSM.SceneName.ARScene, 1f);
            return;
        }
        if (!skipDistanceGate && TooFar()) return;
        EnterWithCamera(SceneFSM.SceneName.ARScene);
    }

    /// <summary>
    /// Does what the page's first shown enter button does, with the same checks but without the button's shared
    /// debounce (a link into the experience is not a double tap): the glasses button first in the glasses app,
    /// else the phone's spatial-map button, the picture button, the glasses button. False when the page shows none.
    /// </summary>
    public bool EnterAsOffered()
    {
        static bool Shown(Tarvelo.Engine.Ui.Button? b) => b is { isDestroyed: false } && b.gameObject.activeSelf;
        if (Shown(mButMREnter) && GameManager.Instance.mAppType == AppType.MR) return EnterMR();
        if (Shown(mButEnter))
        {
            EnterSpatialMap(skipDistanceGate: false);
            return true;
        }
        if (Shown(mButImageRecongnizer))
        {
            EnterWithCamera(SceneFSM.SceneName.ARImageRecongnizer);
            return true;
        }
        return Shown(mButMREnter) && EnterMR();
    }

    /// <summary>
    /// The glasses entry: the distance gate, then the camera as for the other entries. The glasses' tracking
    /// runs on the camera permission too; entered without it, the session would never start and the glasses page,
    /// which has no capability test, would leave the wearer waiting with nothing to press.
    /// </summary>
    private bool EnterMR()
    {
        if (!TooFar()) EnterWithCamera(SceneFSM.SceneName.MRScene);
        return true;
    }

    private void OnImageRecongnizerClick()
    {
        if (!Tools.ButtonDelayEvent(EnterDelay)) return;
        EnterWithCamera(SceneFSM.SceneName.ARImageRecongnizer);
    }

    private void OnMREnterClick()
    {
        if (!Tools.ButtonDelayEvent(EnterDelay)) return;
        EnterMR();
    }

    /// <summary>In a release build, a project more than 20 km away tells the user to go there.</summary>
    private static bool TooFar()
    {
        var project = UserData.Instance.mCurProjectInfo;
        if (GameManager.Instance.mGameMode != GameMode.Release || project is null || project.distance <= MaxEnterDistance) return false;
        UITextTips.Instance.ShowTextTips(FarAwayTip, 2f);
        return true;
    }

    /// <summary>Changes to <paramref name="scene"/> once the camera may be used; a refusal leads to the settings page.</summary>
    private void EnterWithCamera(SceneFSM.SceneName scene)
    {
        if (SDKManager.Instance.CheckPermission(EPermissionType.Camera))
        {
            SceneFSM.Instance.ChangeScene(scene, 1f);
            return;
        }
        var generation = mOpenGeneration;
        PermissionManager.Instance.ApplyPermission(EApplyPermissionGroup.Camera_Microphone_Storage, granted =>
        {
            // The user may have left the page, or opened another project, while the system asked.
            if (!mIsOpen || generation != mOpenGeneration) return;
            if (granted)
            {
                SceneFSM.Instance.ChangeScene(scene, 1f);
                return;
            }
            PermissionManager.Instance.SetSettingsPermissionState(EApplyPermissionGroup.Camera_Microphone_Storage);
            WindowManager.Instance.OpenWindow<UISettingsPermission>(EPermissionType.Camera);
        });
    }

    // ---- hidden gestures ----

    /// <summary>
    /// Counts a gesture tap: one that the shared 2-second debounce accepts starts over, every other one counts,
    /// and the one that finds four before it fires.
    /// </summary>
    private static bool CountTap(ref int count)
    {
        if (Tools.ButtonDelayEvent(GestureDelay))
        {
            count = 0;
            return false;
        }
        return count++ == GestureTaps;
    }

    private void OnNameClick()
    {
        if (!CountTap(ref clickCount)) return;
        GameManager.Instance.mAllowNonEifRemote = true;
        UITextTips.Instance.ShowTextTips(RemoteTestTip, 2f);
    }

    private void OnMainIconClick()
    {
        // Only on-site projects, and only with a package for this device: without one the loading page would hang.
        if (UserData.Instance.mCurProjectInfo is not { projectType: UserData.EProjectType.OfflineChargingSpatialMap, mOSSInfo: not null }) return;
        if (!CountTap(ref iconClickCount)) return;
        iconClickCount = 0;
        // Straight on: the taps just before held the shared debounce, and the enter button's would drop this one.
        EnterSpatialMap(skipDistanceGate: true);
    }

    private sealed class CompanionList
    {
        public string[] packages = ClientSettings.DefaultGlassesCompanionPackages.ToArray();
    }
}
