/*
 * Runs a small state machine around one socket, with state and socket changed under one lock and
 * events raised outside it. Connect starts an attempt whose completion comes back through
 * OnIoCompleted to ConnectCallback, and from there StartReceive and ReceiveCallback take turns,
 * passing bytes to the sink. Sends run beside this with pooled args and finish in ProcessSend.
 * Failures after the connect has started end in CloseAndNotify, which compares the socket they
 * came from with the current one. The owner must call Update each frame, or connects never time
 * out and a paused receive never resumes.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Kesh.Engine;

namespace Kesh.Shell.Net;

/// <summary>
/// The one TCP connection to the game server. Connect, send and the per-frame time-out run on the
/// main thread; connect, receive and send completions run on socket threads and only record state
/// or hand bytes to the sink. A completion that belongs to a socket this transport has already let
/// go of raises nothing, so every connection ends in at most one close event. While the sink is
/// full no receive is pending, so the server is held back by TCP until the main thread catches up.
/// </summary>
public sealed class TcpClient(IReceiveSink sink) : ISocketClient
{
    public const float ConnectTimeOut = 10f;
    public const int BufferSize = 5000;
    public const string ConnectTimeOutReason = "NetWork, Connect TimeOut.";
    public const string DisconnectReason = "NetWork, ReceiveCallback Error:{socket disconnect}";

    /// <summary>
    /// Connected means the link is up with no receive claimed; Receiving lasts from the claim until
    /// the bytes have left the buffer. A healthy link swings between these two, and CloseLocked
    /// leads back to Idle from all but Disposed, which is final.
    /// </summary>
    private enum LinkState
    {
        Idle,
        Connecting,
        Connected,
        Receiving,
        Disposed,
    }

    /// <summary>
    /// Guards state, client, receiveArgs and the connect timer, which the main thread and socket
    /// threads both touch.
    /// </summary>
    private readonly object stateGate = new();
    private readonly byte[] receiveBuffer = new byte[BufferSize];
    private readonly ConcurrentStack<SocketAsyncEventArgs> sendArgsPool = new();
    private Socket? client;
    private SocketAsyncEventArgs? receiveArgs;
    private string mServerAddress = "";
    private int mPort;
    private LinkState state;
    private float m_waitForConnectTimer;

    public event EventHandler<CreateConnectionAsyncArgs>? ConnectHandler;
    public event EventHandler<SocketMessageArgs>? CloseHandler;

    public bool IsConnected
    {
        get { lock (stateGate) return state is LinkState.Connected or LinkState.Receiving; }
    }

    public bool IsWaitingForConnect
    {
        get { lock (stateGate) return state == LinkState.Connecting; }
    }

    /// <summary>Whether a receive is pending; false while the sink is full.</summary>
    public bool IsReceiving
    {
        get { lock (stateGate) return state == LinkState.Receiving; }
    }

    public void Connect(string serverAddress, int port)
    {
        lock (stateGate)
        {
            if (state == LinkState.Disposed) return;
            // A second call during an attempt is only logged; the attempt under way goes on and no
            // event is raised for the refused call.
            if (state == LinkState.Connecting)
            {
                EngineLog.Error($"NetWork, Connect Error. ( connecting {mServerAddress}:{mPort}, please waiting... )");
                return;
            }
            // A transport asked to connect again lets its old socket go first.
            if (client is not null) CloseLocked();
            mServerAddress = serverAddress;
            mPort = port;
            state = LinkState.Connecting;
        }
        SocketAsyncEventArgs? args = null;
        try
        {
            var address = Resolve(serverAddress);
            var endPoint = new IPEndPoint(address, port);
            var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            // The socket must be published before ConnectAsync: a fast completion compares itself
            // with client and would otherwise be dropped as stale.
            lock (stateGate) client = socket;
            args = new SocketAsyncEventArgs { RemoteEndPoint = endPoint, UserToken = socket };
            args.Completed += OnIoCompleted;
            // False means the connect finished at once and Completed will not fire, so the
            // callback is run by hand. The receive and send calls follow the same rule.
            if (!socket.ConnectAsync(args)) ConnectCallback(args);
        }
        catch (Exception e)
        {
            args?.Dispose();
            bool disposed;
            lock (stateGate)
            {
                CloseLocked();
                disposed = state == LinkState.Disposed;
            }
            // Failures thrown here, such as a failed name lookup, are reported as a connect result
            // of false. A connect that is refused or times out raises the close event instead.
            if (!disposed) ConnectHandler?.Invoke(this, new CreateConnectionAsyncArgs(false));
            EngineLog.Info($"NetWork, Connect Error. ({e.Message})");
        }
    }

    public void SendMessageToServer(byte[]? data)
    {
        Socket? socket;
        lock (stateGate)
        {
            // Without data or a usable socket the message is dropped silently. The socket is
            // copied under the lock so that the send itself can run outside it.
            if (data is null || client is null || state == LinkState.Connecting) return;
            socket = client;
        }
        var args = RentSendArgs(socket);
        // The array is lent to the send, not copied, so the caller must leave it unchanged until
        // the send has finished.
        args.SetBuffer(data, 0, data.Length);
        try
        {
            if (!socket.SendAsync(args)) ProcessSend(args);
        }
        catch (Exception e)
        {
            ReturnSendArgs(args);
            CloseAndNotify($"NetWork, SendMessage Error:{e.Message}", socket);
        }
    }

    /// <summary>The connect time-out, and the restart of receiving once the sink has room again.</summary>
    public void Update()
    {
        Socket? connecting;
        lock (stateGate)
        {
            // Null stands for "no time-out to handle, try to receive". StartReceive checks the
            // sink itself, so calling it in every frame spent in Connected does no harm.
            if (state == LinkState.Connected) connecting = null;
            else if (state != LinkState.Connecting) return;
            else
            {
                m_waitForConnectTimer += GameClock.deltaTime;
                if (m_waitForConnectTimer <= ConnectTimeOut) return;
                connecting = client;
            }
        }
        if (connecting is null) StartReceive();
        else CloseAndNotify(ConnectTimeOutReason, connecting);
    }

    public void Close()
    {
        lock (stateGate) CloseLocked();
    }

    /// <summary>Lets go of the socket and the handlers; nothing is raised afterwards.</summary>
    public void Dispose()
    {
        ConnectHandler = null;
        CloseHandler = null;
        lock (stateGate)
        {
            // Must come before the state is set: CloseLocked reads the old state to decide whether
            // a live socket gets an orderly shutdown.
            CloseLocked();
            state = LinkState.Disposed;
        }
    }

    private static IPAddress Resolve(string serverAddress)
    {
        // A literal address needs no lookup; a host name is resolved on the calling thread and its
        // first address is used. An empty answer is thrown so that Connect's catch reports it.
        if (IPAddress.TryParse(serverAddress, out var literal)) return literal;
        var addresses = Dns.GetHostAddresses(serverAddress);
        if (addresses.Length == 0) throw new SocketException((int)SocketError.HostNotFound);
        return addresses[0];
    }

    private static string Describe(SocketError error) => new SocketException((int)error).Message;

    private void OnIoCompleted(object? sender, SocketAsyncEventArgs args)
    {
        switch (args.LastOperation)
        {
            case SocketAsyncOperation.Connect:
                ConnectCallback(args);
                break;
            case SocketAsyncOperation.Receive:
                if (ReceiveCallback(args)) StartReceive();
                break;
            case SocketAsyncOperation.Send:
                ProcessSend(args);
                break;
        }
    }

    private void ConnectCallback(SocketAsyncEventArgs args)
    {
        var socket = (Socket)args.UserToken!;
        var error = args.SocketError;
        args.Dispose();
        lock (stateGate)
        {
            // Closed (time-out, owner) while connecting: the attempt was cancelled with the socket.
            if (!ReferenceEquals(socket, client) || state != LinkState.Connecting) return;
            if (error == SocketError.Success)
            {
                // State and receiveArgs change under one lock because Update may start a receive
                // as soon as it sees Connected. New args for each connection keep a late
                // completion tied to its own socket.
                state = LinkState.Connected;
                receiveArgs?.Dispose();
                receiveArgs = new SocketAsyncEventArgs { UserToken = socket };
                receiveArgs.SetBuffer(receiveBuffer, 0, BufferSize);
                receiveArgs.Completed += OnIoCompleted;
            }
        }
        if (error != SocketError.Success)
        {
            CloseAndNotify($"NetWork, ConnectCallback Error:{Describe(error)}", socket);
            return;
        }
        EngineLog.Info("Net,Connected");
        ConnectHandler?.Invoke(this, new CreateConnectionAsyncArgs(true));
        StartReceive();
    }

    /// <summary>
    /// Receives that finish at once are handled in this loop rather than by recursion, so a run of
    /// them cannot deepen the stack.
    /// </summary>
    private void StartReceive()
    {
        while (true)
        {
            Socket socket;
            SocketAsyncEventArgs args;
            lock (stateGate)
            {
                // Checking for Connected and claiming Receiving in one step lets only one thread
                // start a receive into the single buffer. HasRoom may take the sink's own lock in
                // here, so a sink must not call this class while holding that lock.
                if (state != LinkState.Connected || client is null || receiveArgs is null || !sink.HasRoom) return;
                state = LinkState.Receiving;
                socket = client;
                args = receiveArgs;
            }
            try
            {
                if (socket.ReceiveAsync(args)) return;
            }
            catch (Exception e)
            {
                CloseAndNotify($"NetWork, BeginReceive Error:{e.Message}", socket);
                return;
            }
            if (!ReceiveCallback(args)) return;
        }
    }

    /// <summary>Handles one finished receive; true when the next receive should start at once.</summary>
    private bool ReceiveCallback(SocketAsyncEventArgs args)
    {
        var socket = (Socket)args.UserToken!;
        LinkState was;
        bool current;
        lock (stateGate)
        {
            was = state;
            current = ReferenceEquals(socket, client);
        }
        if (was == LinkState.Disposed)
        {
            EngineLog.Info("-------socket is dispose-----");
            return false;
        }
        // A receive cut off by Close still completes, finds Idle or another socket, and ends here
        // with a log line but no event.
        if (was != LinkState.Receiving || !current)
        {
            EngineLog.Error("------socket is not receiving-----");
            return false;
        }
        if (args.SocketError != SocketError.Success)
        {
            CloseAndNotify($"NetWork, ReceiveCallback Error:{Describe(args.SocketError)}", socket);
            return false;
        }
        int count = args.BytesTransferred;
        // Zero bytes without an error is how TCP reports that the server has ended its side.
        if (count == 0)
        {
            CloseAndNotify(DisconnectReason, socket);
            return false;
        }
        bool room;
        try
        {
            room = sink.Receive(receiveBuffer.AsSpan(0, count));
        }
        catch (Exception e)
        {
            CloseAndNotify($"NetWork, ReceiveCallback Error:{e.Message}", socket);
            return false;
        }
        // The receive counts as pending until its bytes are out of the buffer, so no other can start into it.
        lock (stateGate)
        {
            // The link may have been closed or replaced while the sink was copying, so ownership
            // is checked again before the state is touched.
            if (state != LinkState.Receiving || !ReferenceEquals(socket, client)) return false;
            state = LinkState.Connected;
        }
        // With 520000 bytes queued in SocketMessageProcess, a read of 5000 makes 525000, over its
        // limit of 524288, so this is false. The state stays Connected and Update resumes
        // receiving after the queue drains.
        return room;
    }

    private void ProcessSend(SocketAsyncEventArgs args)
    {
        var socket = (Socket)args.UserToken!;
        while (true)
        {
            if (args.SocketError != SocketError.Success)
            {
                // The text is built before the args go back to the pool, where another send could
                // rent and overwrite them.
                var reason = $"NetWork, SendMessageToServerComplete Error:{Describe(args.SocketError)}";
                ReturnSendArgs(args);
                CloseAndNotify(reason, socket);
                return;
            }
            int sent = args.BytesTransferred;
            if (sent >= args.Count)
            {
                ReturnSendArgs(args);
                return;
            }
            // Continues after a partial send: with 120 of 300 bytes gone, offset 0 and count 300
            // become 120 and 180.
            args.SetBuffer(args.Offset + sent, args.Count - sent);
            try
            {
                if (socket.SendAsync(args)) return;
            }
            catch (Exception e)
            {
                ReturnSendArgs(args);
                CloseAndNotify($"NetWork, SendMessageToServerComplete Error:{e.Message}", socket);
                return;
            }
        }
    }

    private SocketAsyncEventArgs RentSendArgs(Socket socket)
    {
        if (!sendArgsPool.TryPop(out var args))
        {
            args = new SocketAsyncEventArgs();
            // Attached once at creation and kept through pooling; attaching on each rent would run
            // ProcessSend several times per send.
            args.Completed += OnIoCompleted;
        }
        args.UserToken = socket;
        return args;
    }

    private void ReturnSendArgs(SocketAsyncEventArgs args)
    {
        // Clearing buffer and token keeps idle pooled args from holding on to old messages and
        // sockets.
        args.SetBuffer(null, 0, 0);
        args.UserToken = null;
        sendArgsPool.Push(args);
    }

    /// <summary>Closes and raises the close event, unless <paramref name="origin"/> is no longer this transport's socket.</summary>
    private void CloseAndNotify(string reason, Socket? origin)
    {
        lock (stateGate)
        {
            // Check and close share one lock, so when a send and a receive fail together the first
            // clears client and the second no longer matches.
            if (!ReferenceEquals(origin, client) || state == LinkState.Disposed) return;
            CloseLocked();
        }
        CloseHandler?.Invoke(this, new SocketMessageArgs(reason));
    }

    /// <summary>
    /// The caller must hold stateGate. Calling it with no socket only resets the timer and state.
    /// </summary>
    private void CloseLocked()
    {
        var socket = client;
        bool established = state is LinkState.Connected or LinkState.Receiving;
        client = null;
        m_waitForConnectTimer = 0f;
        if (state != LinkState.Disposed) state = LinkState.Idle;
        if (socket is null) return;
        if (!established)
        {
            // Closing a connect under way cancels it, so it cannot come up after its close was reported.
            socket.Dispose();
            return;
        }
        try
        {
            // Shutdown can throw when the connection is already broken; the catch then disposes
            // the socket so its handle is still released.
            if (socket.Connected) socket.Shutdown(SocketShutdown.Both);
            socket.Close();
        }
        catch (Exception e)
        {
            EngineLog.Info($"NetWork, Close err:{e.Message}");
            socket.Dispose();
        }
        EngineLog.Info("-----NetWork, Close------");
    }
}
