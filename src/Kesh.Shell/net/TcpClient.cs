using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Kesh.Engine;

namespace Kesh.Shell.Net;

/// <summary>
/// The one TCP connection to the game server. Connect, send and the per-frame time-out run on the
/// main thread; connect, receive and send completions run on socket threads and only record state
/// or hand bytes over. A completion that belongs to a socket this transport has already let go of
/// raises nothing, so every connection ends in at most one close event.
/// </summary>
public sealed class TcpClient : ISocketClient
{
    public const float ConnectTimeOut = 10f;
    public const string ConnectTimeOutReason = "NetWork, Connect TimeOut.";
    public const string DisconnectReason = "NetWork, ReceiveCallback Error:{socket disconnect}";

    /// <summary>The receive lock: guards the framing queues and the receive buffer pool.</summary>
    internal static readonly object m_Locked = new();

    private readonly object stateGate = new();
    private readonly ConcurrentStack<SocketAsyncEventArgs> sendArgsPool = new();
    private Socket? client;
    private SocketAsyncEventArgs? receiveArgs;
    private string mServerAddress = "";
    private int mPort;
    private volatile bool m_isConnected;
    private volatile bool m_isWaitForConnect;
    private volatile bool m_isReceiving;
    private volatile bool m_isDispose;
    private float m_waitForConnectTimer;

    public event EventHandler<SocketMessageReceivedFromServer>? SocketMessageReceivedFromServer;
    public event EventHandler<CreateConnectionAsyncArgs>? ConnectHandler;
    public event EventHandler<SocketMessageArgs>? CloseHandler;

    public bool IsConnected => m_isConnected;

    public bool IsWaitingForConnect => m_isWaitForConnect;

    public void Connect(string serverAddress, int port)
    {
        if (m_isWaitForConnect)
        {
            EngineLog.Error($"NetWork, Connect Error. ( connecting {mServerAddress}:{mPort}, please waiting... )");
            return;
        }
        // A transport asked to connect again lets its old socket go first.
        if (client is not null) Close();

        mServerAddress = serverAddress;
        mPort = port;
        m_isConnected = false;
        m_isWaitForConnect = true;
        SocketAsyncEventArgs? args = null;
        try
        {
            var address = Resolve(serverAddress);
            var endPoint = new IPEndPoint(address, port);
            var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            lock (stateGate) client = socket;
            args = new SocketAsyncEventArgs { RemoteEndPoint = endPoint, UserToken = socket };
            args.Completed += OnIoCompleted;
            if (!socket.ConnectAsync(args)) ConnectCallback(args);
        }
        catch (Exception e)
        {
            args?.Dispose();
            Close();
            if (!m_isDispose) ConnectHandler?.Invoke(this, new CreateConnectionAsyncArgs(false));
            EngineLog.Info($"NetWork, Connect Error. ({e.Message})");
        }
    }

