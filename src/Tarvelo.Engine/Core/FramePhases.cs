namespace Tarvelo.Engine.Core;

/// <summary>The steps of one frame, in the order they run.</summary>
public enum FramePhase
{
    /// <summary>Input is sampled and lines queued by other threads are delivered.</summary>
    Input,
    /// <summary>Pending scene loads advance and finished ones go live.</summary>
    SceneLoads,
    /// <summary>Start of behaviours enabled since the last frame.</summary>
    Start,
    /// <summary>Each fixed step: FixedUpdate, then the handlers of this phase (physics, trigger dispatch).</summary>
    FixedStep,
    Update,
    /// <summary>Routines waiting for the next frame or for elapsed waits resume.</summary>
    Routines,
    Tweens,
    LateUpdate,
    /// <summary>Cameras and canvases draw (handlers), then OnGUI.</summary>
    Render,
    EndOfFrame,
    /// <summary>Deferred destroys take effect.</summary>
    Destroy,
}

/// <summary>
/// Handlers that engine parts (physics, tweens, rendering) hang on a phase. Each handler runs after the
/// behaviours' own hook of that phase; exceptions are contained like hook exceptions.
/// </summary>
public sealed class FramePhases
{
    private readonly List<(int order, string name, Action run)>[] mHandlers =
        Enumerable.Range(0, Enum.GetValues<FramePhase>().Length).Select(_ => new List<(int, string, Action)>()).ToArray();

    public void Add(FramePhase phase, string name, Action handler, int order = 0)
    {
        var list = mHandlers[(int)phase];
        list.Add((order, name, handler));
        list.Sort((a, b) => a.order.CompareTo(b.order));
    }

    public void Remove(FramePhase phase, string name) => mHandlers[(int)phase].RemoveAll(h => h.name == name);

    public bool Has(FramePhase phase, string name) => mHandlers[(int)phase].Exists(h => h.name == name);

    internal void Run(FramePhase phase)
    {
        var list = mHandlers[(int)phase];
        if (list.Count == 0) return;
        foreach (var (_, name, run) in list.ToArray())
        {
            try
            {
                run();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}
