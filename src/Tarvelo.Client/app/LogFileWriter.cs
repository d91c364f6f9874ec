using System.Text;
using Tarvelo.Engine.Core;

namespace Tarvelo.Client.App;

/// <summary>
/// Appends every engine log line of the current run to a file; made only when the user asks for a log file.
/// Lines are written as logged; errors and exceptions add their stack.
/// </summary>
public sealed class LogFileWriter : IDisposable
{
    private readonly StreamWriter mWriter;
    private readonly LogStream mLog;
    private bool mClosed;

    public LogFileWriter(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        mWriter = new StreamWriter(new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.Read), new UTF8Encoding(false))
        {
            AutoFlush = true,
        };
        mLog = EngineContext.Current.Log;
        mLog.messageReceived += Write;
        Application.quitting += Dispose;
    }

    private void Write(string text, string stackTrace, LogType type)
    {
        if (mClosed) return;
        mWriter.WriteLine(text);
        if (stackTrace.Length > 0 && type is LogType.Error or LogType.Exception or LogType.Assert) mWriter.WriteLine(stackTrace);
    }

    public void Dispose()
    {
        if (mClosed) return;
        mClosed = true;
        mLog.messageReceived -= Write;
        mWriter.Dispose();
    }
}
