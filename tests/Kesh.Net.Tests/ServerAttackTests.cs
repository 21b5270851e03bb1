/*
 * Loads a game server with misbehaving sockets and checks that it sheds or outlasts them, keeps
 * its log short and still answers an ordinary client. Serve starts an in-process server with the
 * limits a test sets; the descriptor test runs a separate process instead. Each test keeps an
 * EchoProbe as the ordinary client and calls AssertAnswered while the load is on. Open records its
 * sockets in a shared list, and Dispose closes them before it stops the server.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Kesh.DevServer.Game;
using Microsoft.Extensions.Logging;
using pbproc;
using Xunit.Abstractions;

namespace Kesh.Net.Tests;

/// <summary>
/// Hostile and broken clients against the game server over loopback, each attack bounded in count
/// and time; a well-behaved client is answered quickly all the while.
/// </summary>
public sealed class ServerAttackTests(ITestOutputHelper output) : IDisposable
{
    private static readonly TimeSpan AnswerBound = TimeSpan.FromMilliseconds(100);
    private const long MemoryBound = 300L * 1024 * 1024;

    private readonly RecordingLogger serverLog = new();
    private readonly List<Socket> attackers = [];
    private GameServer? server;

    /// <summary>
    /// Call it once per test: Dispose stops just the server held in the field, so a second call
    /// would leave the first one running.
    /// </summary>
    private GameServer Serve(GameServerLimits limits)
    {
        server = new GameServer(0, serverLog, limits: limits);
        server.Start();
        return server;
    }

    private List<Socket> Open(int port, int count)
    {
        var opened = new List<Socket>(count);
        for (int i = 0; i < count; i++)
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            // Connect returns when the TCP handshake is done, which can be before the server
            // accepts, so tests wait on server state or log lines rather than on this call.
            socket.Connect(new IPEndPoint(IPAddress.Loopback, port));
            opened.Add(socket);
        }
        attackers.AddRange(opened);
        return opened;
    }

    private void AssertAnswered(EchoProbe probe, string during)
    {
        var worst = probe.Worst(10, TimeSpan.FromMilliseconds(20));
        output.WriteLine($"{during}: worst answer {worst.TotalMilliseconds:F2} ms");
        Assert.True(worst < AnswerBound, $"{during}: answer took {worst.TotalMilliseconds:F1} ms");
    }

    /// <summary>Whether the server has ended each of <paramref name="sockets"/> (end of stream or reset).</summary>
    private static bool AllEnded(IEnumerable<Socket> sockets, TimeSpan limit)
    {
        var ends = sockets.Select(async socket =>
        {
            try
            {
                return await socket.ReceiveAsync(new byte[1]) == 0;
            }
            catch (SocketException)
            {
                return true;
            }
        }).ToArray();
        // Wait returns false at the limit, and the && then keeps Result from blocking on receives
        // still pending. A socket that received a byte counts as not ended.
        return Task.WhenAll(ends).Wait(limit) && ends.All(t => t.Result);
    }

    /// <summary>
    /// A connection turned away shows as a socket error or an end of stream and gives false; other
    /// exceptions pass through to the test.
    /// </summary>
    private static bool Served(int port)
    {
        try
        {
            using var probe = new EchoProbe(port);
            probe.RoundTrip();
            return true;
        }
        catch (Exception e) when (e is SocketException or EndOfStreamException)
        {
            return false;
        }
    }

    private int Lines(string start) => serverLog.Entries.Count(e => e.Message.StartsWith(start, StringComparison.Ordinal));

    [Fact]
    public void A_server_short_of_descriptors_turns_the_surplus_away_instead_of_failing_and_serves_again()
    {
        using var process = new DevServerProcess(openFiles: 160);
        using var early = new EchoProbe(process.Port);
        // The round trip makes sure this client has its place before the flood takes up the
        // descriptors.
        early.RoundTrip();

        // Far more connections than the process may open files.
        var flood = Open(process.Port, 300);
        Assert.True(SpinWait.SpinUntil(() => process.Lines.Any(l => l.Contains("Game server full", StringComparison.Ordinal)), TimeSpan.FromSeconds(10)));
        AssertAnswered(early, "300 connections against 160 descriptors");

        foreach (var socket in flood) socket.Dispose();
        var watch = Stopwatch.StartNew();
        // Until the server has seen the flood's connections end, a newcomer may still be turned away.
        Assert.True(SpinWait.SpinUntil(() => Served(process.Port), TimeSpan.FromSeconds(10)));
        output.WriteLine($"a new client served {watch.ElapsedMilliseconds} ms after the flood ended");
        Assert.DoesNotContain(process.Lines, l => l.Contains("memory", StringComparison.OrdinalIgnoreCase));
        // With 160 descriptors at least 140 of the 300 connections are surplus, yet at most 40
        // lines may report it, so the log cannot have one line per refusal.
        Assert.InRange(process.Lines.Count(l => l.Contains("Game server full", StringComparison.Ordinal)), 1, 40);
    }

    [Fact]
    public void A_full_server_turns_newcomers_away_or_replaces_quiet_sessions_and_keeps_serving()
    {
        // A session becomes replaceable after 300 ms of quiet, which the 400 ms sleep below
        // exceeds; until then newcomers beyond the 40 places are rejected.
        var game = Serve(new GameServerLimits { MaxSessions = 40, EvictableAfter = TimeSpan.FromMilliseconds(300) });
        using var probe = new EchoProbe(game.Port);
        probe.RoundTrip();

        Open(game.Port, 200);
        Assert.True(SpinWait.SpinUntil(() => game.Rejected > 0, TimeSpan.FromSeconds(10)));
        Assert.InRange(game.Sessions.Count, 1, 40);
        AssertAnswered(probe, "server full");

        // Once the flood has been quiet a while, a newcomer takes the place of one of its sessions.
        Thread.Sleep(400);
        using var newcomer = new EchoProbe(game.Port);
        AssertAnswered(newcomer, "newcomer on a full server");
        Assert.InRange(game.Sessions.Count, 1, 41);
        Assert.InRange(Lines("Game server full"), 1, 20);
    }

    [Fact]
    public void Idle_connections_are_dropped_after_the_idle_time_out()
    {
        // The session cap is far above the 301 connections, so it is the idle time-out of one
        // second that ends them.
        var game = Serve(new GameServerLimits { MaxSessions = 1000, IdleTimeout = TimeSpan.FromSeconds(1) });
        using var probe = new EchoProbe(game.Port);

        var idle = Open(game.Port, 300);
        AssertAnswered(probe, "300 idle connections");

        var watch = Stopwatch.StartNew();
        Assert.True(AllEnded(idle, TimeSpan.FromSeconds(10)));
        output.WriteLine($"idle connections dropped after {watch.ElapsedMilliseconds} ms more");
    }

    [Fact]
    public async Task A_packet_trickled_in_a_byte_at_a_time_is_cut_off_by_the_packet_time_out()
    {
        var game = Serve(new GameServerLimits { PacketTimeout = TimeSpan.FromMilliseconds(500) });
        using var probe = new EchoProbe(game.Port);
        var slow = Open(game.Port, 50);
        var packet = new PacketCodec().Encode(new byte[100], GameMessageIds.Echo, 1)!;

        // Each sends one byte every 50 ms, so a whole packet would take over five seconds.
        var trickle = Task.Run(() =>
        {
            var cut = new HashSet<Socket>();
            for (int at = 0; at < packet.Length && cut.Count < slow.Count; at++)
            {
                // Adding to cut inside the loop is allowed because the enumeration runs over slow
                // and merely looks cut up.
                foreach (var socket in slow.Where(s => !cut.Contains(s)))
                {
                    try
                    {
                        socket.Send(packet, at, 1, SocketFlags.None);
                    }
                    catch (SocketException)
                    {
                        cut.Add(socket);
                    }
                }
                Thread.Sleep(50);
            }
        });
        AssertAnswered(probe, "50 trickling clients");

        // Ended without an answer: none of the trickled packets was served.
        var watch = Stopwatch.StartNew();
        Assert.True(AllEnded(slow, TimeSpan.FromSeconds(5)));
        output.WriteLine($"trickling clients cut off within {watch.ElapsedMilliseconds} ms more");
        // The task must end before Dispose closes the sockets, as its catch covers SocketException
        // and not the ObjectDisposedException a closed socket throws.
        await trickle.WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public async Task Clients_that_never_read_their_answers_are_dropped_before_their_queue_grows_large()
    {
        var game = Serve(new GameServerLimits { SendQueueLimit = 1024 * 1024 });
        using var probe = new EchoProbe(game.Port);
        var deaf = Open(game.Port, 2);
        var codec = new PacketCodec();
        long mostMemory = 0;

        // Each task returns true once a send fails, which means the connection has been dropped,
        // and false if all 4000 went through. That would be 4000 * 60,000 bytes = 240 MB of bodies
        // per client, far beyond the 1 MB queue limit.
        var floods = deaf.Select(socket => Task.Run(() =>
        {
            var body = new byte[60_000];
            for (ushort i = 1; i <= 4000; i++)
            {
                try
                {
                    socket.Send(codec.Encode(body, GameMessageIds.Echo, i)!);
                }
                catch (SocketException)
                {
                    return true;
                }
                mostMemory = Math.Max(mostMemory, GC.GetTotalMemory(false));
            }
            return false;
        })).ToArray();
        AssertAnswered(probe, "two clients that do not read");

        var dropped = await Task.WhenAll(floods).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.All(dropped, d => Assert.True(d, "the deaf client was never dropped"));
        output.WriteLine($"managed heap at most {mostMemory / (1024 * 1024)} MB");
        // The figure covers the whole test process, with the senders' own buffers, because the
        // server runs in it.
        Assert.True(mostMemory < MemoryBound);
        Assert.Equal(2, serverLog.Entries.Count(e => e.Message.Contains("is not reading", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task A_flood_of_costly_undecodable_packets_is_read_at_the_decode_budget_and_logged_sparingly()
    {
        const int budget = 8 * 1024 * 1024;
        var game = Serve(new GameServerLimits { DecodeBytesPerSecond = budget });
        using var probe = new EchoProbe(game.Port);
        // Each inflates one byte past the cap before it is found damaged.
        var bomb = Bombs.Claiming(PacketCodec.MaxInflatedLength, PacketCodec.MaxInflatedLength + 1, GameMessageIds.Echo);
        var flooders = Open(game.Port, 4);

        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        var watch = Stopwatch.StartNew();
        // Measures the whole process, floods and probe included; staying below the elapsed time
        // means less than one core in use on average.
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var floods = flooders.Select(socket => Task.Run(async () =>
        {
            var stream = new NetworkStream(socket);
            try
            {
                for (ushort i = 1; i < 2000; i++) await stream.WriteAsync(Bombs.Renumbered(bomb, i), stop.Token);
            }
            catch (OperationCanceledException)
            {
                // The flood ends with its time.
            }
        })).ToArray();
        AssertAnswered(probe, "four clients flooding damaged compressed packets");
        await Task.WhenAll(floods);
        double seconds = watch.Elapsed.TotalSeconds;
        var used = Process.GetCurrentProcess().TotalProcessorTime - cpu;
        output.WriteLine($"processor time {used.TotalSeconds:F2} s in {seconds:F1} s");
        Assert.True(used.TotalSeconds < seconds, $"processor time {used.TotalSeconds:F2} s in {seconds:F1} s");

        // Upper bound from the budget plus a second and a packet of slack: after 2 s it is 3 * 8
        // MB = 24 MB divided by MaxInflatedLength, plus one.
        long most = (long)((seconds + 1) * budget / PacketCodec.MaxInflatedLength) + 1;
        // Session 1 belongs to the probe, which connected first, so it is left out.
        foreach (var session in game.Sessions.Where(s => s.Id > 1))
        {
            output.WriteLine($"session {session.Id}: {session.MessagesReceived} packets decoded in {seconds:F1} s");
            Assert.InRange(session.MessagesReceived, 1, most);
        }
        // At least one line per flooder and at most 4 * 13 = 52 in all.
        Assert.InRange(Lines("Session"), 4, 4 * (10 + 3));
    }

    [Fact]
    public async Task A_flood_of_wrongly_numbered_undecodable_packets_is_read_through_and_logged_sparingly()
    {
        var game = Serve(new GameServerLimits());
        using var probe = new EchoProbe(game.Port);
        var flooders = Open(game.Port, 2);
        // Must stay below 65,536. The packets carry index 0 while the expected one climbs from 1
        // to 50,000, so each is an error; the 65,536th would expect 0 and match.
        const int count = 50_000;
        var damaged = Packets.Make(GameMessageIds.Echo, 0, [1, 2, 3]);
        damaged[7] = 0x80;
        var batch = Packets.Concat(Enumerable.Repeat(damaged, count).ToArray());

        var watch = Stopwatch.StartNew();
        var floods = flooders.Select(socket => Task.Run(() => socket.Send(batch))).ToArray();
        AssertAnswered(probe, "two clients flooding wrongly numbered undecodable packets");
        await Task.WhenAll(floods).WaitAsync(TimeSpan.FromSeconds(30));
        // A finished Send means the bytes are in the socket buffers, not that the server has read
        // them, so the wait is on its error count.
        Assert.True(SpinWait.SpinUntil(() => game.Sessions.Where(s => s.Id > 1).All(s => s.IndexErrors == count), TimeSpan.FromSeconds(30)));
        double seconds = watch.Elapsed.TotalSeconds;

        int indexLines = Lines("MessageIndex Error");
        int damageLines = Lines("Session") + Lines("Undecodable");
        output.WriteLine($"{2 * count} packets in {seconds:F1} s: {indexLines} index lines, {damageLines} damage lines");
        // Ten lines plus two a second for each client, with two seconds of slack: at 3.4 s this is
        // 2 * (10 + 2 * 5) = 40 for 100,000 packets.
        int most = 2 * (10 + 2 * ((int)seconds + 2));
        Assert.InRange(indexLines, 2, most);
        Assert.InRange(damageLines, 2, most);
    }

    public void Dispose()
    {
        foreach (var socket in attackers) socket.Dispose();
        // The field is null when a test ran a separate process, which its own using disposes.
        if (server is not null) Assert.True(server.StopAsync().Wait(TimeSpan.FromSeconds(10)));
    }
}
