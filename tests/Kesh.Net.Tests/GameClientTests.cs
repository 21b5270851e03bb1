/*
 * Drives the game client against raw loopback peers and checks what its callbacks report, in which
 * order and on which frame. The constructor hooks the callbacks to two lists, `events` for
 * connects and closes and `messages` for received bodies, and a test then runs frames by hand
 * until the lists hold what it expects. Socket work goes on in real time while the callbacks are
 * counted in frames, so tests first wait for the transport with `WaitReal` and then step the host
 * when timing matters. Sixty frames stand for one second here, so half a second is 30 frames.
 */
using Kesh.Engine;
using Kesh.Shell.Net;
using TcpClient = Kesh.Shell.Net.TcpClient;

namespace Kesh.Net.Tests;

public class GameClientTests : EngineFixture
{
    private readonly KeshGameClient client;
    /// <summary>
    /// Entries have the form `connect:True@31` or `close@45`. The frame number after the `@` lets a
    /// test measure delays, and `Kinds` cuts it off where the order alone matters.
    /// </summary>
    private readonly List<string> events = [];
    /// <summary>
    /// In order of delivery. The callback isn't given the packet's index, so the numbering of
    /// received packets has to be checked through the log.
    /// </summary>
    private readonly List<(byte[] Body, ushort Id)> messages = [];

    /// <summary>
    /// xUnit builds a new instance for each test, so both lists start empty, and plain assignment
    /// replaces whatever callbacks the shared client still had.
    /// </summary>
    public GameClientTests()
    {
        client = KeshGameClient.Instance!;
        client.OnConnectCallback = up => events.Add($"connect:{up}@{GameClock.frameCount}");
        client.OnClose = () => events.Add($"close@{GameClock.frameCount}");
        client.OnGetServerMessage = (body, id) => messages.Add((body, id));
    }

    /// <summary>
    /// Evaluated anew at each use, so it shows the events up to that moment. An entry without an
    /// `@` would make the slice throw.
    /// </summary>
    private IEnumerable<string> Kinds => events.Select(e => e[..e.IndexOf('@')]);

    /// <summary>
    /// Returns once the connect has been reported, not merely made, so `events` holds one entry and
    /// a caller can wait for a count of 2 to see what comes next.
    /// </summary>
    private void ConnectTo(int port)
    {
        client.ConnectToServer("127.0.0.1", port);
        Assert.True(host.RunUntil(() => events.Count > 0));
        Assert.Equal(["connect:True"], Kinds);
    }

    [Fact]
    public void Send_before_any_connect_does_nothing_and_close_while_disconnected_still_reports()
    {
        client.SendMessage([1, 2, 3], 5);
        Assert.Null(client.client);

        // The close is queued rather than reported from inside the call: nothing is heard until
        // the next frame runs. The 40 further frames outlast the half-second delay and would show
        // a second report.
        client.Close();
        Assert.Empty(events);
        host.RunFrame();
        Assert.Equal(["close"], Kinds);
        host.RunFrames(40);
        Assert.Single(events);
    }

