/*
 * Exercises the socket transport against real loopback sockets: connecting, timing out, sending,
 * receiving into a sink, closing and disposing. The constructor wires both events to lists, and
 * the tests check how many results and closes arrive and with which text. Socket work completes on
 * other threads, so tests poll with `FramePump.WaitReal` before they check. Work that depends on
 * frames moves only when a test calls `Frame`.
 */
using System.Net.Sockets;
using Kesh.Engine;
using Kesh.Shell.Net;
using TcpClient = Kesh.Shell.Net.TcpClient;

namespace Kesh.Net.Tests;

public class TcpClientTests : EngineFixture
{
    private readonly RecordingSink sink = new();
    private readonly TcpClient transport;
    private readonly List<bool> connects = [];
    private readonly List<string> closes = [];

    public TcpClientTests()
    {
        transport = new TcpClient(sink);
        // Both handlers append under a lock, because events can be raised on a socket thread while
        // the test thread reads.
        transport.ConnectHandler += (_, e) => { lock (connects) connects.Add(e.ConnectionOk); };
        transport.CloseHandler += (_, e) => { lock (closes) closes.Add(e.Message); };
    }

    private int CloseCount { get { lock (closes) return closes.Count; } }

    // A connection left open would end during a later test and log there.
    public override void Dispose()
    {
        transport.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The test drives the transport by hand; `host.RunFrame` moves the engine clock. A test about
    /// elapsed time therefore needs both calls in each turn.
    /// </summary>
    private void Frame() => transport.Update();

    /// <summary>Connects the transport to <paramref name="listener"/> and gives the server's side once the transport is receiving.</summary>
    private Socket ConnectTo(Socket listener)
    {
        transport.Connect("127.0.0.1", listener.Port());
        // `Accept` blocks until a connection arrives, so the transport's connect has to be started
        // first.
        var peer = listener.Accept();
        // Connected comes a moment before the first receive is under way; tests start from the latter.
        Assert.True(FramePump.WaitReal(() => transport.IsReceiving));
        return peer;
    }

    [Fact]
    public void Close_reasons_are_the_texts_scripts_and_logs_rely_on()
    {
        // Written out as literals so that changing a constant fails here instead of silently
        // breaking whatever compares the text.
        Assert.Equal("NetWork, Connect TimeOut.", TcpClient.ConnectTimeOutReason);
        Assert.Equal("NetWork, ReceiveCallback Error:{socket disconnect}", TcpClient.DisconnectReason);
    }

    [Fact]
    public void A_server_that_never_accepts_gives_one_time_out_close_after_ten_seconds_of_frames()
    {
        var (listener, fillers) = LoopbackServers.NeverAccepting();
        using var _ = listener;
        try
        {
            transport.Connect("127.0.0.1", listener.Port());
            Assert.True(transport.IsWaitingForConnect);
            // Sending before the connection is up must neither throw nor raise an event.
            transport.SendMessageToServer([1, 2, 3]);

            // The clock check below puts 605 frames between 10 and 10.1 seconds, about a sixtieth
            // of a second each. So 595 frames come to about 9.92 seconds, just short of the limit,
            // and the next ten cross it.
            for (int i = 0; i < 595; i++) { host.RunFrame(); Frame(); }
            Assert.Empty(closes);
            for (int i = 0; i < 10; i++) { host.RunFrame(); Frame(); }

            Assert.Equal([TcpClient.ConnectTimeOutReason], closes);
            Assert.InRange(GameClock.realtimeSinceStartup, 10f, 10.1f);
            // A time-out is reported as a close only, never also as a failed connect result.
            Assert.Empty(connects);

            // The cancelled attempt cannot come up later, even once the server starts accepting.
            LoopbackServers.DrainQueue(listener);
            // A connection made after the drain is accepted: the server is answering again.
            using (var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp))
            {
                probe.Connect(listener.LocalEndPoint!);
                listener.Accept().Dispose();
            }
            for (int i = 0; i < 20; i++) { host.RunFrame(); Frame(); }
            Assert.Single(closes);
            Assert.Empty(connects);
            Assert.False(transport.IsConnected);
        }
        finally
        {
            foreach (var filler in fillers) filler.Dispose();
        }
    }

