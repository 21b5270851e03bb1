/*
 * Measures how fast a byte stream is cut back into packets. Setup encodes 5,000 packets end to end
 * and slices the stream into chunks that ignore packet borders. Framing feeds those chunks to the
 * message process and drains it after each one, while the other two benchmarks walk the same
 * chunks with less work.
 */
using BenchmarkDotNet.Attributes;
using Kesh.Shell.Net;
using pbproc;

namespace Kesh.Benchmarks.Net;

/// <summary>1 KB packets arriving in 5,000-byte chunks, against a plain copy of the same bytes.</summary>
[MemoryDiagnoser]
public class FramingBenchmarks
{
    private const int PacketSize = 1024;
    private const int ChunkSize = 5000;
    private const int PacketCount = 5000;

    private byte[][] chunks = [];
    private int[] sizes = [];
    private byte[] copyTarget = [];
    private SocketMessageProcess process = null!;

    [GlobalSetup]
    public void Setup()
    {
        var codec = new PacketCodec();
        var body = new byte[PacketSize - PacketCodec.HeaderSize];
        var stream = new byte[PacketSize * PacketCount];
        for (int i = 0; i < PacketCount; i++) codec.Encode(body, 1, (ushort)i)!.CopyTo(stream, i * PacketSize);
        // Rounds up so a short last chunk would still be counted; here 5,120,000 / 5,000 gives
        // exactly 1,024 chunks.
        int count = (stream.Length + ChunkSize - 1) / ChunkSize;
        chunks = new byte[count][];
        sizes = new int[count];
        for (int c = 0; c < count; c++)
        {
            int size = Math.Min(ChunkSize, stream.Length - c * ChunkSize);
            chunks[c] = new byte[ChunkSize];
            Buffer.BlockCopy(stream, c * ChunkSize, chunks[c], 0, size);
            sizes[c] = size;
        }
        copyTarget = new byte[1024 * 1024];
        process = new SocketMessageProcess();
    }

    [Benchmark(Baseline = true)]
    public int PlainCopy()
    {
        int at = 0;
        for (int c = 0; c < chunks.Length; c++)
        {
            // Starts again at the front when the next chunk would not fit, which happens after 209
            // chunks (1,045,000 of 1,048,576 bytes).
            if (at + sizes[c] > copyTarget.Length) at = 0;
            Buffer.BlockCopy(chunks[c], 0, copyTarget, at, sizes[c]);
            at += sizes[c];
        }
        return at;
    }

    /// <summary>The floor of framing: one new array per packet, filled from the chunks, no parsing.</summary>
    [Benchmark]
    public int PacketArraysOnly()
    {
        int made = 0;
        for (int c = 0; c < chunks.Length; c++)
        {
            for (int at = 0; at + PacketSize <= sizes[c]; at += PacketSize)
            {
                var packet = GC.AllocateUninitializedArray<byte>(PacketSize);
                Buffer.BlockCopy(chunks[c], at, packet, 0, PacketSize);
                made += packet[0];
            }
        }
        return made;
    }

    [Benchmark]
    public int Framing()
    {
        int delivered = 0;
        for (int c = 0; c < chunks.Length; c++)
        {
            // A first chunk holds four whole packets and 904 bytes of the fifth, which is
            // completed by the next chunk.
            process.Receive(chunks[c].AsSpan(0, sizes[c]));
            while (process.TryReadPacket(out var packet)) delivered += packet[0] == SocketMessageProcess.PacketFlag ? 1 : 0;
        }
        // The stream ends on a packet border, so a full run leaves no partial packet behind for
        // the next run on the same process.
        if (delivered != PacketCount) throw new InvalidOperationException($"{delivered} packets instead of {PacketCount}.");
        return delivered;
    }
}
