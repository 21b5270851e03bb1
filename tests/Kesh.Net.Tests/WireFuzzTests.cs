/*
 * Builds a repeatable stream of good and bad packets from a seed, sends it over loopback in random
 * pieces, and checks what comes out at the far end. `Make` returns the bytes along with the list
 * of packets that must survive; `WriteInPieces` sends them in the background while the test reads.
 * One test feeds the client and compares its messages; the other feeds the server and compares its
 * echoes. Both also check that packet numbering stays in step and that memory stays bounded.
 */
using System.Net;
using System.Net.Sockets;
using Kesh.DevServer.Game;
using Kesh.Engine;
using Kesh.Shell.Net;
using pbproc;

namespace Kesh.Net.Tests;

/// <summary>
/// Seeded streams of plain, compressed and damaged packets (and, towards the client, junk between
/// them) through framing and codec on both sides, over real loopback connections.
/// </summary>
public class WireFuzzTests : EngineFixture
{
    /// <summary>
    /// The client test holds the growth of the managed heap against this, the server test the
    /// heap's total size.
    /// </summary>
    private const long MemoryBound = 300L * 1024 * 1024;

    /// <summary>
    /// `Valid` lists, in stream order, exactly the packets a receiver must deliver; whatever else
    /// is in `Stream` must be dropped.
    /// </summary>
    private sealed record Traffic(byte[] Stream, List<(ushort Id, byte[] Body)> Valid);

    /// <summary>Packets numbered 1, 2, ... whether damaged or not; junk carries no flag byte so it cannot swallow a packet.</summary>
    private static Traffic Make(int seed, int packets, bool junk, Func<Random, ushort> validId)
    {
        // The same seed gives the same stream, so a failure can be repeated. Adding, removing or
        // reordering a draw changes every packet after it.
        var random = new Random(seed);
        var plain = new PacketCodec();
        var deflating = new PacketCodec { Compress = true };
        var stream = new MemoryStream();
        var valid = new List<(ushort, byte[])>();
        for (ushort index = 1; index <= packets; index++)
        {
            if (junk && random.Next(4) == 0)
            {
                var noise = new byte[random.Next(1, 400)];
                random.NextBytes(noise);
                // Adding one is enough to move off the flag value; a byte of 255 would wrap to 0,
                // which still differs from it.
                for (int i = 0; i < noise.Length; i++) if (noise[i] == SocketMessageProcess.PacketFlag) noise[i]++;
                stream.Write(noise);
            }
            byte[] packet;
            // Of seven equal chances, two give plain packets, two compressed ones, and one each a
            // damaged body, a false length claim and a bad header byte.
            switch (random.Next(7))
            {
                case 0:
                case 1:
                {
                    // Random bytes hardly compress, and a length of 0 is possible, so empty bodies
                    // are covered as well.
                    var body = new byte[random.Next(0, 3000)];
                    random.NextBytes(body);
                    ushort id = validId(random);
                    valid.Add((id, body));
                    packet = plain.Encode(body, id, index)!;
                    break;
                }
                case 2:
                case 3:
                {
                    var body = new byte[random.Next(0, 20_000)];
                    // One repeated byte compresses very well, so a small packet unfolds into a
                    // body of up to 19,999 bytes.
                    Array.Fill(body, (byte)random.Next(256));
                    ushort id = validId(random);
                    valid.Add((id, body));
                    packet = deflating.Encode(body, id, index)!;
                    break;
                }
                case 4:
                {
                    ushort id = validId(random);
                    packet = deflating.Encode(new byte[random.Next(100, 5000)], id, index)!;
                    // XOR with 1 to 255 always changes the byte. Starting at offset 8 leaves the
                    // header alone, so the length still leads to the next packet and only the body
                    // is damaged.
                    packet[random.Next(8, packet.Length)] ^= (byte)random.Next(1, 256);
                    // Some damage changes nothing the stream yields (a padding bit, another distance into zeros): such a packet is whole.
                    var survived = plain.Decode(packet, out _, out _);
                    // What is expected is the decoder's own result, not the zeros that were
                    // encoded, because damage can leave a readable but different body.
                    if (survived is not null) valid.Add((id, survived));
                    break;
                }
                case 5:
                    // Claims the largest allowed length over at most 99 bytes. It is not added to
                    // `valid`, so delivering it fails the test.
                    packet = Bombs.Claiming(PacketCodec.MaxInflatedLength, random.Next(0, 100), 1, index);
                    break;
                default:
                    packet = plain.Encode([1, 2, 3], 1, index)!;
                    // Gives an even value from 2 to 254: the lowest bit is clear and at least one
                    // other is set. Such a packet must be dropped, though its number still counts.
                    packet[7] = (byte)(random.Next(1, 128) << 1);
                    break;
            }
            stream.Write(packet);
        }
        // One body past the cap, costly to find out.
        stream.Write(Bombs.Claiming(PacketCodec.MaxInflatedLength, PacketCodec.MaxInflatedLength + 1, 1, (ushort)(packets + 1)));
        return new Traffic(stream.ToArray(), valid);
    }

