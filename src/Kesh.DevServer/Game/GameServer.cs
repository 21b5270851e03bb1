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
/// </summary>
public sealed class GameServer : IAsyncDisposable, IDisposable
{
    private readonly ILogger logger;
    private readonly ConcurrentDictionary<int, GameSession> sessions = new();
    private readonly ConcurrentDictionary<int, Task> sessionTasks = new();
    private readonly CancellationTokenSource stopping = new();
    private Socket? listener;
    private Task acceptLoop = Task.CompletedTask;
    private int nextSessionId;

    /// <param name="port">The port to listen on; 0 takes any free one.</param>
    public GameServer(int port = 0, ILogger? logger = null, GameMessageHandlers? handlers = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);
        RequestedPort = port;
        this.logger = logger ?? NullLogger.Instance;
        Handlers = handlers ?? GameMessageHandlers.CreateDefault();
    }

    public int RequestedPort { get; }

    /// <summary>The port being listened on, once started.</summary>
    public int Port { get; private set; }

    public GameMessageHandlers Handlers { get; }

    /// <summary>The server's own codec settings, apart from any a client process changes.</summary>
    public PacketCodec Codec { get; } = new();

    /// <summary>Raised on a pool thread when a client has connected, before its first packet is read.</summary>
    public event Action<GameSession>? SessionStarted;

    public IReadOnlyCollection<GameSession> Sessions => sessions.Values.ToArray();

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
        acceptLoop = Task.Run(() => AcceptLoopAsync(socket, stopping.Token));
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
        CloseAllSessions();
    }

    private async Task AcceptLoopAsync(Socket socket, CancellationToken token)
    {
        while (!token.IsCancellationRequested)
        {
            Socket accepted;
            try
            {
                accepted = await socket.AcceptAsync(token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                if (!token.IsCancellationRequested) logger.LogError(e, "Game server stopped accepting");
                return;
            }
            int id = Interlocked.Increment(ref nextSessionId);
            var session = new GameSession(id, accepted, Codec, Handlers, logger);
            sessions[id] = session;
            var run = RunSessionAsync(session, token);
            sessionTasks[id] = run;
            _ = run.ContinueWith(_ => sessionTasks.TryRemove(id, out Task? _), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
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
