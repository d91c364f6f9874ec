/*
 * Stands in for a real scene state in tests: it writes "name:call" to a list owned by the caller,
 * so several states sharing one list show their order. It can also send loading stages and throw
 * on request.
 */
using Tarvelo.Client.App;
using Tarvelo.Client.Scenes;
using Tarvelo.Client.Ui;

namespace Tarvelo.Client.Tests.Scenes;

/// <summary>A scene state that records its calls; its preparation announces the given stages at once.</summary>
public sealed class FakeState : EntityFSM
{
    private readonly string mName;
    private readonly List<string> mCalls;
    private readonly UILoading.LoadType[] mPreloadStages;

    public bool ThrowOnExit, ThrowOnEnter;

    public FakeState(string name, List<string> calls, params UILoading.LoadType[] preloadStages)
    {
        mName = name;
        mCalls = calls;
        mPreloadStages = preloadStages;
    }

    public override void Preload()
    {
        mCalls.Add(mName + ":preload");
        // Sent inside Preload, so listeners hear the stages before the call returns to whoever
        // started the change.
        foreach (var stage in mPreloadStages) EventManager.Instance.SendListening(EventEnum.LoadSceneFinishEvent, stage);
    }

    public override void Enter()
    {
        mCalls.Add(mName + ":enter");
        // Thrown after the call is recorded, so a failing entry still appears in the list. Exit
        // does the same.
        if (ThrowOnEnter) throw new InvalidOperationException(mName + " enter failed");
    }

    public override void Exit()
    {
        mCalls.Add(mName + ":exit");
        if (ThrowOnExit) throw new InvalidOperationException(mName + " exit failed");
    }
}
