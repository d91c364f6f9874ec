using System.Collections.Concurrent;
using System.Diagnostics;

namespace Tarvelo.Engine.Core;

/// <summary>
/// The engine's log. Any thread may write; subscribers of <see cref="messageReceived"/> are called on the main
/// thread only: lines written on other threads are queued and delivered at the start of the next frame.
/// </summary>
public sealed class LogStream
{
    private readonly object mLock = new();
    private readonly ConcurrentQueue<LogEntry> mQueue = new();
    private int mMainThreadId;
    private bool mDispatching;

    public LogStream() => mMainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Main-thread subscribers: (text, stack trace, type).</summary>
    public event Action<string, string, LogType>? messageReceived;

    /// <summary>Also echo every line to the process's standard output / error streams.</summary>
    public bool echoToConsole { get; set; } = true;

    /// <summary>Echo plain lines to standard error too, keeping standard output free for the program's own answers.</summary>
    public bool echoToStandardErrorOnly { get; set; }

    internal void BindMainThread() => mMainThreadId = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == mMainThreadId;

    public void Write(LogType type, string text, string stackTrace = "")
    {
        if (echoToConsole)
        {
            lock (mLock)
            {
                var w = type is LogType.Log && !echoToStandardErrorOnly ? Console.Out : Console.Error;
                w.WriteLine(text);
                if (stackTrace.Length > 0 && type is LogType.Exception or LogType.Error or LogType.Assert)
                    w.WriteLine(stackTrace);
            }
        }
        var entry = new LogEntry(text, stackTrace, type);
        if (IsMainThread && !mDispatching) Dispatch(entry);
        else mQueue.Enqueue(entry);
    }

    /// <summary>Delivers lines queued by other threads (and by subscribers while they ran); called by the frame loop.</summary>
    internal void FlushQueued()
    {
        while (mQueue.TryDequeue(out var e)) Dispatch(e);
    }

    private void Dispatch(LogEntry e)
    {
        var handler = messageReceived;
        if (handler is null) return;
        mDispatching = true;
        try
        {
            foreach (var d in handler.GetInvocationList())
            {
                try
                {
                    ((Action<string, string, LogType>)d)(e.Text, e.StackTrace, e.Type);
                }
                catch (Exception ex)
                {
                    // A failing subscriber must not silence the log; report it on the console only.
                    Console.Error.WriteLine($"log subscriber failed: {ex}");
                }
            }
        }
        finally
        {
            mDispatching = false;
        }
    }

    internal static string CaptureStack(int skipFrames) => new StackTrace(skipFrames + 1, true).ToString();

    private readonly record struct LogEntry(string Text, string StackTrace, LogType Type);
}
