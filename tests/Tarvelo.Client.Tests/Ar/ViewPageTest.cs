using SDK;
using Tarvelo.Client.Ar;
using Tarvelo.Client.Net;
using Tarvelo.Client.Tests.Ui;
using Tarvelo.Client.Ui;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Rendering;
using Tarvelo.Engine.Ui;
using Tarvelo.Platform.Ar;
using Tarvelo.Platform.Device;

namespace Tarvelo.Client.Tests.Ar;

/// <summary>
/// View pages on the packed content, over a small experience scene made by the test: a main camera, the AR
/// stand-in's session with one frame source, and a session controller with or without a phone localizer.
/// </summary>
public abstract class ViewPageTest : ContentTest
{
    protected const string Camera = "android.permission.CAMERA";

    protected ViewPageTest(ContentPack pack) : base(pack)
    {
        Host.StepSeconds(2.1); // clear of the shared tap debounce, which holds taps in a run's first seconds
        _ = SDKManager.Instance;
        UserData.Instance.mCurProjectInfo = new UserData.ProjectInfo { id = 101, projectType = UserData.EProjectType.SpatialMap };
    }

    protected ARSession? Session { get; private set; }

    /// <summary>
    /// The scene of a spatial-map experience. <paramref name="source"/> is the session's frame source: "camera"
    /// (the desktop's generic one), "arcore" (a phone's platform source) or none.
    /// </summary>
    protected GameController Scene(bool localizer = true, string source = "camera", bool cameraGranted = true,
        bool sessionFails = false, bool autoStart = true)
    {
        PermissionService.Current.SetState(Camera, cameraGranted ? PermissionState.Granted : PermissionState.Denied);
        ArDevice.Current.Configure(new ArSettings { sessionFails = sessionFails });
        var eye = new GameObject("Main Camera") { tag = Engine.Rendering.Camera.MainCameraTag };
        eye.AddComponent<Camera>();
        if (localizer)
        {
            var sessionObject = new GameObject("ARSession");
            sessionObject.SetActive(false);
            Session = sessionObject.AddComponent<ARSession>();
            Session.autoStart = autoStart;
            if (source != "none")
            {
                var sourceObject = new GameObject("FrameSource");
                sourceObject.transform.SetParent(sessionObject.transform, false);
                if (source == "arcore") sourceObject.AddComponent<ARCoreFrameSource>();
                else sourceObject.AddComponent<CameraDeviceFrameSource>();
            }
            sessionObject.SetActive(true);
        }
        var controller = new GameObject("GameController").AddComponent<GameController>();
        if (localizer)
        {
            var localizerObject = new GameObject("CloudLocalizer");
            localizerObject.transform.SetParent(Session!.transform, false);
            controller.mCloudLocalizer = localizerObject.AddComponent<PhoneCloudLocalizer>();
        }
        return controller;
    }

    protected T Open<T>() where T : Window, new()
    {
        var page = WM.OpenWindow<T>()!;
        Host.StepUntil(() => page.mDone && page.mIsOpen, 60, typeof(T).Name);
        return page;
    }

    protected static bool Shown(Component? c) => c is not null && c.gameObject.activeInHierarchy;

    protected static string Tip => UITextTips.Instance.mContent!.text;

    /// <summary>The scene change asked for, with the loading page's speed, or null when none was.</summary>
    protected (Tarvelo.Client.Scenes.SceneFSM.SceneName scene, float speed)? Change()
    {
        var fsm = Tarvelo.Client.Scenes.SceneFSM.Instance;
        if (!fsm.mIsChanging) return null;
        Host.StepUntil(() => WM.Find(nameof(UILoading)) is { mDone: true, mIsOpen: true }, 60, "the loading page");
        return (fsm.mSceneName, ((UILoading)WM.Find(nameof(UILoading))!).mSpeed);
    }
}
