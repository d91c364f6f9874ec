namespace Tarvelo.Engine.Net;

/// <summary>
/// Receives a response body. Every call arrives on the main thread, in order: the content length (when the
/// response has headers), the data blocks, then <see cref="CompleteContent"/> exactly once.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    /// <summary>Called once the response headers are in; length is -1 when the server sent none.</summary>
    protected virtual void ReceiveContentLength(long length) { }

    /// <summary>A block of the body. Return false to abort the request.</summary>
    protected abstract bool ReceiveData(ReadOnlySpan<byte> data);

    /// <summary>The request has ended (successfully or not); nothing more arrives.</summary>
    protected virtual void CompleteContent() { }

    internal void OnContentLength(long length) => ReceiveContentLength(length);
    internal bool OnData(ReadOnlySpan<byte> block) => ReceiveData(block);
    internal void OnComplete() => CompleteContent();

    /// <summary>Body bytes kept in memory, if this handler keeps them.</summary>
    public virtual byte[]? data => null;

    /// <summary>The kept body as UTF-8 text, if this handler keeps it.</summary>
    public virtual string? text => null;

    public virtual void Dispose() => GC.SuppressFinalize(this);
}