    [Fact]
    public void An_unresolvable_host_gives_a_failed_connect_result_before_connect_returns_and_no_close()
    {
        // A DNS label may hold at most 63 characters, so a label of 300 cannot resolve on any
        // network and the test needs no outside server.
        transport.Connect(new string('a', 300) + ".invalid", 5000);

        // Checked with no wait in between: the failure is raised inside `Connect` itself.
        Assert.Equal([false], connects);
        Assert.Contains(log.Messages(LogKind.Info), m => m.StartsWith("NetWork, Connect Error. (", StringComparison.Ordinal));
        Assert.False(transport.IsWaitingForConnect);
        host.RunIdle(20);
        // Later updates must not add a close to the failure already reported.
        for (int i = 0; i < 20; i++) Frame();
        Assert.Empty(closes);
    }

    [Fact]
    public void A_refused_connect_ends_in_one_close_not_a_failed_connect_result()
    {
        // The address resolves, so the attempt starts and the refusal comes back later. That path
        // reports a close, unlike the unresolvable host, which reports a connect result.
        transport.Connect("127.0.0.1", LoopbackServers.ClosedPort());

        Assert.True(FramePump.WaitReal(() => CloseCount > 0));
        // The expected text is built from the same error code because the system's message can
        // differ by platform and language.
        Assert.Equal(["NetWork, ConnectCallback Error:" + new SocketException((int)SocketError.ConnectionRefused).Message], closes);
        Assert.Empty(connects);

        // Anything left of the refused attempt would have been raised before a later connection comes up.
        using var listener = LoopbackServers.Listening();
        using var peer = ConnectTo(listener);
        Assert.Single(closes);
    }

    [Fact]
    public void Connecting_again_while_a_connect_is_under_way_is_refused_with_an_error()
    {
        var (listener, fillers) = LoopbackServers.NeverAccepting();
        using var _ = listener;
        try
        {
            transport.Connect("127.0.0.1", listener.Port());
            // The target differs from the first one, and the error must name the first: the
            // attempt under way is kept and the new one dropped.
            transport.Connect("10.0.0.1", 1);
            Assert.Contains($"NetWork, Connect Error. ( connecting 127.0.0.1:{listener.Port()}, please waiting... )", log.Messages(LogKind.Error));
            // Ends the pending attempt so that it cannot outlast this test.
            transport.Close();
        }
        finally
        {
            foreach (var filler in fillers) filler.Dispose();
        }
    }

    [Fact]
    public void The_server_closing_gives_one_disconnect_close_and_received_bytes_arrive_first()
    {
        using var listener = LoopbackServers.Listening();
        using var peer = ConnectTo(listener);
        Assert.Equal([true], connects);
        Assert.Contains("Net,Connected", log.Messages(LogKind.Info));

        peer.Send([1, 2, 3]);
        Assert.True(FramePump.WaitReal(() => sink.Count > 0));
        peer.Shutdown(SocketShutdown.Both);
        peer.Close();

        Assert.True(FramePump.WaitReal(() => CloseCount > 0));
        // Extra updates give a second close the chance to show itself before the count is checked.
        for (int i = 0; i < 10; i++) Frame();
        Assert.False(transport.IsConnected);
        Assert.Equal(1, Count("-----NetWork, Close------"));

        // Connecting again shows that the same transport can be reused after a disconnect, and
        // gives any late event of the first connection time to arrive before the lists are
        // compared.
        using var second = ConnectTo(listener);
        Assert.Equal([TcpClient.DisconnectReason], closes);
        Assert.Equal(new byte[] { 1, 2, 3 }, sink.Bytes);
    }

