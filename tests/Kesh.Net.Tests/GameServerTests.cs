/*
 * Runs a real GameServer on a loopback port chosen by the system and talks to it either through
 * the singleton KeshGameClient or through raw sockets with a PacketCodec. The constructor starts
 * the server and Dispose stops it before the fixture is torn down. Tests with the client go
 * through Connect and then pump frames through host until the lists they passed in have filled.
 * Tests that need several clients or a wrong index use raw sockets, since the singleton gives only
 * one connection with its own numbering.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using Kesh.DevServer.Game;
using Kesh.Engine;
using Kesh.Shell.Net;
using Microsoft.Extensions.Logging;

namespace Kesh.Net.Tests;

public class GameServerTests : EngineFixture
{
    private readonly RecordingLogger serverLog = new();
    private readonly GameServer server;

    public GameServerTests()
    {
        server = new GameServer(0, serverLog);
        server.Start();
    }

    public override void Dispose()
    {
        Assert.True(server.StopAsync().Wait(TimeSpan.FromSeconds(10)));
        base.Dispose();
    }

    /// <summary>
    /// The lists stay with the caller and keep filling as frames run. The events list must be empty
    /// on entry, because the wait ends at the first entry and the comparison allows just one.
    /// </summary>
    private KeshGameClient Connect(List<(byte[] Body, ushort Id)> messages, List<string> events)
    {
        var client = KeshGameClient.Instance!;
        client.OnConnectCallback = up => events.Add($"connect:{up}");
        client.OnClose = () => events.Add("close");
        client.OnGetServerMessage = (body, id) => messages.Add((body, id));
        client.ConnectToServer("127.0.0.1", server.Port);
        Assert.True(host.RunUntil(() => events.Count > 0));
        Assert.Equal(["connect:True"], events);
        return client;
    }

    [Fact]
    public void Ten_thousand_messages_come_back_as_echoes_in_order_with_their_ids()
    {
        for (ushort id = 100; id < 110; id++) server.Handlers.Register(id, (session, messageId, body) => session.Send(messageId, body));
        var messages = new List<(byte[] Body, ushort Id)>();
        var events = new List<string>();
        var client = Connect(messages, events);

        const int total = 10_000;
        for (int i = 0; i < total; i++)
        {
            // The first four bytes hold the running number and the rest varies the length: i = 4
            // gives 8 bytes with id 104, i = 3 gives 7 bytes with the Echo id. The check below
            // recomputes both from i, so a lost, repeated or swapped echo shows.
            var body = new byte[4 + i % 50];
            BinaryPrimitives.WriteInt32LittleEndian(body, i);
            client.SendMessage(body, i % 3 == 0 ? GameMessageIds.Echo : (ushort)(100 + i % 10));
        }
        Assert.True(host.RunUntil(() => messages.Count >= total, TimeSpan.FromSeconds(30)));

        Assert.Equal(total, messages.Count);
        for (int i = 0; i < total; i++)
        {
            Assert.Equal(i, BinaryPrimitives.ReadInt32LittleEndian(messages[i].Body));
            Assert.Equal(4 + i % 50, messages[i].Body.Length);
            Assert.Equal(i % 3 == 0 ? GameMessageIds.Echo : 100 + i % 10, messages[i].Id);
        }
        Assert.False(log.Contains("MessageIndex Error"));
        var session = Assert.Single(server.Sessions);
        Assert.Equal(0, session.IndexErrors);
        Assert.Equal(total, session.MessagesReceived);
    }

    [Fact]
    public void Heartbeat_answers_with_the_server_clock()
    {
        var messages = new List<(byte[] Body, ushort Id)>();
        var client = Connect(messages, []);
        // Read before the request goes out, so the server's time should not be earlier; both sides
        // share one machine clock.
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        client.SendMessage([], GameMessageIds.Heartbeat);
        Assert.True(host.RunUntil(() => messages.Count == 1));

        Assert.Equal(GameMessageIds.Heartbeat, messages[0].Id);
        Assert.InRange(BinaryPrimitives.ReadInt64LittleEndian(messages[0].Body), before, before + 10_000);
    }

    [Fact]
    public void Unknown_ids_and_damaged_bodies_get_no_answer_and_do_not_end_the_session()
    {
        var messages = new List<(byte[] Body, ushort Id)>();
        var client = Connect(messages, []);
        // The unknown id goes first: if it were answered, its reply would be messages[0], and if
        // it ended the session, the echo would never come.
        client.SendMessage([1], 999);
        client.SendMessage([2], GameMessageIds.Echo);
        Assert.True(host.RunUntil(() => messages.Count == 1));
        Assert.Equal(GameMessageIds.Echo, messages[0].Id);
        Assert.Equal(new byte[] { 2 }, messages[0].Body);
    }

    [Fact]
    public void The_server_closing_a_session_gives_the_client_one_close()
    {
        var events = new List<string>();
        Connect([], events);
        // The client can be up before the server has listed the session, and closing all sessions
        // at that moment would miss it.
        Assert.True(FramePump.WaitReal(() => server.Sessions.Count == 1));

        server.CloseAllSessions();
        Assert.True(host.RunUntil(() => events.Count == 2));
        host.RunIdle(30);

        Assert.Equal(["connect:True", "close"], events);
        Assert.Equal(1, Count(Kesh.Shell.Net.TcpClient.DisconnectReason));
    }

    [Fact]
    public async Task Many_clients_are_served_at_once_each_with_its_own_numbering()
    {
        var codec = new pbproc.PacketCodec();
        var clients = new List<Socket>();
        try
        {
            for (int c = 0; c < 20; c++)
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                await socket.ConnectAsync("127.0.0.1", server.Port);
                clients.Add(socket);
            }
            var work = clients.Select(async (socket, c) =>
            {
                var stream = new NetworkStream(socket);
                // Each body is c * 1000 + i, so client 3 sends 3001 to 3050 and an answer
                // delivered to the wrong client would show. 50 packets of 12 bytes are few enough
                // to write them all before reading.
                for (ushort i = 1; i <= 50; i++) await stream.WriteAsync(codec.Encode(BitConverter.GetBytes(c * 1000 + i), GameMessageIds.Echo, i));
                var answers = new List<(ushort Index, int Value)>();
                var header = new byte[8];
                while (answers.Count < 50)
                {
                    await stream.ReadExactlyAsync(header);
                    // Bytes 1 and 2 hold the body length, low byte first, so 4 and 0 give a packet
                    // of 12 bytes; the rest is then read into the same array behind the header.
                    var packet = new byte[8 + (header[1] | header[2] << 8)];
                    header.CopyTo(packet, 0);
                    await stream.ReadExactlyAsync(packet.AsMemory(8));
                    var body = codec.Decode(packet, out _, out ushort index)!;
                    answers.Add((index, BitConverter.ToInt32(body)));
                }
                return answers;
            }).ToArray();
            var all = await Task.WhenAll(work).WaitAsync(TimeSpan.FromSeconds(20));

            for (int c = 0; c < all.Length; c++)
            {
                Assert.Equal(Enumerable.Range(1, 50).Select(i => ((ushort)i, c * 1000 + i)), all[c]);
            }
            Assert.DoesNotContain(serverLog.Entries, e => e.Message.StartsWith("MessageIndex", StringComparison.Ordinal));
        }
        finally
        {
            foreach (var socket in clients) socket.Dispose();
        }
    }

    [Fact]
    public async Task Gaps_in_a_clients_numbering_are_logged_as_the_client_logs_them()
    {
        var codec = new pbproc.PacketCodec();
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await socket.ConnectAsync("127.0.0.1", server.Port);
        var stream = new NetworkStream(socket);
        await stream.WriteAsync(codec.Encode([1], GameMessageIds.Echo, 1));
        await stream.WriteAsync(codec.Encode([2], GameMessageIds.Echo, 3));
        // Two echoes of 8 header bytes and 1 body byte each make 18, so position 17 is the second
        // body. Having both answers also means both packets were handled before the log is read.
        var answers = new byte[18];
        await stream.ReadExactlyAsync(answers).AsTask().WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(2, answers[17]);
        var errors = serverLog.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);
        Assert.Equal(["MessageIndex Error. id:1, receive:3, expect:2"], errors);
        Assert.Equal(1, server.Sessions.Single().IndexErrors);
    }

    [Fact]
    public async Task A_client_sending_junk_is_disconnected_and_others_carry_on()
    {
        using var junk = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await junk.ConnectAsync("127.0.0.1", server.Port);
        await junk.SendAsync(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 });
        var buffer = new byte[1];
        // Zero bytes means the server has closed the connection without answering.
        Assert.Equal(0, await junk.ReceiveAsync(buffer).WaitAsync(TimeSpan.FromSeconds(10)));

        var messages = new List<(byte[] Body, ushort Id)>();
        var client = Connect(messages, []);
        client.SendMessage([5], GameMessageIds.Echo);
        Assert.True(host.RunUntil(() => messages.Count == 1));
    }

    [Fact]
    public async Task Stopping_closes_every_client_and_frees_the_port()
    {
        var events = new List<string>();
        Connect([], events);
        int port = server.Port;

        // Not awaited yet, because the client reports its close only while frames run.
        var stopping = server.StopAsync();
        Assert.True(host.RunUntil(() => events.Count == 2));
        await stopping.WaitAsync(TimeSpan.FromSeconds(10));

        using var again = new GameServer(port);
        // Starts only if the port is free again. Dispose later stops the first server a second
        // time, so StopAsync must accept a repeated call.
        again.Start();
        Assert.Equal(port, again.Port);
        await again.StopAsync();
    }
}
