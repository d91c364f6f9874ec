/*
 * Adapts the shared experience state to the phone's spatial map; StartSpatialMap announces the end
 * of loading itself when no controller is installed.
 */
namespace Tarvelo.Client.Scenes;

/// <summary>The phone spatial-map experience (scene "ARScene").</summary>
public sealed class ARSceneFSM : ExperienceSceneFSM
{
    protected override string EnterLine => "进入AR场景";

    protected override void OpenViewPage() => ExperiencePages.Open(ExperiencePages.Instance.OpenARView, "UIARView");

    protected override void StartController() => ExperienceControllers.StartSpatialMap();
}
