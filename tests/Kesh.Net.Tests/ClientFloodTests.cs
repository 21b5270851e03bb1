/*
 * These tests flood the game client from a loopback peer and check that frames stay short, memory
 * stays bounded and deliveries are counted exactly. The constructor connects the client, and its
 * message handler tallies messages, body bytes and markers. A test starts Flood on another thread,
 * which ends its stream with a marker message; running frames until the marker is counted
 * therefore proves that everything sent before it was read. FrameWatch measures those frames, and
 * AssertFramesAndMemoryHeld judges the result. Two tests let bytes queue without frames first, so
 * that the receive queue itself can be observed.
 */
using Kesh.Engine;
using Kesh.Shell.Net;
using pbproc;
using Xunit.Abstractions;

namespace Kesh.Net.Tests;

/// <summary>A hostile or broken server against the game client, over a real loopback connection.</summary>
public class ClientFloodTests : EngineFixture
{
    /// <summary>
    /// Twelve bodies of sixteen megabytes come to about 192 MB, so this leaves room even when none
    /// has been collected.
    /// </summary>
    private const long MemoryBound = 300L * 1024 * 1024;
    private static readonly TimeSpan FrameBound = TimeSpan.FromMilliseconds(100);

    private readonly KeshGameClient client;
    private readonly RawPeer peer = new();
    private readonly FrameWatch watch;
    /// <summary>
    /// The handler writes these counters and the tests read them without a lock, which relies on
    /// messages being delivered while a frame runs. xUnit builds a new instance per test, so they
    /// start at zero.
    /// </summary>
    private int received;
    private int bodyBytes;
    private int markers;

    private readonly ITestOutputHelper output;

    public ClientFloodTests(ITestOutputHelper output)
    {
        this.output = output;
        // Made before the connection, so the memory baseline does not include what the client
        // allocates for receiving.
        watch = new FrameWatch(host);
        client = KeshGameClient.Instance!;
        // Set before connecting, so no message can arrive without being counted.
        client.OnGetServerMessage = (body, id) =>
        {
            received++;
            bodyBytes += body.Length;
            if (id == MarkerId) markers++;
        };
        client.ConnectToServer("127.0.0.1", peer.Port);
        // These frames run through the host and not the watch, so connecting does not count
        // towards the measured frames.
        Assert.True(host.RunUntil(() => client.isConnected));
    }

    private const ushort MarkerId = 999;

    public override void Dispose()
    {
        peer.Dispose();
        base.Dispose();
    }

    /// <summary>Sends the packets from another thread, then a marker message proving everything before it was read.</summary>
    private Task Flood(IEnumerable<byte[]> packets, ushort markerIndex = 0) => Task.Run(() =>
    {
        // Small packets are joined into sends of roughly 60 KB; whatever remains at the end goes
        // out together with the marker.
        var batch = new List<byte>(64 * 1024);
        foreach (var packet in packets)
        {
            batch.AddRange(packet);
            if (batch.Count < 60 * 1024) continue;
            peer.Send([.. batch]);
            batch.Clear();
        }
        batch.AddRange(Packets.Make(MarkerId, markerIndex, [1]));
        peer.Send([.. batch]);
    });

    private void AssertFramesAndMemoryHeld()
    {
        // Written before the asserts, so the measurements are in the output even when one of them
        // fails.
        output.WriteLine($"{watch.Frames} frames, longest {watch.LongestFrame.TotalMilliseconds:F1} ms, managed heap grew by at most {watch.MostMemory / (1024 * 1024)} MB");
        Assert.True(watch.LongestFrame < FrameBound, $"longest frame {watch.LongestFrame.TotalMilliseconds:F1} ms");
        Assert.True(watch.MostMemory < MemoryBound, $"managed heap grew by {watch.MostMemory / (1024 * 1024)} MB");
    }

    [Fact]
    public void Short_packets_claiming_sixteen_megabyte_bodies_are_dropped_without_allocating_them()
    {
        var liar = Bombs.Claiming(PacketCodec.MaxInflatedLength, 1);
        // The packets are numbered 1 to 50,000, which fits the 16-bit index without wrapping.
        var sending = Flood(Enumerable.Range(1, 50_000).Select(i => Bombs.Renumbered(liar, (ushort)i)));

        Assert.True(watch.RunUntil(() => markers == 1));

        Assert.True(sending.IsCompletedSuccessfully);
        // The one message received is the marker, so none of the 50,000 false packets reached the
        // handler.
        Assert.Equal(1, received);
        AssertFramesAndMemoryHeld();
    }

