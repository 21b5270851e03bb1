namespace Kesh.Shell.Net;

/// <summary>
/// Cuts the received byte stream into packets: flag byte 28, body length in bytes 1-2 (little
/// endian), 8 header bytes in all. Chunks are queued by the socket thread and parsed on the main
/// thread. Bytes that do not start with the flag are skipped up to the next flag byte.
/// </summary>
public sealed class SocketMessageProcess
{
    public const int ReassemblyBufferSize = 1024 * 1024;
    public const int HeaderSize = 8;
    public const byte PacketFlag = 28;

    private readonly Queue<Chunk> mQueue = new();
    private byte[]? buffer = new byte[ReassemblyBufferSize];
    private byte[]? otherBuffer = new byte[ReassemblyBufferSize];
    private int writeIndex;

    /// <summary>Receives each whole packet, header included.</summary>
    public event Action<byte[]>? SendMessageCallback;

    /// <summary>Queues one received chunk; called on the socket thread.</summary>
    public void AddData(byte[] data, int actualSize)
    {
        lock (TcpClient.m_Locked) mQueue.Enqueue(new Chunk(data, actualSize));
    }

    /// <summary>Parses every queued chunk, oldest first; main thread, once per frame.</summary>
    public void IncomingData()
    {
        while (buffer is not null)
        {
            Chunk chunk;
            lock (TcpClient.m_Locked)
            {
                if (!mQueue.TryDequeue(out chunk)) return;
            }
            try
            {
                Reassemble(chunk.Data, Math.Clamp(chunk.Size, 0, chunk.Data.Length));
            }
            finally
            {
                StateObject.RecycleBuffer(chunk.Data);
            }
        }
    }

    public void Clear()
    {
        SendMessageCallback = null;
        lock (TcpClient.m_Locked)
        {
            while (mQueue.TryDequeue(out var chunk)) StateObject.RecycleBuffer(chunk.Data);
        }
        buffer = null;
        otherBuffer = null;
        writeIndex = 0;
    }

    internal int BufferedCount => writeIndex;

    internal int QueuedCount
    {
        get { lock (TcpClient.m_Locked) return mQueue.Count; }
    }

    private void Reassemble(byte[] data, int size)
    {
        if (writeIndex < 0) writeIndex = 0;
        int pos = 0;
        while (pos < size && buffer is not null)
        {
            if (writeIndex == 0)
            {
                // Nothing pending: parse straight from the chunk and keep only its unfinished tail.
                int end = Parse(data, pos, size);
                if (buffer is null) return;
                int rest = Math.Min(size - end, ReassemblyBufferSize - 1);
                Buffer.BlockCopy(data, end, buffer, 0, rest);
                writeIndex = rest;
                pos = end + rest;
                continue;
            }

            // The pending packet completes within this chunk: build it straight from both parts.
            if (writeIndex >= 3 && buffer[0] == PacketFlag)
            {
                int need = BodyLength(buffer, 0) + HeaderSize;
                int missing = need - writeIndex;
                if (need >= HeaderSize && missing > 0 && missing <= size - pos)
                {
                    var packet = GC.AllocateUninitializedArray<byte>(need);
                    Buffer.BlockCopy(buffer, 0, packet, 0, writeIndex);
                    Buffer.BlockCopy(data, pos, packet, writeIndex, missing);
                    pos += missing;
                    writeIndex = 0;
                    SendMessageCallback?.Invoke(packet);
                    continue;
                }
            }

            // A packet is pending: take just the bytes it still lacks (or enough for a header).
            int want = writeIndex < HeaderSize || buffer[0] != PacketFlag
                ? HeaderSize - writeIndex
                : BodyLength(buffer, 0) + HeaderSize - writeIndex;
            int take = Math.Min(Math.Max(want, 1), size - pos);
            take = Math.Min(take, ReassemblyBufferSize - 1 - writeIndex);
            Buffer.BlockCopy(data, pos, buffer, writeIndex, take);
            writeIndex += take;
            pos += take;

            int used = Parse(buffer, 0, writeIndex);
            if (buffer is null) return;
            if (used > 0) Compact(used);
        }
    }

    /// <summary>Hands over every whole packet in src[start..end); returns where the unparsed bytes begin.</summary>
    private int Parse(byte[] src, int start, int end)
    {
        int i = start;
        while (end - i >= HeaderSize)
        {
            if (src[i] != PacketFlag)
            {
                int next = Array.IndexOf(src, PacketFlag, i + 1, end - i - 1);
                i = next < 0 ? end : next;
                continue;
            }
            int length = BodyLength(src, i) + HeaderSize;
            if (end - i < length) break;
            var packet = GC.AllocateUninitializedArray<byte>(length);
            Buffer.BlockCopy(src, i, packet, 0, length);
            i += length;
            SendMessageCallback?.Invoke(packet);
            if (buffer is null) return i;
        }
        return i;
    }

    private void Compact(int used)
    {
        int rest = writeIndex - used;
        Buffer.BlockCopy(buffer!, used, otherBuffer!, 0, rest);
        (buffer, otherBuffer) = (otherBuffer, buffer);
        writeIndex = rest;
    }

    private static int BodyLength(byte[] src, int at) => src[at + 1] | (src[at + 2] << 8);

    private readonly record struct Chunk(byte[] Data, int Size);
}
