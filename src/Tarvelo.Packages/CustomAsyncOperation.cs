using System.Collections;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Routines;

namespace OrvexManager;

/// <summary>
/// Base of every package request. A routine can wait on it (it resumes once <see cref="isDone"/> is true);
/// completion callbacks receive the concrete request.
/// </summary>
public abstract class CustomAsyncOperation<T> : IWaitable where T : CustomAsyncOperation<T>
{
    private List<Action<T>> mCompleted = new();
    private bool mIsCompleted;

    /// <summary>
    /// The completion flag. Setting it to true calls every completion callback (in the order added) and then
    /// <see cref="OnCompleted"/>, each time it is set; setting it to false calls nothing.
    /// </summary>
    public bool isCompleted
    {
        get => mIsCompleted;
        set
        {
            mIsCompleted = value;
            if (!value) return;
            foreach (var callback in mCompleted)
            {
                try
                {
                    callback((T)this);
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }
            }
            OnCompleted();
        }
    }

    public bool isDone => mIsCompleted;

    /// <summary>0 to 1; what it measures is each request's own. Forced to 1 by <see cref="Completed()"/>.</summary>
    public float progress { get; set; }

    /// <summary>Empty on success; the failure text otherwise.</summary>
    public string error { get; set; } = "";

    /// <summary>
    /// Completion callbacks. One added after the request is done runs at once, so a caller that joins a shared
    /// request in its last frame still hears of it.
    /// </summary>
    public event Action<T> completed
    {
        add
        {
            List<Action<T>> seen, next;
            do
            {
                seen = mCompleted;
                next = new List<Action<T>>(seen) { value };
            }
            while (Interlocked.CompareExchange(ref mCompleted, next, seen) != seen);
            if (!mIsCompleted) return;
            try
            {
                value((T)this);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
        remove
        {
            List<Action<T>> seen, next;
            do
            {
                seen = mCompleted;
                next = new List<Action<T>>(seen);
                next.Remove(value);
            }
            while (Interlocked.CompareExchange(ref mCompleted, next, seen) != seen);
        }
    }

    /// <summary>
    /// Waits for the package's initialisation when it has not happened yet; when it failed, the request completes
    /// with that error. Callers yield this and stop once the request is done.
    /// </summary>
    internal IEnumerator WaitForInit()
    {
        var init = new InitWait();
        yield return init.Wait();
        if (init.error.Length > 0) Completed(init.error);
    }

    public void Completed()
    {
        progress = 1f;
        if (!mIsCompleted) isCompleted = true;
    }

    public void Completed(string error)
    {
        this.error = error ?? "";
        Completed();
    }

    /// <summary>Runs after the completion callbacks, each time the flag is set.</summary>
    protected virtual void OnCompleted()
    {
    }
}
