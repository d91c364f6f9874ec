using Tarvelo.Client.Scenes;
using Tarvelo.Engine.Core;

namespace Tarvelo.Client.Ar;

/// <summary>
/// How the view pages reach the session controller of their scene without making one: asking the singleton for
/// its instance would place a bare controller in a scene that has none.
/// </summary>
internal static class SessionControl
{
    /// <summary>The spatial-map controller of the loaded scenes, or null.</summary>
    public static GameController? Controller() =>
        GameController.HasInstance ? GameController.Instance : Object.FindObjectOfType<GameController>();

    /// <summary>The image-target controller of the loaded scenes, or null.</summary>
    public static ImageRecongnizerController? ImageController() =>
        ImageRecongnizerController.HasInstance ? ImageRecongnizerController.Instance : Object.FindObjectOfType<ImageRecongnizerController>();

    /// <summary>
    /// Ends a spatial-map session through its controller; without one there is nothing to stop, and the scene
    /// changes back to the main scene at once, so the user is never left in an empty scene.
    /// </summary>
    public static void StopSpatialMap()
    {
        if (Controller() is { } controller) controller.StopGame();
        else SceneFSM.Instance.ChangeScene(SceneFSM.SceneName.MainScene, SceneFSM.ReturnSpeed);
    }

    /// <summary>The same for an image-target session.</summary>
    public static void StopImageTargets()
    {
        if (ImageController() is { } controller) controller.StopGame();
        else SceneFSM.Instance.ChangeScene(SceneFSM.SceneName.MainScene, ImageRecongnizerController.ReturnSpeed);
    }
}
