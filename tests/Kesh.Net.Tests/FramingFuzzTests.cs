using Kesh.Shell.Net;

namespace Kesh.Net.Tests;

public class FramingFuzzTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Random_and_damaged_input_never_throws_and_only_well_framed_packets_come_out(int seed)
    {
        var random = new Random(seed);
        var process = new SocketMessageProcess();
        var handed = new List<byte[]>();
        process.SendMessageCallback += handed.Add;
        var sent = new List<byte[]>();

        for (int round = 0; round < 300; round++)
        {
            var stream = new List<byte>();
            int pieces = random.Next(1, 6);
            for (int p = 0; p < pieces; p++)
            {
                switch (random.Next(4))
                {
                    case 0:
                        var noise = new byte[random.Next(0, 300)];
                        random.NextBytes(noise);
                        stream.AddRange(noise);
                        break;
                    case 1:
                        var packet = Packets.Make((ushort)random.Next(65536), (ushort)round, random.Next(0, 2000));
                        sent.Add(packet);
                        stream.AddRange(packet);
                        break;
                    case 2:
                        var damaged = Packets.Make(1, 1, random.Next(0, 400));
                        damaged[random.Next(damaged.Length)] ^= (byte)random.Next(1, 256);
                        stream.AddRange(damaged[..random.Next(1, damaged.Length + 1)]);
                        break;
                    default:
                        // A flag byte followed by a huge length: it waits for bytes that may never come.
                        stream.AddRange([28, 0xFF, 0xFF]);
                        break;
                }
            }
            var bytes = stream.ToArray();
            int at = 0;
            while (at < bytes.Length)
            {
                int size = Math.Min(random.Next(1, StateObject.BufferSize + 1), bytes.Length - at);
                process.AddData(bytes[at..(at + size)], size);
                at += size;
            }
            process.IncomingData();
            Assert.True(process.BufferedCount < 65543 + StateObject.BufferSize);
        }

        Assert.NotEmpty(handed);
        foreach (var packet in handed)
        {
            Assert.Equal(28, packet[0]);
            Assert.Equal(packet.Length, (packet[1] | packet[2] << 8) + 8);
            _ = pbproc.api.decode(packet, out _, out _);
        }
    }

    [Fact]
    public void A_clean_stream_cut_at_random_comes_out_exactly_as_sent()
    {
        var random = new Random(7);
        var process = new SocketMessageProcess();
        var handed = new List<byte[]>();
        process.SendMessageCallback += handed.Add;
        var sent = Enumerable.Range(0, 2000).Select(i => Packets.Make((ushort)i, (ushort)i, random.Next(0, 3000))).ToList();
        var bytes = sent.SelectMany(p => p).ToArray();
        int at = 0;
        while (at < bytes.Length)
        {
            int size = Math.Min(random.Next(1, StateObject.BufferSize + 1), bytes.Length - at);
            process.AddData(bytes[at..(at + size)], size);
            at += size;
            if (random.Next(3) == 0) process.IncomingData();
        }
        process.IncomingData();
        Assert.Equal(sent.Count, handed.Count);
        for (int i = 0; i < sent.Count; i++) Assert.Equal(sent[i], handed[i]);
    }
}
