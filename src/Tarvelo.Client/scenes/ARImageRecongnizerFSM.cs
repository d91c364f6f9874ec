/*
 * Adapts the shared experience state to image targets by supplying its page opener and controller
 * start; an empty page place is only logged.
 */
using Tarvelo.Client.Ar;

namespace Tarvelo.Client.Scenes;

/// <summary>The image-target experience (scene "ARImageRecongnizer"); recognition starts once its page is open.</summary>
public sealed class ARImageRecongnizerFSM : ExperienceSceneFSM
{
    protected override string EnterLine => "进入AR ImageRecongnizer场景";

    protected override void OpenViewPage() =>
        ExperiencePages.Open(ExperiencePages.Instance.OpenARImageRecongnizer, "UIARImageRecongnizer");

    public override void Enter()
    {
        base.Enter();
        // Must follow base.Enter, so that the shared entry steps have run before recognition
        // starts.
        ImageRecongnizerController.Instance.StartRecongnizer();
    }

    protected override void StartController() => ImageRecongnizerController.Instance.StartGame();
}
