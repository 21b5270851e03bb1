/*
 * Passes written bytes to an inner stream up to a limit, then calls the cut callback and throws to
 * stop the writer. Both array overloads lead to the memory-based WriteAsync, which keeps the byte
 * count. That count has no lock, so writes must come one after another.
 */
namespace Kesh.DevServer.Update;

/// <summary>A response body that aborts the connection once a number of bytes has gone through.</summary>
internal sealed class CuttingStream(Stream inner, long limit, Action cut) : Stream
{
    private static readonly TimeSpan SettleTime = TimeSpan.FromMilliseconds(150);
    private long written;

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

    public override void Flush() => inner.Flush();

    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count).GetAwaiter().GetResult();

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        long room = limit - written;
        // Reached when the limit is zero or negative, or when a writer carries on after the cut.
        if (room <= 0)
        {
            cut();
            throw new OperationCanceledException("response cut by the update server's fault setting");
        }
        // The cast cannot overflow, as room is smaller than the buffer's length on that branch.
        // With limit 1000, 900 written and a buffer of 300, the first 100 bytes go through.
        var part = buffer.Length <= room ? buffer : buffer[..(int)room];
        await inner.WriteAsync(part, cancellationToken);
        written += part.Length;
        // Reaching the limit exactly also cuts, without waiting for a further write that might not
        // come; a body of exactly limit bytes is therefore cut too.
        if (part.Length < buffer.Length || written >= limit)
        {
            await inner.FlushAsync(cancellationToken);
            // Lets the bytes sent so far reach the client before the connection goes, as a dropped line would.
            await Task.Delay(SettleTime, cancellationToken);
            cut();
            throw new OperationCanceledException("response cut by the update server's fault setting");
        }
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();
}
