using Tarvelo.Client.App;
using Tarvelo.Client.Ui;

namespace Tarvelo.Client.Scenes;

/// <summary>The main scene's state: nothing to prepare, so the loading page may finish at once.</summary>
public sealed class MainSceneFSM : EntityFSM
{
    public override void Preload() => EventManager.Instance.SendListening(EventEnum.LoadSceneFinishEvent, UILoading.LoadType.End);

    public override void Enter() => Logger.Log("进入UI场景");
}
