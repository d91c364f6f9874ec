/*
 * Supplies the spatial-map experience's entry line, page and controller; ExperienceSceneFSM calls
 * these hooks and handles preparation and release itself.
 */
namespace Tarvelo.Client.Scenes;

/// <summary>The glasses spatial-map experience (scene "MRScene").</summary>
public sealed class MRSceneFSM : ExperienceSceneFSM
{
    protected override string EnterLine => "进入MR场景";

    protected override void OpenViewPage() => ExperiencePages.Open(ExperiencePages.Instance.OpenMRView, "UIMRView");

    protected override void StartController() => ExperienceControllers.StartSpatialMap();
}
