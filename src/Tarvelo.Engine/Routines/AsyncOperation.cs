namespace Tarvelo.Engine.Routines;

/// <summary>
/// Work that finishes over one or more frames. A routine can yield it; <see cref="completed"/> fires once, on the
/// main thread, when it is done (at once for handlers added after that).
/// </summary>
public class AsyncOperation : IWaitable
{
    private Action<AsyncOperation>? mCompleted;

    public bool isDone { get; private set; }

    /// <summary>0 to 1.</summary>
    public float progress { get; protected set; }

    /// <summary>Empty on success; what went wrong otherwise.</summary>
    public string error { get; private set; } = "";

    public event Action<AsyncOperation> completed
    {
        add
        {
            if (isDone) value(this);
            else mCompleted += value;
        }
        remove => mCompleted -= value;
    }

    /// <summary>Marks the operation finished; an empty error means success.</summary>
    protected internal void Complete(string errorText = "")
    {
        if (isDone) return;
        error = errorText ?? "";
        if (error.Length == 0) progress = 1f;
        isDone = true;
        var handlers = mCompleted;
        mCompleted = null;
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<AsyncOperation>)d)(this);
            }
            catch (Exception e)
            {
                Core.Debug.LogException(e);
            }
        }
    }
}
