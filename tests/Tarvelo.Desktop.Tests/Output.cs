using System.Diagnostics;
using System.Text;

namespace Tarvelo.Desktop.Tests;

/// <summary>
/// Collects a child's stdout and stderr as they arrive, so waiting for a line or for the end never blocks on a
/// read: every wait has a deadline, and a child that goes silent is noticed.
/// </summary>
internal sealed class Output
{
    private readonly StringBuilder mStdout = new();
    private readonly StringBuilder mStderr = new();
    private readonly StringBuilder mBoth = new();
    private readonly TaskCompletionSource<bool> mReady = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource mStdoutEnd = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource mStderrEnd = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <param name="ready">A text whose first appearance in an output line completes <see cref="Ready"/>.</param>
    public Output(Process p, string? ready = null)
        : this(p, ready is null ? [] : [ready])
    {
    }

    /// <param name="readyInOrder">
    /// Texts that complete <see cref="Ready"/> once each has appeared in an output line after the one before it
    /// (a line further on for each), on either stream: a scenario's step results come on stdout and its log on
    /// stderr, in the order they arrive. None leaves it to the end of stdout.
    /// </param>
    public Output(Process p, IReadOnlyList<string> readyInOrder)
    {
        var next = 0;
        void See(string line)
        {
            lock (mBoth)
            {
                mBoth.AppendLine(line);
                if (next < readyInOrder.Count && line.Contains(readyInOrder[next], StringComparison.Ordinal) && ++next == readyInOrder.Count)
                    mReady.TrySetResult(true);
            }
        }
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                mReady.TrySetResult(false);
                mStdoutEnd.TrySetResult();
                return;
            }
            lock (mStdout) mStdout.AppendLine(e.Data);
            See(e.Data);
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                mStderrEnd.TrySetResult();
                return;
            }
            lock (mStderr) mStderr.AppendLine(e.Data);
            See(e.Data);
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
    }

    /// <summary>The lines of both streams, in the order they arrived.</summary>
    public string Lines
    {
        get { lock (mBoth) return mBoth.ToString(); }
    }

    /// <summary>True once the ready text was printed; false if stdout ended first.</summary>
    public Task<bool> Ready => mReady.Task;

    public string Stdout
    {
        get { lock (mStdout) return mStdout.ToString(); }
    }

    public string Stderr
    {
        get { lock (mStderr) return mStderr.ToString(); }
    }

    /// <summary>Waits until both streams are closed; false at the deadline.</summary>
    public bool WaitForEnd(TimeSpan limit) => Task.WaitAll([mStdoutEnd.Task, mStderrEnd.Task], limit);
}
