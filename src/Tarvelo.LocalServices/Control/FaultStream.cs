using Microsoft.AspNetCore.Http;

namespace Tarvelo.LocalServices.Control;

/// <summary>
/// A response body that lets the route's headers and first bytes through, then drops the connection (cut) or
/// pauses (stall) once the fault's byte count is reached. A body shorter than the count is untouched.
/// </summary>
internal sealed class FaultStream(Stream inner, HttpContext ctx, Fault? cut, Fault? stall) : Stream
{
    // Time for the sent bytes to reach the client before the reset, which would drop data it has not read yet.
    private const int CutGraceMilliseconds = 200;

    private long mSent;
    private bool mStalled = stall is null;

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => mSent; set => throw new NotSupportedException(); }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancel = default)
    {
        while (buffer.Length > 0)
        {
            long limit = buffer.Length;
            if (cut is not null) limit = Math.Min(limit, cut.AfterBytes - mSent);
            if (!mStalled) limit = Math.Min(limit, stall!.AfterBytes - mSent);
            if (limit <= 0)
            {
                await inner.FlushAsync(cancel).ConfigureAwait(false);
                if (cut is not null && mSent >= cut.AfterBytes)
                {
                    await Task.Delay(CutGraceMilliseconds, ctx.RequestAborted).ConfigureAwait(false);
                    ctx.Abort();
                    throw new IOException("connection cut by an injected fault");
                }
                mStalled = true;
                await Task.Delay(stall!.Milliseconds, ctx.RequestAborted).ConfigureAwait(false);
                continue;
            }
            await inner.WriteAsync(buffer[..(int)limit], cancel).ConfigureAwait(false);
            mSent += limit;
            buffer = buffer[(int)limit..];
        }
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancel) =>
        WriteAsync(buffer.AsMemory(offset, count), cancel).AsTask();

    public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count).GetAwaiter().GetResult();

    public override Task FlushAsync(CancellationToken cancel) => inner.FlushAsync(cancel);

    public override void Flush() => inner.Flush();

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}
