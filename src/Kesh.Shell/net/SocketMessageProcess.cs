using System.Buffers;

namespace Kesh.Shell.Net;

/// <summary>
/// Cuts the received byte stream into packets: flag byte 28, body length in bytes 1-2 (little
/// endian), 8 header bytes in all. Socket threads queue copies of what they receive; the main thread
/// pulls whole packets out. Bytes that do not start with the flag are skipped up to the next flag byte.
/// The queue is bounded: above <see cref="QueueLimit"/> the sink reports it is full, the transport
/// stops receiving and TCP makes the server wait until the main thread has caught up.
/// </summary>
public sealed class SocketMessageProcess : IReceiveSink
{
    public const int ReassemblyBufferSize = 1024 * 1024;
    public const int HeaderSize = 8;
    public const byte PacketFlag = 28;
    public const int MaxPacketLength = ushort.MaxValue + HeaderSize;

    /// <summary>Largest piece a received span is queued in.</summary>
    public const int ChunkSize = 16 * 1024;

    /// <summary>Queued bytes above which no further receive is wanted.</summary>
    public const int QueueLimit = 512 * 1024;

    private readonly object gate = new();
    private readonly Queue<Chunk> queue = new();
    private int queuedBytes;
    private bool cleared;

    // Main thread only: bytes [readIndex, writeIndex) of the reassembly buffer are not yet handed out.
    private byte[]? buffer = ArrayPool<byte>.Shared.Rent(ReassemblyBufferSize);
    private int readIndex;
    private int writeIndex;

    public bool Receive(ReadOnlySpan<byte> bytes)
    {
        lock (gate)
        {
            if (cleared) return false;
            while (bytes.Length > 0)
            {
                int size = Math.Min(bytes.Length, ChunkSize);
                var data = ArrayPool<byte>.Shared.Rent(size);
                bytes[..size].CopyTo(data);
                queue.Enqueue(new Chunk(data, size));
                queuedBytes += size;
                bytes = bytes[size..];
            }
            return queuedBytes < QueueLimit;
        }
    }

    public bool HasRoom
    {
        get { lock (gate) return !cleared && queuedBytes < QueueLimit; }
    }

    /// <summary>
    /// The next whole packet, header included, taking queued bytes as needed; main thread. The span
    /// stays valid until the next call or <see cref="Clear"/>.
    /// </summary>
    public bool TryReadPacket(out ReadOnlySpan<byte> packet)
    {
        while (buffer is not null)
        {
            if (TryCut(out packet)) return true;
            if (!TakeChunk()) break;
        }
        packet = default;
        return false;
    }

    /// <summary>Drops everything queued and buffered; nothing is handed out afterwards.</summary>
    public void Clear()
    {
        lock (gate)
        {
            cleared = true;
            while (queue.TryDequeue(out var chunk)) ArrayPool<byte>.Shared.Return(chunk.Data);
            queuedBytes = 0;
        }
        if (buffer is not null) ArrayPool<byte>.Shared.Return(buffer);
        buffer = null;
        readIndex = 0;
        writeIndex = 0;
    }

    internal int BufferedCount => writeIndex - readIndex;

    internal int QueuedBytes
    {
        get { lock (gate) return queuedBytes; }
    }

    private bool TryCut(out ReadOnlySpan<byte> packet)
    {
        var bytes = buffer!;
        while (writeIndex - readIndex >= HeaderSize)
        {
            if (bytes[readIndex] != PacketFlag)
            {
                int next = Array.IndexOf(bytes, PacketFlag, readIndex + 1, writeIndex - readIndex - 1);
                readIndex = next < 0 ? writeIndex : next;
                continue;
            }
            int length = (bytes[readIndex + 1] | (bytes[readIndex + 2] << 8)) + HeaderSize;
            if (writeIndex - readIndex < length) break;
            packet = bytes.AsSpan(readIndex, length);
            readIndex += length;
            return true;
        }
        packet = default;
        return false;
    }

    private bool TakeChunk()
    {
        Chunk chunk;
        lock (gate)
        {
            if (!queue.TryDequeue(out chunk)) return false;
            queuedBytes -= chunk.Size;
        }
        var bytes = buffer!;
        if (readIndex == writeIndex) readIndex = writeIndex = 0;
        // What is still buffered is less than one packet, so moving it to the front always makes room.
        if (bytes.Length - writeIndex < chunk.Size)
        {
            Buffer.BlockCopy(bytes, readIndex, bytes, 0, writeIndex - readIndex);
            writeIndex -= readIndex;
            readIndex = 0;
        }
        Buffer.BlockCopy(chunk.Data, 0, bytes, writeIndex, chunk.Size);
        writeIndex += chunk.Size;
        ArrayPool<byte>.Shared.Return(chunk.Data);
        return true;
    }

    private readonly record struct Chunk(byte[] Data, int Size);
}
