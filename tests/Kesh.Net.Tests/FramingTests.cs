using Kesh.Shell.Net;

namespace Kesh.Net.Tests;

public class FramingTests
{
    private readonly SocketMessageProcess process = new();
    private readonly List<byte[]> packets = [];

    public FramingTests() => process.SendMessageCallback += packets.Add;

    private void Feed(byte[] stream, params int[] cuts)
    {
        int start = 0;
        foreach (int cut in cuts.Append(stream.Length))
        {
            process.AddData(stream[start..cut], cut - start);
            start = cut;
        }
    }

    [Fact]
    public void A_packet_split_at_every_point_is_handed_over_once_when_its_last_byte_arrives()
    {
        var packet = Packets.Make(4, 1, 20);
        for (int cut = 1; cut < packet.Length; cut++)
        {
            packets.Clear();
            process.AddData(packet[..cut], cut);
            process.IncomingData();
            Assert.Empty(packets);
            process.AddData(packet[cut..], packet.Length - cut);
            process.IncomingData();
            Assert.Equal(packet, Assert.Single(packets));
        }
    }

    [Fact]
    public void A_packet_spread_over_many_chunks_arrives_whole()
    {
        var packet = Packets.Make(4, 1, 12_000);
        Feed(packet, 1, 2, 3, 5000, 5001, 10_000);
        process.IncomingData();
        Assert.Equal(packet, Assert.Single(packets));
    }

    [Fact]
    public void Several_packets_in_one_chunk_arrive_in_order_in_the_same_frame()
    {
        var stream = Packets.Concat(Packets.Make(1, 1, 0), Packets.Make(2, 2, 30), Packets.Make(3, 3, 5), Packets.Make(4, 4, 100)[..50]);
        process.AddData(stream, stream.Length);
        process.IncomingData();
        Assert.Equal([1, 2, 3], packets.Select(p => (int)p[3]));
        Assert.Equal([8, 38, 13], packets.Select(p => p.Length));
    }

    [Theory]
    [InlineData(0, 8)]
    [InlineData(65535, 65543)]
    public void Body_length_gives_the_packet_size(int bodyLength, int packetLength)
    {
        var packet = Packets.Make(9, 1, bodyLength);
        Feed(packet, Math.Min(5000, packet.Length / 2));
        process.IncomingData();
        Assert.Equal(packetLength, Assert.Single(packets).Length);
    }

    [Fact]
    public void Fewer_than_eight_bytes_are_never_parsed_even_when_they_start_with_the_flag()
    {
        byte[] start = [28, 0, 0, 1, 0, 1, 0];
        process.AddData(start, start.Length);
        process.IncomingData();
        Assert.Empty(packets);
        Assert.Equal(7, process.BufferedCount);

        process.AddData([0], 1);
        process.IncomingData();
        Assert.Single(packets);
    }

    [Fact]
    public void Only_the_valid_part_of_a_chunk_counts()
    {
        var buffer = new byte[StateObject.BufferSize];
        var packet = Packets.Make(1, 1, 10);
        packet.CopyTo(buffer, 0);
        buffer[packet.Length] = 28;
        process.AddData(buffer, packet.Length);
        process.IncomingData();
        Assert.Single(packets);
        Assert.Equal(0, process.BufferedCount);
    }

    public static TheoryData<string, byte[]> OutOfStep => new()
    {
        { "garbage before a packet", [1, 2, 3, 4, 5, 6, 7, 8, 9] },
        { "a long run without any flag byte", Enumerable.Repeat((byte)0xAA, 9000).ToArray() },
        { "fewer than eight junk bytes", [0, 1, 2] },
        { "exactly eight junk bytes", [9, 9, 9, 9, 9, 9, 9, 9] },
    };

    [Theory]
    [MemberData(nameof(OutOfStep))]
    public void Bytes_out_of_step_are_skipped_up_to_the_next_flag_byte(string what, byte[] junk)
    {
        var first = Packets.Make(1, 1, 40);
        var second = Packets.Make(2, 2, 3);
        Feed(Packets.Concat(junk, first, second), junk.Length / 2, junk.Length + 3);
        process.IncomingData();
        Assert.True(packets.Count == 2, what);
        Assert.Equal(first, packets[0]);
        Assert.Equal(second, packets[1]);
        Assert.Equal(0, process.BufferedCount);
    }

    [Fact]
    public void A_stray_flag_byte_makes_a_packet_the_codec_rejects_and_the_stream_gets_back_in_step()
    {
        // The stray 28 claims a 5-byte body; the bytes it takes are handed over and judged by the codec.
        byte[] junk = [3, 28, 5, 0, 0, 0, 0, 0, 1, 2, 3, 4, 5, 6];
        var packet = Packets.Make(2, 1, 3);
        Feed(Packets.Concat(junk, packet), 6);
        process.IncomingData();
        Assert.Equal(2, packets.Count);
        Assert.Null(pbproc.api.decode(packets[0], out _, out _));
        Assert.Equal(packet, packets[1]);
    }

    [Fact]
    public void Receive_buffers_go_back_to_the_pool_after_parsing()
    {
        var buffers = Enumerable.Range(0, 3).Select(_ => StateObject.SpawnBuffer()).ToArray();
        int pooled = StateObject.PooledCount;
        var packet = Packets.Make(1, 1, 100);
        foreach (var buffer in buffers)
        {
            packet.CopyTo(buffer, 0);
            process.AddData(buffer, packet.Length);
        }
        process.IncomingData();
        Assert.Equal(3, packets.Count);
        Assert.Equal(pooled + 3, StateObject.PooledCount);
        var again = StateObject.SpawnBuffer();
        Assert.Contains(again, buffers);
        StateObject.RecycleBuffer(again);

        // Arrays of another size never enter the pool.
        process.AddData(new byte[10], 0);
        process.IncomingData();
        Assert.Equal(pooled + 3, StateObject.PooledCount);
    }

    [Fact]
    public void Chunks_queued_after_clear_are_never_parsed()
    {
        var packet = Packets.Make(1, 1, 5);
        process.AddData(packet, packet.Length);
        process.Clear();
        process.AddData(packet, packet.Length);
        process.IncomingData();
        Assert.Empty(packets);
    }

    [Fact]
    public void Clearing_from_the_packet_receiver_stops_parsing_at_once()
    {
        var stream = Packets.Concat(Packets.Make(1, 1, 5), Packets.Make(2, 2, 5));
        process.SendMessageCallback += _ => process.Clear();
        process.AddData(stream, stream.Length);
        process.AddData(stream, stream.Length);
        process.IncomingData();
        Assert.Single(packets);
        Assert.Equal(0, process.QueuedCount);
    }
}
