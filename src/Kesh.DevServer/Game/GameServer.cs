using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using pbproc;

namespace Kesh.DevServer.Game;

/// <summary>
/// The local game server: TCP on loopback, one session per client, answers through
/// <see cref="Handlers"/>. Starting and stopping never wait on the network on the caller's thread.
/// Clients are held to <see cref="Limits"/>: a bounded number of sessions, time-outs on idle and slow
/// clients, a bounded send queue and a decode budget each, so one client cannot starve the others.
/// </summary>
public sealed class GameServer : IAsyncDisposable, IDisposable
{
    private static readonly TimeSpan SweepInterval = TimeSpan.FromMilliseconds(100);

    private readonly ILogger logger;
    private readonly ConcurrentDictionary<int, GameSession> sessions = new();
    private readonly ConcurrentDictionary<int, Task> sessionTasks = new();
    private readonly CancellationTokenSource stopping = new();
    private readonly LogRateLimiter acceptLog;
    private readonly LogRateLimiter limitLog;
    private Socket? listener;
    private Task acceptLoop = Task.CompletedTask;
    private Task sweepLoop = Task.CompletedTask;
    private int nextSessionId;
    private long rejected;

    /// <param name="port">The port to listen on; 0 takes any free one.</param>
    public GameServer(int port = 0, ILogger? logger = null, GameMessageHandlers? handlers = null, GameServerLimits? limits = null, LoginCheck? loginCheck = null)
    {
        LoginCheck = loginCheck;
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);
        RequestedPort = port;
        this.logger = logger ?? NullLogger.Instance;
        Handlers = handlers ?? GameMessageHandlers.CreateDefault();
        Limits = limits ?? new GameServerLimits();
        ArgumentOutOfRangeException.ThrowIfLessThan(Limits.MaxSessions, 1);
        acceptLog = new LogRateLimiter(Limits.LogBurst, TimeSpan.FromSeconds(1));
        limitLog = new LogRateLimiter(Limits.LogBurst, TimeSpan.FromSeconds(1));
    }

    public int RequestedPort { get; }

    /// <summary>The port being listened on, once started.</summary>
    public int Port { get; private set; }

    public GameMessageHandlers Handlers { get; }

    public GameServerLimits Limits { get; }

    /// <summary>Checks logins; with one, a session may send nothing but the login and heartbeats until it is logged in.</summary>
    public LoginCheck? LoginCheck { get; }

    /// <summary>Sessions served at once: <see cref="GameServerLimits.MaxSessions"/>, or fewer when the process may open few files.</summary>
    public int SessionCap { get; private set; }

    /// <summary>The server's own codec settings, apart from any a client process changes.</summary>
    public PacketCodec Codec { get; } = new();

    /// <summary>Raised on a pool thread when a client has connected, before its first packet is read.</summary>
    public event Action<GameSession>? SessionStarted;

    public IReadOnlyCollection<GameSession> Sessions => sessions.Values.ToArray();

    /// <summary>Connections turned away because the server was full.</summary>
    public long Rejected => Interlocked.Read(ref rejected);

    public void Start()
    {
        if (listener is not null) throw new InvalidOperationException("The game server is already started.");
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, RequestedPort));
            socket.Listen(512);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        listener = socket;
        Port = ((IPEndPoint)socket.LocalEndPoint!).Port;
        int? headroom = OpenFileLimit.Headroom(logger);
        SessionCap = headroom is int room ? Math.Clamp(room - Limits.DescriptorReserve, 1, Limits.MaxSessions) : Limits.MaxSessions;
        if (SessionCap < Limits.MaxSessions)
            logger.LogWarning("Game server serves at most {Cap} sessions: the process may open only {Room} more files", SessionCap, headroom);
        acceptLoop = Task.Run(() => AcceptLoopAsync(socket, stopping.Token));
        sweepLoop = Task.Run(() => SweepLoopAsync(stopping.Token));
        logger.LogInformation("Game server listening on 127.0.0.1:{Port}", Port);
    }

    /// <summary>Closes every client connection but keeps listening.</summary>
    public void CloseAllSessions()
    {
        foreach (var session in sessions.Values) session.Close();
    }

    /// <summary>Stops listening, ends every session and completes when all of them are done.</summary>
    public async Task StopAsync()
    {
        SignalStop();
        await acceptLoop.ConfigureAwait(false);
        await sweepLoop.ConfigureAwait(false);
        await Task.WhenAll(sessionTasks.Values).ConfigureAwait(false);
    }

    public ValueTask DisposeAsync() => new(StopAsync());

    /// <summary>Asks everything to stop without waiting for it.</summary>
    public void Dispose() => SignalStop();

    private void SignalStop()
    {
        if (stopping.IsCancellationRequested) return;
        stopping.Cancel();
        listener?.Dispose();
        // Stopping does not wait for clients that do not read.
        foreach (var session in sessions.Values) session.Abort();
    }

    private async Task AcceptLoopAsync(Socket socket, CancellationToken token)
    {
        var backoff = TimeSpan.FromMilliseconds(1);
        while (!token.IsCancellationRequested)
        {
            Socket accepted;
            try
            {
                accepted = await socket.AcceptAsync(token).ConfigureAwait(false);
                backoff = TimeSpan.FromMilliseconds(1);
            }
            catch (SocketException e) when (!token.IsCancellationRequested)
            {
                // Out of descriptors or a connection that died in the queue: the listener itself is fine.
                if (acceptLog.TryAcquire(logger, LogLevel.Warning, "Game server accept failures"))
                    logger.LogWarning("Game server could not accept ({Reason}), retrying in {Delay} ms", e.Message, backoff.TotalMilliseconds);
                try
                {
                    await Task.Delay(backoff, token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    // Stopped during the pause: there is nothing left to accept for.
                    return;
                }
                backoff = TimeSpan.FromTicks(Math.Min(backoff.Ticks * 2, Limits.MaxAcceptBackoff.Ticks));
                continue;
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                if (!token.IsCancellationRequested) logger.LogError(e, "Game server stopped accepting");
                return;
            }
            if (!MakeRoom())
            {
                Interlocked.Increment(ref rejected);
                if (limitLog.TryAcquire(logger, LogLevel.Warning, "Game server full"))
                    logger.LogWarning("Game server full ({Max} sessions), connection turned away", SessionCap);
                accepted.Dispose();
                continue;
            }
            int id = Interlocked.Increment(ref nextSessionId);
            var session = new GameSession(id, accepted, Codec, Handlers, Limits, logger, LoginCheck);
            sessions[id] = session;
            var run = RunSessionAsync(session, token);
            sessionTasks[id] = run;
            _ = run.ContinueWith(_ => sessionTasks.TryRemove(id, out Task? _), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
    }

    /// <summary>Whether a newcomer may be served, replacing the longest quiet session when the server is full.</summary>
    private bool MakeRoom()
    {
        if (sessions.Count < SessionCap) return true;
        GameSession? quietest = null;
        foreach (var session in sessions.Values)
        {
            if (!session.IsEnding && (quietest is null || session.LastActivity < quietest.LastActivity)) quietest = session;
        }
        if (quietest is null || Environment.TickCount64 - quietest.LastActivity < (long)Limits.EvictableAfter.TotalMilliseconds) return false;
        logger.LogDebug("Session {Id} replaced by a newcomer after being quiet", quietest.Id);
        quietest.Abort();
        return true;
    }

    private async Task SweepLoopAsync(CancellationToken token)
    {
        using var timer = new PeriodicTimer(SweepInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(token).ConfigureAwait(false))
            {
                long now = Environment.TickCount64;
                foreach (var session in sessions.Values) session.AbortIfOverdue(now);
            }
        }
        catch (OperationCanceledException)
        {
            logger.LogDebug("Game server time-out sweep stopped");
        }
    }

    private async Task RunSessionAsync(GameSession session, CancellationToken token)
    {
        await Task.Yield();
        try
        {
            SessionStarted?.Invoke(session);
            await session.RunAsync(token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            logger.LogError(e, "Session {Id} failed", session.Id);
        }
        finally
        {
            sessions.TryRemove(session.Id, out _);
        }
    }
}