    [Fact]
    public void The_connect_result_is_reported_half_a_second_after_it_arrives()
    {
        using var peer = new RawPeer();
        client.ConnectToServer("127.0.0.1", peer.Port);
        // Even without a delay the connect starts in a frame, so one has to run before there is a
        // connection to wait for.
        host.RunFrame();
        Assert.True(FramePump.WaitReal(() => client.isConnected));
        int upAt = GameClock.frameCount;

        // After 29 frames the report must still be missing and after 31 it must be there, so it
        // falls on frame 30 or 31 after the connection was seen up.
        host.RunFrames(29);
        Assert.Empty(events);
        host.RunFrames(2);
        Assert.Single(events);
        Assert.InRange(int.Parse(events[0].Split('@')[1]) - upAt, 30, 31);
    }

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(1f, 60)]
    public void The_connection_starts_after_the_delay(float delay, int frames)
    {
        using var peer = new RawPeer();
        client.ConnectToServer("127.0.0.1", peer.Port, delay);
        // Stops one frame short of the start. For a delay of 1 second that is 59 frames without a
        // transport, and the 60th makes it; for 0 no frame runs here and the first one makes it.
        host.RunFrames(frames - 1);
        Assert.Null(client.client);
        host.RunFrame();
        Assert.NotNull(client.client);
        Assert.True(FramePump.WaitReal(() => client.isConnected));
    }

    [Fact]
    public async Task Messages_are_numbered_from_one_and_the_65536th_carries_zero()
    {
        using var peer = new RawPeer();
        ConnectTo(peer.Port);
        // Reads on another task while the loop below sends, because a peer that didn't read could
        // let the socket buffers fill up before all 65,537 packets are out.
        var reading = Task.Run(() => peer.Read(65_537));

        for (int i = 0; i < 65_537; i++) client.SendMessage(BitConverter.GetBytes(i), (ushort)(i % 7));

        var got = await reading.WaitAsync(TimeSpan.FromSeconds(30));
        // The index is 16 bits wide, so message 65,535 carries 65,535, the next one wraps to 0 and
        // the one after it to 1. List positions are one lower than message numbers.
        Assert.Equal(1, got[0].Index);
        Assert.Equal(2, got[1].Index);
        Assert.Equal(65_535, got[65_534].Index);
        Assert.Equal(0, got[65_535].Index);
        Assert.Equal(1, got[65_536].Index);
        Assert.Equal(65_536 % 7, got[65_536].Id);
        Assert.Equal(BitConverter.GetBytes(65_536), got[65_536].Body);
    }

    [Fact]
    public void Sends_before_the_connection_is_up_are_dropped_and_the_first_one_after_carries_index_one()
    {
        using var peer = new RawPeer();
        client.ConnectToServer("127.0.0.1", peer.Port);
        // Sent before a frame has started the connect. The second send, after the frame, is
        // skipped if loopback has already connected, since it would then be delivered and take
        // index 1 from the send under test.
        client.SendMessage([0xEE], 9);
        host.RunFrame();
        if (!client.isConnected) client.SendMessage([0xEF], 9);
        Assert.True(FramePump.WaitReal(() => client.isConnected));

        client.SendMessage([0xAA], 3);

        var first = Assert.Single(peer.Read(1));
        Assert.Equal((3, 1), (first.Id, first.Index));
        Assert.Equal(new byte[] { 0xAA }, first.Body);
    }

    [Fact]
    public void Received_packets_are_numbered_and_gaps_are_logged_but_delivered()
    {
        using var peer = new RawPeer();
        ConnectTo(peer.Port);

        // The hand-written packet has id 9, index 5 and a one-byte body. It never reaches the
        // callback, yet its index is checked and counted like the others, which is why four
        // messages are awaited from five packets.
        peer.Send(Packets.Concat(
            Packets.Make(7, 1, [1]),
            Packets.Make(7, 3, [3]),
            Packets.Make(8, 4, [4]),
            [28, 1, 0, 9, 0, 5, 0, 0x80, 0],
            Packets.Make(8, 6, [])));
        Assert.True(host.RunUntil(() => messages.Count == 4));

        Assert.Equal([(7, 1), (7, 3), (8, 4), (8, 0)], messages.Select(m => ((int)m.Id, m.Body.Length == 0 ? 0 : (int)m.Body[0])));
        // The expected number goes up by one per packet and isn't set to the received one after a
        // gap. The jump from 1 to 3 therefore puts all later packets one ahead: 3 for 2, 4 for 3,
        // 5 for 4 and 6 for 5.
        Assert.Equal(
            new[]
            {
                "MessageIndex Error. id:7, receive:3, expect:2",
                "MessageIndex Error. id:8, receive:4, expect:3",
                "MessageIndex Error. id:9, receive:5, expect:4",
                "MessageIndex Error. id:8, receive:6, expect:5",
            },
            log.Messages(LogKind.Error).Where(m => m.StartsWith("MessageIndex", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_server_closing_gives_one_close()
    {
        using var peer = new RawPeer();
        ConnectTo(peer.Port);

        peer.Connection.Shutdown(System.Net.Sockets.SocketShutdown.Both);
        peer.Connection.Close();

        Assert.True(host.RunUntil(() => events.Count == 2));
        // Leaves time for a second close to show up before the events are compared.
        host.RunIdle(30);
        Assert.Equal(["connect:True", "close"], Kinds);
        Assert.Equal(1, Count(TcpClient.DisconnectReason));
        Assert.False(client.isConnected);
    }

    [Fact]
    public void Packets_the_server_sent_before_closing_are_delivered_before_the_close()
    {
        using var peer = new RawPeer();
        ConnectTo(peer.Port);

        // The server's last words, then the close, all seen by the transport before a frame hands them on.
        peer.Send(Packets.Concat(Packets.Make(3, 1, [1, 2]), Packets.Make(10, 2, [3])));
        peer.Connection.Shutdown(System.Net.Sockets.SocketShutdown.Both);
        peer.Connection.Close();
        Assert.True(FramePump.WaitReal(() => Count(TcpClient.DisconnectReason) == 1));

        // The wait ends with the frame that reports the close, so messages found in the list now
        // can't have come in a later frame.
        Assert.True(host.RunUntil(() => events.Count == 2));
        Assert.Equal([(3, 2), (10, 1)], messages.Select(m => ((int)m.Id, m.Body.Length)));
        Assert.Equal(["connect:True", "close"], Kinds);
        Assert.DoesNotContain(log.Messages(LogKind.Error), m => m.StartsWith("MessageIndex", StringComparison.Ordinal));
        Assert.False(client.isConnected);
    }

    [Fact]
    public void A_connection_that_drops_within_half_a_second_reports_the_close_first()
    {
        using var peer = new RawPeer();
        client.ConnectToServer("127.0.0.1", peer.Port);
        host.RunFrame();
        peer.Connection.Close();
        Assert.True(FramePump.WaitReal(() => Count(TcpClient.DisconnectReason) == 1));

        // Long enough for the delayed connect report to fall due. It isn't cancelled by the drop
        // but comes after the close, and says False because the connection is gone by then.
        host.RunFrames(40);

        Assert.Equal(["close", "connect:False"], Kinds);
    }

    [Fact]
    public void A_never_accepting_server_gives_one_close_after_ten_seconds_of_frames()
    {
        var (listener, fillers) = LoopbackServers.NeverAccepting();
        using var _ = listener;
        try
        {
            client.ConnectToServer("127.0.0.1", listener.Port());
            // 600 frames are the ten seconds of the timeout, during which nothing may be reported.
            // The close has to come within the next three, and no connect report goes with it.
            host.RunFrames(600);
            Assert.Empty(events);
            host.RunFrames(3);
            Assert.Equal(["close"], Kinds);
            Assert.Equal(1, Count(TcpClient.ConnectTimeOutReason));
            host.RunIdle(40);
            Assert.Single(events);
        }
        finally
        {
            // The fillers keep the accept queue full, so they must stay open until the timeout has
            // been seen.
            foreach (var filler in fillers) filler.Dispose();
        }
    }

    [Fact]
    public void An_unresolvable_host_reports_a_failed_connect_and_no_close()
    {
        // A 300-character label is beyond DNS's limit of 63 and `.invalid` is reserved never to
        // resolve, so the lookup fails on any network. No connection was made, hence no close.
        client.ConnectToServer(new string('b', 300) + ".invalid", 1);
        host.RunFrames(40);
        Assert.Equal(["connect:False"], Kinds);
    }

    [Fact]
    public void A_failing_receive_callback_closes_and_reports_in_the_same_frame()
    {
        using var peer = new RawPeer();
        ConnectTo(peer.Port);
        // Replaced after the connect, so the first packet hits it. The client catches the
        // exception itself, logs its message and closes; if it escaped, `RunUntil` would throw
        // instead of returning.
        client.OnGetServerMessage = (_, _) => throw new InvalidOperationException("boom");

        peer.Send(Packets.Make(1, 1, [1]));
        Assert.True(host.RunUntil(() => events.Count == 2));

        Assert.Equal(1, Count("KeshGameClient, Update Error. (boom)"));
        Assert.Equal(["connect:True", "close"], Kinds);
        Assert.False(client.isConnected);
    }

    [Fact]
    public void Dispose_drops_the_connection_and_the_connect_and_close_callbacks()
    {
        using var peer = new RawPeer();
        ConnectTo(peer.Port);
        Action<byte[], ushort>? receive = client.OnGetServerMessage;

        client.Dispose();
        host.RunFrames(5);

        // The receive callback outlives `Dispose` while the other two are cleared, so the one
        // entry in `events` is the earlier connect. Receiving 0 bytes shows that the peer's socket
        // was really shut down.
        Assert.Null(client.OnConnectCallback);
        Assert.Null(client.OnClose);
        Assert.Same(receive, client.OnGetServerMessage);
        Assert.Null(client.client);
        Assert.Single(events);
        Assert.Equal(0, peer.Connection.Receive(new byte[1]));
    }

    [Fact]
    public void A_new_connection_starts_fresh_and_hears_nothing_of_the_old_one()
    {
        using var first = new RawPeer();
        using var second = new RawPeer();
        ConnectTo(first.Port);
        var oldTransport = client.client;

        client.ConnectToServer("127.0.0.1", second.Port);
        host.RunFrame();
        // Sent on the old connection after its replacement has started. If it were still heard,
        // its id 1 would turn up in `messages`.
        first.Send(Packets.Make(1, 1, [1]));
        Assert.True(host.RunUntil(() => events.Count == 2));
        second.Send(Packets.Make(2, 1, [2]));
        Assert.True(host.RunUntil(() => messages.Count == 1));
        host.RunIdle(10);

        Assert.NotSame(oldTransport, client.client);
        Assert.Equal([(ushort)2], messages.Select(m => m.Id));
        // The second peer starts at index 1 again, so a missing log line means that the expected
        // number was reset with the connection.
        Assert.DoesNotContain(log.Messages(LogKind.Error), m => m.StartsWith("MessageIndex", StringComparison.Ordinal));
    }
}