    /// <summary>Writes the stream in pieces of random size, as a real peer's sends would land.</summary>
    private static Task WriteInPieces(Socket socket, byte[] stream, int seed) => Task.Run(() =>
    {
        var random = new Random(seed);
        for (int at = 0; at < stream.Length;)
        {
            // Pieces of 1 to 19,999 bytes cut through headers and bodies and also join several
            // packets, so the receiver cannot rely on one read holding one packet.
            int size = Math.Min(random.Next(1, 20_000), stream.Length - at);
            socket.Send(stream, at, size, SocketFlags.None);
            at += size;
        }
    });

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    public void The_client_delivers_every_valid_packet_between_damaged_ones_and_junk_in_order(int seed)
    {
        var traffic = Make(seed, 3000, junk: true, r => (ushort)r.Next(1, 900));
        using var peer = new RawPeer();
        var client = KeshGameClient.Instance!;
        var messages = new List<(ushort Id, byte[] Body)>();
        client.OnGetServerMessage = (body, id) => messages.Add((id, body));
        client.ConnectToServer("127.0.0.1", peer.Port);
        Assert.True(host.RunUntil(() => client.isConnected));

        var writing = WriteInPieces(peer.Connection, traffic.Stream, seed);
        var watch = new FrameWatch(host);
        // All three conditions are needed: the count alone could be reached while surplus data is
        // still on its way. The extra frames afterwards let a wrongly accepted packet show up in
        // the count.
        Assert.True(watch.RunUntil(() => messages.Count >= traffic.Valid.Count && writing.IsCompleted && client.mMessageProcess!.QueuedBytes == 0));
        host.RunFrames(3);

        Assert.Equal(traffic.Valid.Count, messages.Count);
        for (int i = 0; i < messages.Count; i++)
        {
            Assert.Equal(traffic.Valid[i].Id, messages[i].Id);
            Assert.Equal(traffic.Valid[i].Body, messages[i].Body);
        }
        // Damaged packets were still counted: the numbering never went out of step.
        Assert.DoesNotContain(log.Messages(LogKind.Error), m => m.StartsWith("MessageIndex", StringComparison.Ordinal));
        Assert.True(watch.MostMemory < MemoryBound, $"managed heap grew by {watch.MostMemory >> 20} MB");
    }

    [Theory]
    [InlineData(21)]
    [InlineData(22)]
    public async Task The_server_answers_every_valid_packet_between_damaged_ones_in_order(int seed)
    {
        // Only echo ids are used, so each valid packet has one answer with the same body and the
        // answers can be matched by position.
        var traffic = Make(seed, 3000, junk: false, _ => GameMessageIds.Echo);
        var serverLog = new RecordingLogger();
        await using var server = new GameServer(0, serverLog);
        server.Start();
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, server.Port));
        // Runs alongside the reading below. If the answers were left unread until all was sent,
        // both directions could fill up and stall.
        var writing = WriteInPieces(socket, traffic.Stream, seed);

        var codec = new PacketCodec();
        var stream = new NetworkStream(socket);
        var header = new byte[8];
        long mostMemory = 0;
        for (int i = 0; i < traffic.Valid.Count; i++)
        {
            await stream.ReadExactlyAsync(header).AsTask().WaitAsync(TimeSpan.FromSeconds(20));
            // The body length sits in bytes 1 and 2, low byte first: 0x2C and 0x01 give 300, so
            // the packet is 308 bytes with its header.
            var packet = new byte[8 + (header[1] | header[2] << 8)];
            header.CopyTo(packet, 0);
            await stream.ReadExactlyAsync(packet.AsMemory(8));
            var body = codec.Decode(packet, out ushort id, out ushort index);
            // Answers carry their own numbering from 1, not the request's number: if packet 1 is
            // damaged, the answer to packet 2 is still numbered 1.
            Assert.Equal((ushort)(i + 1), index);
            Assert.Equal(GameMessageIds.Echo, id);
            Assert.Equal(traffic.Valid[i].Body, body);
            mostMemory = Math.Max(mostMemory, GC.GetTotalMemory(false));
        }
        await writing.WaitAsync(TimeSpan.FromSeconds(20));

        var session = Assert.Single(server.Sessions);
        // The 3000 numbered packets plus the oversized one at the end make 3001, so dropped
        // packets are counted too. That last packet gets no answer to wait for, hence the polling.
        Assert.True(SpinWait.SpinUntil(() => session.MessagesReceived == 3001, TimeSpan.FromSeconds(10)));
        Assert.Equal(0, session.IndexErrors);
        Assert.True(mostMemory < MemoryBound, $"managed heap reached {mostMemory >> 20} MB");
    }
}
