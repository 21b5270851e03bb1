/*
 * These tests check how SocketMessageProcess turns received bytes into packets. Receive queues
 * bytes and reports whether there is still room, while TryReadPacket parses the queue and hands
 * out one whole packet at a time. Feed cuts a stream into chosen pieces, and Drain copies out all
 * that is ready. Framing looks only at the flag byte and the length, so a malformed packet can
 * still be handed over and is left for the codec to reject. After Clear the object gives out
 * nothing more.
 */
using Kesh.Shell.Net;

namespace Kesh.Net.Tests;

public class FramingTests
{
    private readonly SocketMessageProcess process = new();
    private readonly List<byte[]> packets = [];

    private void Drain()
    {
        while (process.TryReadPacket(out var packet)) packets.Add(packet.ToArray());
    }

    /// <summary>
    /// The cuts are ascending offsets into the stream, not sizes; the end of the stream is added as
    /// the last one. Cuts 1, 2, 3 give three single bytes and then the rest.
    /// </summary>
    private void Feed(byte[] stream, params int[] cuts)
    {
        int start = 0;
        foreach (int cut in cuts.Append(stream.Length))
        {
            process.Receive(stream.AsSpan(start, cut - start));
            start = cut;
        }
    }

    [Fact]
    public void A_packet_split_at_every_point_is_handed_over_once_when_its_last_byte_arrives()
    {
        var packet = Packets.Make(4, 1, 20);
        // Covers cuts 1 to 27 of a 28-byte packet on the same process, so bytes left over from one
        // round would spoil the next.
        for (int cut = 1; cut < packet.Length; cut++)
        {
            packets.Clear();
            process.Receive(packet.AsSpan(0, cut));
            Drain();
            Assert.Empty(packets);
            process.Receive(packet.AsSpan(cut));
            Drain();
            Assert.Equal(packet, Assert.Single(packets));
        }
    }

    [Fact]
    public void A_packet_spread_over_many_chunks_arrives_whole()
    {
        var packet = Packets.Make(4, 1, 12_000);
        // The 12,008 bytes arrive as pieces of 1, 1, 1, 4997, 1, 4999 and 2008, which splits the
        // header as well as the body.
        Feed(packet, 1, 2, 3, 5000, 5001, 10_000);
        Drain();
        Assert.Equal(packet, Assert.Single(packets));
    }

    [Fact]
    public void Several_packets_in_one_chunk_arrive_in_order_in_the_same_frame()
    {
        var stream = Packets.Concat(Packets.Make(1, 1, 0), Packets.Make(2, 2, 30), Packets.Make(3, 3, 5), Packets.Make(4, 4, 100)[..50]);
        process.Receive(stream);
        Drain();
        // Offset 3 is the low byte of the id. The fourth packet has 50 of its 108 bytes and must
        // stay back.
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
        Drain();
        Assert.Equal(packetLength, Assert.Single(packets).Length);
    }

    [Fact]
    public void Fewer_than_eight_bytes_are_never_parsed_even_when_they_start_with_the_flag()
    {
        byte[] start = [28, 0, 0, 1, 0, 1, 0];
        process.Receive(start);
        Drain();
        Assert.Empty(packets);
        // The header needs eight bytes, so seven are kept until the last one arrives.
        Assert.Equal(7, process.BufferedCount);

        process.Receive([0]);
        Drain();
        Assert.Single(packets);
    }

    /// <summary>
    /// None of these contains the flag byte 28, so skipping ends exactly at the first real packet.
    /// </summary>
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
        // The second cut falls three bytes into the first packet, so its header is split right
        // after the skipped junk.
        Feed(Packets.Concat(junk, first, second), junk.Length / 2, junk.Length + 3);
        Drain();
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
        Drain();
        Assert.Equal(2, packets.Count);
        // The stray header ends at the 1, which lands in the flags byte and marks the body 2, 3,
        // 4, 5, 6 as compressed; it cannot inflate to what it declares.
        Assert.Null(pbproc.api.decode(packets[0], out _, out _));
        Assert.Equal(packet, packets[1]);
    }

    [Fact]
    public void The_queue_reports_full_above_its_limit_and_has_room_again_once_drained()
    {
        var packet = Packets.Make(1, 1, 4000);
        // Receive returns false for the packet that brings the queue to its limit, so this counts
        // one fewer than were queued.
        int accepted = 0;
        while (process.Receive(packet)) accepted++;
        Assert.Equal(SocketMessageProcess.QueueLimit / packet.Length, accepted);
        Assert.False(process.HasRoom);
        Assert.InRange(process.QueuedBytes, SocketMessageProcess.QueueLimit, SocketMessageProcess.QueueLimit + packet.Length);

        // This packet is not added to the list, which is why the final count is accepted and not
        // accepted + 1.
        Assert.True(process.TryReadPacket(out var first));
        Assert.Equal(packet, first.ToArray());
        Assert.True(process.HasRoom);
        Drain();
        // The receive that found the queue full was still taken.
        Assert.Equal(accepted, packets.Count);
        Assert.Equal(0, process.QueuedBytes);
    }

    [Fact]
    public void A_span_larger_than_a_chunk_is_queued_in_pieces_and_comes_out_whole()
    {
        // The three packets come to 131,104 bytes in a single call.
        var stream = Packets.Concat(Packets.Make(1, 1, 65_535), Packets.Make(2, 2, 65_535), Packets.Make(3, 3, 10));
        Assert.True(process.Receive(stream));
        Drain();
        Assert.Equal([65_543, 65_543, 18], packets.Select(p => p.Length));
        Assert.Equal(0, process.BufferedCount);
    }

    [Fact]
    public void Chunks_queued_after_clear_are_never_parsed()
    {
        var packet = Packets.Make(1, 1, 5);
        process.Receive(packet);
        // Clear is final: the packet received after it is dropped although it is valid.
        process.Clear();
        process.Receive(packet);
        Drain();
        Assert.Empty(packets);
    }

    [Fact]
    public void After_clear_nothing_is_handed_out_even_from_bytes_already_buffered()
    {
        var stream = Packets.Concat(Packets.Make(1, 1, 5), Packets.Make(2, 2, 5));
        process.Receive(stream);
        // With the stream queued twice, reading one packet leaves unread bytes from the first copy
        // as well as the whole second copy, and Clear must discard both.
        process.Receive(stream);
        Assert.True(process.TryReadPacket(out _));
        process.Clear();
        Assert.False(process.TryReadPacket(out _));
        // No room is reported although nothing is queued, which tells the receiving side to stop.
        Assert.False(process.HasRoom);
        Assert.Equal(0, process.QueuedBytes);
    }
}
