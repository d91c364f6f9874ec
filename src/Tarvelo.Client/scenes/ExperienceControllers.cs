using Tarvelo.Client.App;
using Tarvelo.Client.Ui;

namespace Tarvelo.Client.Scenes;

/// <summary>
/// How the spatial-map states start the AR session controller of their scene, which fills this place when it
/// is built. The controller announces the end of its loading to the loading page; an empty place logs that it
/// is not built yet and announces the end itself, so the entry still finishes.
/// </summary>
public sealed class ExperienceControllers : Singleton<ExperienceControllers>
{
    /// <summary>Starts the session controller of the loaded AR or MR scene.</summary>
    public Action? StartSpatialMapController;

    public static void StartSpatialMap()
    {
        if (Instance.StartSpatialMapController is { } start)
        {
            start();
            return;
        }
        Logger.Log("GameController: not built yet");
        EventManager.Instance.SendListening(EventEnum.LoadSceneFinishEvent, UILoading.LoadType.End);
    }
}
