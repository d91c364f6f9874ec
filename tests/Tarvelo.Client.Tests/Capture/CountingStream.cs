/*
 * Passes reads and writes on to an inner stream while noting how the caller splits them up. It
 * reports itself as not seekable whatever the inner stream can do, so Seek, SetLength and setting
 * Position throw.
 */
namespace Tarvelo.Client.Tests.Capture;

/// <summary>A stream that records the size of every write and counts the reads it is asked for.</summary>
public sealed class CountingStream(Stream inner) : Stream
{
    public List<int> Writes { get; } = new();
    public int Reads { get; private set; }

    public override bool CanRead => inner.CanRead;
    public override bool CanSeek => false;
    public override bool CanWrite => inner.CanWrite;
    public override long Length => inner.Length;
    public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
    public override void Flush() => inner.Flush();

    /// <summary>
    /// Counted before the inner call, so a read that returns 0 at the end counts as well.
    /// </summary>
    public override int Read(byte[] buffer, int offset, int count)
    {
        Reads++;
        return inner.Read(buffer, offset, count);
    }

    public override void Write(byte[] buffer, int offset, int count)
    {
        Writes.Add(count);
        inner.Write(buffer, offset, count);
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}
