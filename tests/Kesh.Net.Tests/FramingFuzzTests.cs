/*
 * Feeds SocketMessageProcess long pseudo-random streams in random cuts and compares the packets it
 * hands out with those put in. The first test mixes whole packets with junk and damaged ones,
 * padding after the junk so that framing can recover before the next whole packet. The second
 * sends valid packets only and expects exactly the same list back. Both read the queue at random
 * moments, so that packets are completed from one chunk as well as from several.
 */
using Kesh.Shell.Net;

namespace Kesh.Net.Tests;

public class FramingFuzzTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Random_and_damaged_input_never_throws_and_every_whole_packet_between_it_arrives_in_order(int seed)
    {
        // A fixed seed makes a failing stream repeatable.
        var random = new Random(seed);
        var process = new SocketMessageProcess();
        var handed = new List<byte[]>();
        var sent = new List<byte[]>();

        for (int round = 0; round < 200; round++)
        {
            var stream = new List<byte>();
            int pieces = random.Next(1, 6);
            for (int p = 0; p < pieces; p++)
            {
                byte[] junk;
                switch (random.Next(4))
                {
                    case 0:
                        junk = new byte[random.Next(0, 300)];
                        random.NextBytes(junk);
                        break;
                    case 1:
                        var packet = Packets.Make((ushort)random.Next(65536), (ushort)round, random.Next(0, 2000));
                        sent.Add(packet);
                        stream.AddRange(packet);
                        // Skips the padding below: a whole packet leaves the stream in step.
                        continue;
                    case 2:
                        var damaged = Packets.Make(1, 1, random.Next(0, 400));
                        // The XOR value is 1 to 255 and never 0, so one byte really changes; the
                        // cut below then keeps a random prefix, possibly all of it.
                        damaged[random.Next(damaged.Length)] ^= (byte)random.Next(1, 256);
                        junk = damaged[..random.Next(1, damaged.Length + 1)];
                        break;
                    default:
                        // A flag byte followed by a huge length: it takes whatever follows as its body.
                        junk = [28, 0xFF, 0xFF];
                        break;
                }
                stream.AddRange(junk);
                // A stray flag byte swallows up to a whole packet's length; bytes without one let the stream get back in step.
                if (junk.Contains(SocketMessageProcess.PacketFlag)) stream.AddRange(new byte[SocketMessageProcess.MaxPacketLength]);
            }
            var bytes = stream.ToArray();
            int at = 0;
            while (at < bytes.Length)
            {
                int size = Math.Min(random.Next(1, TcpClient.BufferSize + 1), bytes.Length - at);
                process.Receive(bytes.AsSpan(at, size));
                at += size;
                // Skipping some drains lets several chunks pile up before they are parsed.
                if (random.Next(2) == 0) Drain();
            }
            Drain();
            // A full packet's worth of bytes would have been handed out or skipped, so at most an
            // incomplete one may remain.
            Assert.InRange(process.BufferedCount, 0, SocketMessageProcess.MaxPacketLength - 1);
            Assert.Equal(0, process.QueuedBytes);
        }

        // Junk may be handed out between the real packets, so only the order and presence of the
        // sent ones is checked.
        Assert.Equal(sent.Count, CountInOrder(sent, handed));
        foreach (var packet in handed)
        {
            Assert.Equal(28, packet[0]);
            // Framing promises just the flag and a size that matches the length field; the rest is
            // for the codec to judge.
            Assert.Equal(packet.Length, (packet[1] | packet[2] << 8) + 8);
        }
        int decoded = handed.Count(p => pbproc.api.decode(p, out _, out _) is not null);
        // The sent packets must all decode. Some others may as well, for instance when the damaged
        // byte was in the id.
        Assert.InRange(decoded, sent.Count, handed.Count);

        void Drain()
        {
            while (process.TryReadPacket(out var packet)) handed.Add(packet.ToArray());
        }
    }

    /// <summary>How many of <paramref name="sent"/> appear in <paramref name="handed"/>, in order, with others allowed between.</summary>
    private static int CountInOrder(List<byte[]> sent, List<byte[]> handed)
    {
        // Index of the next sent packet to find. With A, B sent and A, x, B handed over it ends at
        // 2; with B, A it ends at 1.
        int next = 0;
        foreach (var packet in handed)
        {
            if (next < sent.Count && packet.AsSpan().SequenceEqual(sent[next])) next++;
        }
        return next;
    }

    [Fact]
    public void A_clean_stream_cut_at_random_comes_out_exactly_as_sent()
    {
        var random = new Random(7);
        var process = new SocketMessageProcess();
        var handed = new List<byte[]>();
        var sent = Enumerable.Range(0, 2000).Select(i => Packets.Make((ushort)i, (ushort)i, random.Next(0, 3000))).ToList();
        var bytes = sent.SelectMany(p => p).ToArray();
        int at = 0;
        while (at < bytes.Length)
        {
            int size = Math.Min(random.Next(1, TcpClient.BufferSize + 1), bytes.Length - at);
            process.Receive(bytes.AsSpan(at, size));
            at += size;
            if (random.Next(3) == 0) Drain();
        }
        Drain();
        Assert.Equal(sent.Count, handed.Count);
        for (int i = 0; i < sent.Count; i++) Assert.Equal(sent[i], handed[i]);

        // Copies each packet, so the list does not depend on the buffer it was read from.
        void Drain()
        {
            while (process.TryReadPacket(out var packet)) handed.Add(packet.ToArray());
        }
    }
}
