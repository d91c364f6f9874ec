namespace Tarvelo.Client.Scenes;

/// <summary>A state machine over integer keys; a key without a registered state is skipped silently.</summary>
public class FSMManager
{
    public int CurState;

    public readonly Dictionary<int, EntityFSM> mEntityFSMList = new();

    /// <summary>Registers a state; a key already registered keeps its first state.</summary>
    public void AddFSM(int state, EntityFSM fsm)
    {
        ArgumentNullException.ThrowIfNull(fsm);
        mEntityFSMList.TryAdd(state, fsm);
    }

    public EntityFSM? GetFSMValue(int key) => mEntityFSMList.GetValueOrDefault(key);

    /// <summary>Sets the state and enters it, without an exit.</summary>
    public void InitState(int state)
    {
        CurState = state;
        GetFSMValue(state)?.Enter();
    }

    public void ChangeState(int state)
    {
        if (state == CurState) return;
        GetFSMValue(CurState)?.Exit();
        CurState = state;
        GetFSMValue(state)?.Enter();
    }
}
