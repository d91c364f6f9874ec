using System.Collections;
using System.Numerics;
using OrvexManager;
using Tarvelo.Client.App;
using Tarvelo.Client.Capture;
using Tarvelo.Client.Net;
using Tarvelo.Client.Scenes;
using Tarvelo.Client.Ui;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Rendering;
using Tarvelo.Engine.Scenes;
using Tarvelo.Platform.Glasses;
using LoadType = Tarvelo.Client.Ui.UILoading.LoadType;

namespace Tarvelo.Client.Ar;

// Assembling the session from its templates, and tearing it down.
public sealed partial class GameController
{
    private bool mStopped;

    /// <summary>Assembles the session: the body, the project's spatial-map description and what it asks for.</summary>
    public IEnumerator LoadInitAsset()
    {
        Send(LoadType.LoadAsset);

        if (FindObjectOfType<CloudLocalizerBase>() is { } localizer)
        {
            mCloudLocalizer = localizer;
            localizer.OnCloudLocalizeCallBack = OnCloudLocalizeCallBack;
            Logger.Log("找到云定位组件:" + localizer.GetType().Name);
        }

        var player = AssetBundleManager.LoadAssetAsync<GameObject>(Config.mMainProjectName, PrefabsBundle, PlayerController.AssetName);
        yield return player;
        mPlayerController = Create<PlayerController>(player.asset);
        if (mPlayerController is not null) Logger.Log("加载 PlayerController End");
        else Logger.LogError("加载 PlayerController 组件失败");

        var project = UserData.Instance.mCurProjectInfo?.mOSSInfo?.projectAssetName;
        if (!string.IsNullOrEmpty(project))
        {
            var description = AssetBundleManager.LoadAssetAsync<GameObject>(project, PrefabsBundle, ProjectSpatialMapInfo.AssetName);
            yield return description;
            mProjectSpatialMapInfo = Create<ProjectSpatialMapInfo>(description.asset);
        }
        if (mProjectSpatialMapInfo is { } info)
        {
            yield return StartCoroutine(info.PreloadAsset());
            Logger.Log("加载 ProjectSpatialMapInfo End");
            yield return LoadProjectParts(project!, info);
        }
        else
        {
            UITextTips.Instance.ShowTextTips(NoAssetTip, NoAssetTipSeconds);
        }

        if (InScene(SceneFSM.SceneName.ARScene) && (mInputManager is null || !mInputManager))
        {
            mInputManager = GetComponent<InputManager>() ?? gameObject.AddComponent<InputManager>();
        }

        yield return mWait;
        Send(LoadType.LoadAssetEnd);
        Send(LoadType.End);
        mGameState = GameState.Init;
    }

    /// <summary>Drawing, the project's watermark overlay and the far plane, as the description asks.</summary>
    private IEnumerator LoadProjectParts(string project, ProjectSpatialMapInfo info)
    {
        if (info.mIsOpenARDrawLine && InScene(SceneFSM.SceneName.ARScene))
        {
            var draw = AssetBundleManager.LoadAssetAsync<GameObject>(Config.mMainProjectName, PrefabsBundle, nameof(ARDrawLineController));
            yield return draw;
            mARDrawLineController = Create<ARDrawLineController>(draw.asset);
            if (mARDrawLineController is { } controller)
            {
                if (info.mGradients is { Length: > 0 } gradients) controller.mGradients = gradients;
                Logger.Log("加载 ARDrawLineController End");
            }
            else
            {
                Logger.LogError("加载 ARDrawLineController 组件失败");
            }
        }

        if (!info.mIsDefaultWatermark)
        {
            var overlay = AssetBundleManager.LoadAssetAsync<GameObject>(project, PrefabsBundle, nameof(CaptureOverlayWatermark));
            yield return overlay;
            if (Create<CaptureOverlayWatermark>(overlay.asset) is { } watermark)
            {
                CaptureManager.Instance.SetCaptureOverlayWatermark(info.mIsDefaultWatermark, watermark, info.mIsUploadScreenshot);
                Logger.Log("加载 CaptureOverlayWatermark 组件成功");
            }
            else
            {
                Logger.LogError("加载 CaptureOverlayWatermark 组件失败");
                CaptureManager.Instance.SetCaptureOverlayWatermark(false, null, info.mIsUploadScreenshot);
            }
        }
        else
        {
            // The upload switch holds with the default decoration too: a project needs no overlay of its own to
            // open the review page after a photo.
            CaptureManager.Instance.SetCaptureOverlayWatermark(true, null, info.mIsUploadScreenshot);
        }

        if (info.mCameraFar > 0f && Camera.main is { } camera && camera) camera.farClipPlane = info.mCameraFar;
    }

    /// <summary>The return button: ends the session and goes back to the main scene. A second call does nothing.</summary>
    public void StopGame()
    {
        if (mStopped) return;
        mStopped = true;
        mGameState = GameState.Finish;
        if (mCloudLocalizer is { } localizer && localizer)
        {
            // Off and deaf before it goes, so no response of this session reaches anything after the stop.
            localizer.OnCloudLocalizeCallBack = null;
            localizer.OnLocalizerSwitch(false);
            localizer.Clear();
        }
        mCloudLocalizer = null;
        if (mProjectSpatialMapInfo is { } info && info) info.Clear();
        mProjectSpatialMapInfo = null;
        if (mPlayerController is { } player && player) player.Clear();
        mPlayerController = null;
        if (mInputManager is { } input && input) input.Clear();
        mInputManager = null;
        StopAllCoroutines();
        if (InScene(SceneFSM.SceneName.MRScene)) GlassesSdk.Quit(false);
        SceneFSM.Instance.ChangeScene(SceneFSM.SceneName.MainScene, ReturnSpeed);
    }

    /// <summary>
    /// A new scene object from a loaded template at the origin, or null when nothing came back or the template
    /// lacks its component (then nothing is left in the scene).
    /// </summary>
    private static T? Create<T>(Object? asset) where T : Component
    {
        if (asset is not GameObject template) return null;
        var go = Instantiate(template);
        go.name = template.name;
        go.transform.position = Vector3.Zero;
        if (go.GetComponent<T>() is { } component) return component;
        Destroy(go);
        return null;
    }

    private static bool InScene(SceneFSM.SceneName scene) =>
        string.Equals(SceneManager.GetActiveScene().name, scene.ToString(), StringComparison.Ordinal);

    private static void Send(LoadType stage) => EventManager.Instance.SendListening(EventEnum.LoadSceneFinishEvent, stage);
}
