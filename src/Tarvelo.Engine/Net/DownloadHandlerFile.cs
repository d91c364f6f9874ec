namespace Tarvelo.Engine.Net;

/// <summary>Writes the body straight to a file (created with its folder; replaced unless appending).</summary>
public sealed class DownloadHandlerFile : DownloadHandler
{
    private readonly string mPath;
    private readonly bool mAppend;
    private FileStream? mStream;

    public DownloadHandlerFile(string path, bool append = false)
    {
        mPath = Path.GetFullPath(path);
        mAppend = append;
    }

    public string path => mPath;

    /// <summary>Bytes written by this download.</summary>
    public long writtenBytes { get; private set; }

    /// <summary>Delete a partly written file when the download fails (default true unless appending).</summary>
    public bool removeFileOnAbort { get; set; } = true;

    private FileStream Open()
    {
        if (mStream is not null) return mStream;
        var dir = Path.GetDirectoryName(mPath);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        mStream = new FileStream(mPath, mAppend ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.Read);
        return mStream;
    }

    protected override void ReceiveContentLength(long length) => Open();

    protected override bool ReceiveData(ReadOnlySpan<byte> block)
    {
        Open().Write(block);
        writtenBytes += block.Length;
        return true;
    }

    /// <summary>Set by the request before <see cref="CompleteContent"/> when it ended in failure.</summary>
    internal bool Failed;

    protected override void CompleteContent()
    {
        if (mStream is null && !Failed) Open(); // an empty body still makes an (empty) file
        mStream?.Flush();
        mStream?.Dispose();
        mStream = null;
        if (Failed && removeFileOnAbort && !mAppend && File.Exists(mPath)) File.Delete(mPath);
    }

    public override void Dispose()
    {
        mStream?.Dispose();
        mStream = null;
        base.Dispose();
    }
}