    [Fact]
    public void Sends_reach_the_server_in_order_and_close_raises_no_event()
    {
        using var listener = LoopbackServers.Listening();
        using var peer = ConnectTo(listener);

        // Null is ignored: the bytes read below begin directly with the first real message.
        transport.SendMessageToServer(null);
        // Each message is a pair of equal bytes, 0 0 1 1 up to 99 99, so a swapped, split or
        // missing message shows in the 200 bytes.
        for (byte i = 0; i < 100; i++) transport.SendMessageToServer([i, i]);
        var got = new byte[200];
        int read = 0;
        while (read < got.Length) read += peer.Receive(got, read, got.Length - read, SocketFlags.None);
        Assert.Equal(Enumerable.Range(0, 100).SelectMany(i => new[] { (byte)i, (byte)i }), got);

        transport.Close();
        // The receive that was pending completes against the closed socket and raises nothing.
        Assert.True(FramePump.WaitReal(() => Count("------socket is not receiving-----") == 1));
        Assert.Empty(closes);
        Assert.Equal(1, Count("-----NetWork, Close------"));
        transport.SendMessageToServer([1]);
        // A receive of 0 bytes means the stream ended, so the byte sent after the close never
        // reached the server.
        Assert.Equal(0, peer.Receive(new byte[1]));
    }

    [Fact]
    public void A_full_sink_stops_receiving_until_it_has_room_and_no_byte_is_lost_or_overwritten()
    {
        using var listener = LoopbackServers.Listening();
        using var peer = ConnectTo(listener);
        // The low limit makes the sink fill early in the 2,000,000 bytes, and the delay stretches
        // each hand-over so that frames fall in the middle of it.
        sink.Limit = 100_000;
        sink.Delay = TimeSpan.FromMilliseconds(1);
        // A period of 251 does not line up with buffers sized in powers of two: offset 256 holds
        // 5, not 0, so a lost or repeated block changes the data.
        var stream = Enumerable.Range(0, 2_000_000).Select(i => (byte)(i % 251)).ToArray();
        // Sent in small pieces with pauses, so receives complete on socket threads, not within the frame's own call.
        var sending = Task.Run(() =>
        {
            for (int at = 0; at < stream.Length; at += 1000)
            {
                peer.Send(stream, at, Math.Min(1000, stream.Length - at), SocketFlags.None);
                // Pauses after every twentieth piece, 100 times over the whole stream.
                if (at % 20_000 == 0) Thread.Sleep(1);
            }
        });

        // Nothing is taken from the sink yet, so the transport has to reach the limit and stop by
        // itself. Only then does draining begin, which proves that receiving resumes.
        Assert.True(FramePump.WaitReal(() => sink.Count >= sink.Limit && !transport.IsReceiving));
        var taken = new List<byte>();
        // Frames keep asking to receive while bytes are being handed over; each hand-over must finish first.
        Assert.True(FramePump.WaitReal(() =>
        {
            Frame();
            taken.AddRange(sink.Take());
            // Done when everything is sent and taken plus waiting bytes make up the whole stream.
            // A lost byte keeps this false, and the wait then fails after 30 seconds.
            return sending.IsCompleted && taken.Count + sink.Count == stream.Length;
        }, TimeSpan.FromSeconds(30)));
        taken.AddRange(sink.Take());

        Assert.Equal(stream, taken);
        Assert.Empty(closes);
    }

    [Fact]
    public void After_dispose_no_event_is_raised()
    {
        using var listener = LoopbackServers.Listening();
        using var peer = ConnectTo(listener);
        transport.Dispose();

        // The transport let go of its socket: the peer reads the end of the stream.
        peer.ReceiveTimeout = 10_000;
        Assert.Equal(0, peer.Receive(new byte[1]));
        peer.Send([9]);
        peer.Close();
        Frame();
        Assert.Equal(0, sink.Count);
        Assert.Empty(closes);
        // Closing after disposing must not throw.
        transport.Close();
    }
}
