using System.Collections;
using Tarvelo.Client.App;
using Tarvelo.Client.Scenes;
using Tarvelo.Client.Ui;
using Tarvelo.Engine.Routines;

namespace Tarvelo.Client.Ar;

/// <summary>
/// Runs an image-target experience in the image-recognition scene. The image targets and their tracker join
/// later; until then the session assembles nothing and recognition has nothing to start, but the loading
/// stages come as the loading page expects them.
/// </summary>
public sealed class ImageRecongnizerController : MonoSingleton<ImageRecongnizerController>
{
    /// <summary>Loading speed of the return to the main scene.</summary>
    public const float ReturnSpeed = 2f;

    public readonly WaitForSeconds mWait = new(0.25f);

    /// <summary>Called by the scene's state once the packages are ready.</summary>
    public void StartGame() => StartCoroutine(LoadInitAsset());

    private IEnumerator LoadInitAsset()
    {
        Send(UILoading.LoadType.LoadAsset);
        yield return mWait;
        Send(UILoading.LoadType.LoadAssetEnd);
        Send(UILoading.LoadType.End);
        yield return mWait;
    }

    /// <summary>Called by the scene's state right after its page opened; nothing is recognised yet.</summary>
    public void StartRecongnizer() { }

    /// <summary>Ends the session and returns to the main scene.</summary>
    public void StopGame()
    {
        StopAllCoroutines();
        SceneFSM.Instance.ChangeScene(SceneFSM.SceneName.MainScene, ReturnSpeed);
    }

    private static void Send(UILoading.LoadType stage) => EventManager.Instance.SendListening(EventEnum.LoadSceneFinishEvent, stage);
}