    [Fact]
    public void Bodies_inflating_to_sixteen_megabytes_are_delivered_a_few_per_frame_with_the_receive_queue_bounded()
    {
        var bomb = Bombs.Claiming(PacketCodec.MaxInflatedLength, PacketCodec.MaxInflatedLength);
        // Each body handed over is garbage at once; few enough that the bound holds even if no collection runs in between.
        const int count = 12;
        // The marker takes index 13, next after the twelve bodies, so the whole stream is in
        // sequence and the last assert can demand no index errors.
        var sending = Flood(Enumerable.Range(1, count).Select(i => Bombs.Renumbered(bomb, (ushort)i)), count + 1);
        long mostQueued = 0;

        Assert.True(watch.RunUntil(() =>
        {
            mostQueued = Math.Max(mostQueued, client.mMessageProcess!.QueuedBytes);
            return markers == 1;
        }));

        Assert.Equal(count + 1, received);
        Assert.Equal((long)count * PacketCodec.MaxInflatedLength + 1, bodyBytes);
        // Receiving stops after the limit is reached, so the queue can overshoot by up to one
        // receive buffer.
        Assert.InRange(mostQueued, 0, SocketMessageProcess.QueueLimit + TcpClient.BufferSize);
        Assert.True(watch.Frames >= count, $"{watch.Frames} frames for {count} bodies");
        AssertFramesAndMemoryHeld();
        Assert.DoesNotContain(log.Messages(LogKind.Error), m => m.StartsWith("MessageIndex", StringComparison.Ordinal));
    }

    [Fact]
    public void A_flood_of_empty_wrongly_numbered_packets_is_delivered_over_frames_and_its_errors_folded()
    {
        const int count = 200_000;
        var random = new Random(5);
        // Drawn into an array before the flood starts, because the same Random is used afterwards
        // on the sending thread. The ids it draws there end at 899 and cannot be mistaken for the
        // marker.
        var indices = Enumerable.Range(0, count).Select(_ => (ushort)random.Next(65536)).ToArray();
        var sending = Flood(indices.Select(index => Packets.Make((ushort)random.Next(1, 900), index, [])));
        // The expected index is the arrival position cut to 16 bits. The extra one is the marker:
        // it carries 0 where 200,001 wraps to 3,393.
        int wrong = indices.Where((index, i) => index != (ushort)(i + 1)).Count() + 1;

        Assert.True(watch.RunUntil(() => markers == 1));
        // The log is read after this, so anything the client writes while being disposed is part
        // of the tally.
        client.Dispose();

        Assert.Equal(count + 1, received);
        AssertFramesAndMemoryHeld();
        var errors = log.Messages(LogKind.Error).ToList();
        Assert.InRange(errors.Count, 21, 200);
        Assert.Equal(20, errors.Count(m => m.StartsWith("MessageIndex Error. id:", StringComparison.Ordinal)));
        // Split at spaces, the folded line has its repeat count as the fifth word, after
        // "MessageIndex Error ... repeated".
        int folded = errors.Where(m => m.StartsWith("MessageIndex Error ... repeated ", StringComparison.Ordinal))
            .Sum(m => int.Parse(m.Split(' ')[4]));
        // Every wrongly numbered packet is either written out or counted in a folded line.
        Assert.Equal(wrong, 20 + folded);
    }

    [Fact]
    public void A_server_that_writes_faster_than_frames_run_is_held_back_and_loses_nothing()
    {
        const int count = 20_000;
        var sending = Flood(Enumerable.Range(1, count).Select(i => Packets.Make(7, (ushort)i, 1000)));

        // Without frames the queue fills up to its limit and the transport stops receiving.
        Assert.True(FramePump.WaitReal(() => client.mMessageProcess!.QueuedBytes >= SocketMessageProcess.QueueLimit));
        var transport = (TcpClient)client.client!;
        Assert.True(FramePump.WaitReal(() => !transport.IsReceiving));
        Assert.InRange(client.mMessageProcess!.QueuedBytes, SocketMessageProcess.QueueLimit, SocketMessageProcess.QueueLimit + TcpClient.BufferSize);
        // The flood is about 20 MB, 20,000 packets of 1,008 bytes, so the sender is still blocked
        // while the client does not receive.
        Assert.False(sending.IsCompleted);

        Assert.True(watch.RunUntil(() => markers == 1));
        Assert.Equal(count + 1, received);
        Assert.Equal(count * 1000 + 1, bodyBytes);
        AssertFramesAndMemoryHeld();
    }

    [Fact]
    public void Ordinary_traffic_is_delivered_in_the_frame_it_arrives()
    {
        var burst = Packets.Concat(Enumerable.Range(1, 1000).Select(i => Packets.Make(7, (ushort)i, 100)).ToArray());
        peer.Send(burst);
        // All 108,000 bytes must be queued before the single frame below, or a late arrival would
        // look like a delivery held over.
        Assert.True(FramePump.WaitReal(() => client.mMessageProcess!.QueuedBytes == burst.Length));

        host.RunFrame();

        Assert.Equal(1000, received);
    }
}
