using System.Collections;
using Tarvelo.Client.App;
using Tarvelo.Client.Capture;
using Tarvelo.Client.Scenes;
using Tarvelo.Client.Ui;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Routines;

namespace Tarvelo.Client.Ar;

/// <summary>
/// Runs an image-target experience in the image-recognition scene: assembles the project's image-target group
/// (and its photo overlay) once the packages are ready, starts recognition when the page is open, and returns
/// to the main scene when the page's return button stops it.
/// </summary>
public sealed class ImageRecongnizerController : MonoSingleton<ImageRecongnizerController>
{
    /// <summary>Loading speed of the return to the main scene.</summary>
    public const float ReturnSpeed = 2f;

    public const string GroupName = "ImageTrackerGroup";
    public const string OverlayName = "CaptureOverlayWatermark";
    public const string BundleName = "prefabs";
    public const string GroupLoadedText = "加载 ImageTrackerGroup End";
    public const string GroupFailedText = "加载 ImageTrackerGroup 组件失败";
    public const string OverlayLoadedText = "加载 CaptureOverlayWatermark 组件成功";
    public const string OverlayFailedText = "加载 CaptureOverlayWatermark 组件失败";

    /// <summary>Delay between the page opening and recognition starting.</summary>
    public const float RecognizerDelay = 0.2f;

    public InputManager? mInputManager;
    public ImageTrackerGroup? mImageTrackerGroup;
    public readonly WaitForSeconds mWait = new(0.25f);

    public ImageTrackerGroup? imageTrackerGroup => IsAlive(mImageTrackerGroup) ? mImageTrackerGroup : null;

    /// <summary>Called by the scene's state once the packages are ready.</summary>
    public void StartGame()
    {
        CaptureManager.Instance.SetCaptureOverlayWatermark(true, null, false);
        StartCoroutine(LoadInitAsset());
    }

    private IEnumerator LoadInitAsset()
    {
        Send(UILoading.LoadType.LoadAsset);

        var request = ResourcesManager.Instance.LoadARProjectAssetBundleAsync<GameObject>(BundleName, GroupName);
        if (request is not null) yield return request;
        if (request?.asset is GameObject template && IsAlive(template))
        {
            var go = Instantiate(template, System.Numerics.Vector3.Zero, template.transform.rotation);
            go.name = GroupName;
            mImageTrackerGroup = go.GetComponent<ImageTrackerGroup>();
            if (mImageTrackerGroup is not null) yield return mImageTrackerGroup.PreloadAsset();
            Logger.Log(GroupLoadedText);
        }
        else
        {
            Logger.LogError(GroupFailedText);
        }

        if (imageTrackerGroup is { isDefaultWatermark: true } plain)
        {
            // The group's upload switch holds with the default decoration too: a project should not need an
            // overlay of its own to open the review page after a photo.
            CaptureManager.Instance.SetCaptureOverlayWatermark(true, null, plain.isUploadScreenshot);
        }
        else if (imageTrackerGroup is { } group)
        {
            var overlay = ResourcesManager.Instance.LoadARProjectAssetBundleAsync<GameObject>(BundleName, OverlayName);
            if (overlay is not null) yield return overlay;
            var component = overlay?.asset is GameObject overlayTemplate && IsAlive(overlayTemplate)
                ? Instantiate(overlayTemplate, System.Numerics.Vector3.Zero, overlayTemplate.transform.rotation).GetComponent<CaptureOverlayWatermark>()
                : null;
            if (component is not null)
            {
                CaptureManager.Instance.SetCaptureOverlayWatermark(group.isDefaultWatermark, component, group.isUploadScreenshot);
                Logger.Log(OverlayLoadedText);
            }
            else
            {
                Logger.LogError(OverlayFailedText);
                CaptureManager.Instance.SetCaptureOverlayWatermark(false, null, group.isUploadScreenshot);
            }
        }

        if (!IsAlive(mInputManager)) mInputManager = gameObject.AddComponent<InputManager>();

        yield return mWait;
        Send(UILoading.LoadType.LoadAssetEnd);
        Send(UILoading.LoadType.End);
        yield return mWait;
    }

    /// <summary>Called by the scene's state right after its page opened: recognition starts a little later.</summary>
    public void StartRecongnizer()
    {
        if (imageTrackerGroup is null) return;
        StartCoroutine(StartRecongnizerLater());
    }

    private IEnumerator StartRecongnizerLater()
    {
        yield return new WaitForSeconds(RecognizerDelay);
        if (imageTrackerGroup is not { } group) yield break;
        group.OnTargetFoundCallBack = OnTargetFoundCallBack;
        group.SetSimultaneousNum();
        if (IsAlive(mInputManager)) mInputManager!.isRun = true;
        // A picture found before the page was listening still ends its scan hint.
        group.CatchUp();
    }

    /// <summary>Tells the page that a picture was recognised.</summary>
    public void OnTargetFoundCallBack() => EventManager.Instance.SendListening(EventEnum.IamgeTargetFoundEvent);

    /// <summary>Ends the session and returns to the main scene; the page's return button calls it.</summary>
    public void StopGame()
    {
        StopAllCoroutines();
        if (IsAlive(mInputManager)) mInputManager!.Clear();
        mInputManager = null;
        mImageTrackerGroup = null;
        SceneFSM.Instance.ChangeScene(SceneFSM.SceneName.MainScene, ReturnSpeed);
    }

    private static void Send(UILoading.LoadType stage) => EventManager.Instance.SendListening(EventEnum.LoadSceneFinishEvent, stage);
}