    public void SendMessageToServer(byte[]? data)
    {
        Socket? socket;
        lock (stateGate)
        {
            if (data is null || client is null || m_isWaitForConnect) return;
            socket = client;
        }
        var args = RentSendArgs(socket);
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

    public void Update()
    {
        Socket? connecting;
        lock (stateGate)
        {
            if (!m_isWaitForConnect)
            {
                if (client is null) return;
                connecting = null;
            }
            else
            {
                m_waitForConnectTimer += GameClock.deltaTime;
                if (m_waitForConnectTimer <= ConnectTimeOut) return;
                m_isWaitForConnect = false;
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

    public void Dispose()
    {
        SocketMessageReceivedFromServer = null;
        ConnectHandler = null;
        CloseHandler = null;
        m_isDispose = true;
    }

    private static IPAddress Resolve(string serverAddress)
    {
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
            if (!ReferenceEquals(socket, client)) return;
            m_isWaitForConnect = false;
            if (error == SocketError.Success)
            {
                m_isConnected = true;
                receiveArgs?.Dispose();
                receiveArgs = new SocketAsyncEventArgs();
                receiveArgs.Completed += OnIoCompleted;
            }
        }
        if (error != SocketError.Success)
        {
            CloseAndNotify($"NetWork, ConnectCallback Error:{Describe(error)}", socket);
            return;
        }
        EngineLog.Info("Net,Connected");
        if (!m_isDispose) ConnectHandler?.Invoke(this, new CreateConnectionAsyncArgs(true));
        StartReceive();
    }

    private void StartReceive()
    {
        while (true)
        {
            Socket socket;
            SocketAsyncEventArgs args;
            lock (stateGate)
            {
                if (!m_isConnected || m_isWaitForConnect || m_isReceiving || client is null || receiveArgs is null) return;
                m_isReceiving = true;
                socket = client;
                args = receiveArgs;
            }
            var state = new StateObject(socket);
            args.UserToken = state;
            args.SetBuffer(state.buffer, 0, StateObject.BufferSize);
            try
            {
                if (socket.ReceiveAsync(args)) return;
            }
            catch (Exception e)
            {
                StateObject.RecycleBuffer(state.buffer);
                CloseAndNotify($"NetWork, BeginReceive Error:{e.Message}", socket);
                return;
            }
            if (!ReceiveCallback(args)) return;
        }
    }

    /// <summary>Handles one finished receive; true when the next receive should start.</summary>
    private bool ReceiveCallback(SocketAsyncEventArgs args)
    {
        var state = (StateObject)args.UserToken!;
        if (m_isDispose)
        {
            StateObject.RecycleBuffer(state.buffer);
            EngineLog.Info("-------socket is dispose-----");
            return false;
        }
        if (!m_isReceiving || !ReferenceEquals(state.workSocket, client))
        {
            StateObject.RecycleBuffer(state.buffer);
            EngineLog.Error("------socket is not receiving-----");
            return false;
        }
        if (!m_isConnected)
        {
            StateObject.RecycleBuffer(state.buffer);
            CloseAndNotify(DisconnectReason, state.workSocket);
            return false;
        }

        string? failure = null;
        int count;
        lock (m_Locked)
        {
            m_isReceiving = false;
            count = args.SocketError == SocketError.Success ? args.BytesTransferred : 0;
            if (args.SocketError != SocketError.Success) failure = Describe(args.SocketError);
            else if (count > 0)
            {
                var handler = SocketMessageReceivedFromServer;
                if (handler is null) StateObject.RecycleBuffer(state.buffer);
                else
                {
                    try
                    {
                        handler(this, new SocketMessageReceivedFromServer(state.buffer, count));
                    }
                    catch (Exception e)
                    {
                        failure = e.Message;
                    }
                }
            }
        }
        if (failure is not null)
        {
            if (count == 0) StateObject.RecycleBuffer(state.buffer);
            CloseAndNotify($"NetWork, ReceiveCallback Error:{failure}", state.workSocket);
            return false;
        }
        if (count == 0)
        {
            StateObject.RecycleBuffer(state.buffer);
            CloseAndNotify(DisconnectReason, state.workSocket);
            return false;
        }
        return true;
    }

    private void ProcessSend(SocketAsyncEventArgs args)
    {
        var socket = (Socket)args.UserToken!;
        while (true)
        {
            if (args.SocketError != SocketError.Success)
            {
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
            args.Completed += OnIoCompleted;
        }
        args.UserToken = socket;
        return args;
    }

    private void ReturnSendArgs(SocketAsyncEventArgs args)
    {
        args.SetBuffer(null, 0, 0);
        args.UserToken = null;
        sendArgsPool.Push(args);
    }

    /// <summary>Closes and raises the close event, unless <paramref name="origin"/> is no longer this transport's socket.</summary>
    private void CloseAndNotify(string reason, Socket? origin)
    {
        lock (stateGate)
        {
            if (!ReferenceEquals(origin, client)) return;
            CloseLocked();
        }
        if (!m_isDispose) CloseHandler?.Invoke(this, new SocketMessageArgs(reason));
    }

    private void CloseLocked()
    {
        var socket = client;
        if (m_isConnected)
        {
            m_isConnected = false;
            if (socket is not null)
            {
                try
                {
                    if (socket.Connected) socket.Shutdown(SocketShutdown.Both);
                    socket.Close();
                }
                catch (Exception e)
                {
                    EngineLog.Info($"NetWork, Close err:{e.Message}");
                    socket.Dispose();
                }
            }
            client = null;
            EngineLog.Info("-----NetWork, Close------");
        }
        else if (socket is not null)
        {
            // Closing a connect under way cancels it, so it cannot come up after its close was reported.
            socket.Dispose();
            client = null;
        }
        m_isWaitForConnect = false;
        m_waitForConnectTimer = 0f;
        m_isReceiving = false;
    }
}
