using System.Collections;
using Kesh.Engine;
using Kesh.Shell.Core;

namespace Kesh.Shell.Net;

/// <summary>
/// The scripts' door to the game server. Transport events arrive on socket threads and only record
/// state; every script callback, decode, index check and send happens on the main thread.
/// </summary>
public sealed class KeshGameClient : Component
{
    public const float ConnectReportDelay = 0.5f;

    private readonly object stateGate = new();
    private volatile bool m_isConnected;
    private bool m_isConnectStateChange;
    private float m_connectStateChangeTimer;
    private bool m_isClose;
    private ushort m_messageIndex;
    private ushort m_receiveMessageIndex;

    /// <summary>Called half a second after a connect result with whether the connection is up.</summary>
    public Action<bool>? OnConnectCallback;

    /// <summary>Called in the frame after the connection closed for any reason.</summary>
    public Action? OnClose;

    /// <summary>Called for every received message body with its message id.</summary>
    public Action<byte[], ushort>? OnGetServerMessage;

    public static KeshGameClient? Instance => KeshSingleton.GetSingleTon<KeshGameClient>();

    // Read by the transport's handlers on socket threads to tell the current transport from old ones.
    private volatile ISocketClient? currentClient;
    private volatile SocketMessageProcess? currentProcess;

    internal ISocketClient? client
    {
        get => currentClient;
        private set => currentClient = value;
    }

    internal SocketMessageProcess? mMessageProcess
    {
        get => currentProcess;
        private set => currentProcess = value;
    }

    public bool isConnected => m_isConnected;

    public void ConnectToServer(string ip, int port) => ConnectToServer(ip, port, 0f);

    public void ConnectToServer(string ip, int port, float delayTime) => StartRoutine(ConnectAfter(ip, port, delayTime));

    public void SendMessage(byte[]? data, ushort msgID)
    {
        var transport = client;
        if (transport is null) return;
        ushort index;
        lock (stateGate)
        {
            // Until the connect result is in, the numbering is about to be reset: nothing may go out.
            if (!m_isConnected) return;
            index = ++m_messageIndex;
        }
        transport.SendMessageToServer(pbproc.api.encode(data, msgID, index));
    }

    public void Close()
    {
        client?.Close();
        lock (stateGate)
        {
            m_isConnected = false;
            m_isClose = true;
            ResetIndices();
        }
    }

    public void Dispose()
    {
        Close();
        client?.Dispose();
        client = null;
        lock (stateGate)
        {
            m_isConnected = false;
            m_isConnectStateChange = false;
            m_isClose = false;
        }
        OnConnectCallback = null;
        OnClose = null;
        mMessageProcess?.Clear();
        mMessageProcess = null;
    }

    public bool IsEditor() => false;

    public int SelectedServer() => 0;

    protected override void Update()
    {
        try
        {
            client?.Update();
            mMessageProcess?.IncomingData();
        }
        catch (Exception e)
        {
            Close();
            EngineLog.Info($"KeshGameClient, Update Error. ({e.Message})");
        }

        bool reportConnect = false;
        bool reportClose = false;
        bool connected;
        lock (stateGate)
        {
            if (m_isConnectStateChange)
            {
                m_connectStateChangeTimer += GameClock.deltaTime;
                if (m_connectStateChangeTimer > ConnectReportDelay)
                {
                    m_isConnectStateChange = false;
                    reportConnect = true;
                }
            }
            if (m_isClose)
            {
                m_isClose = false;
                reportClose = true;
            }
            connected = m_isConnected;
        }
        if (reportConnect) OnConnectCallback?.Invoke(connected);
        if (reportClose) OnClose?.Invoke();
    }

    protected override void OnDestroy() => Dispose();

    protected override void OnApplicationQuit() => Dispose();

    private IEnumerator ConnectAfter(string ip, int port, float delayTime)
    {
        if (delayTime > 0f) yield return new WaitForSeconds(delayTime);
        else yield return null;
        StartConnection(ip, port);
    }

    private void StartConnection(string ip, int port)
    {
        m_isConnected = false;
        if (client is not null)
        {
            client.Close();
            client.Dispose();
        }
        mMessageProcess?.Clear();

        var transport = new TcpClient();
        var process = new SocketMessageProcess();
        transport.ConnectHandler += OnTransportConnect;
        transport.CloseHandler += OnTransportClose;
        transport.SocketMessageReceivedFromServer += OnTransportReceive;
        process.SendMessageCallback += OnPacket;
        client = transport;
        mMessageProcess = process;
        transport.Connect(ip, port);
    }

    private void OnTransportConnect(object? sender, CreateConnectionAsyncArgs e)
    {
        lock (stateGate)
        {
            if (!ReferenceEquals(sender, client)) return;
            m_isConnected = e.ConnectionOk;
            m_connectStateChangeTimer = 0f;
            m_isConnectStateChange = true;
            ResetIndices();
        }
    }

    private void OnTransportClose(object? sender, SocketMessageArgs e)
    {
        lock (stateGate)
        {
            if (!ReferenceEquals(sender, client)) return;
            m_isConnected = false;
            m_isClose = true;
            ResetIndices();
        }
        EngineLog.Info(e.Message);
    }

    private void OnTransportReceive(object? sender, SocketMessageReceivedFromServer e)
    {
        var process = mMessageProcess;
        if (ReferenceEquals(sender, client) && process is not null) process.AddData(e.Message, e.BytesTransferred);
        else StateObject.RecycleBuffer(e.Message);
    }

    private void OnPacket(byte[] packet)
    {
        if (!m_isConnected) return;
        var body = pbproc.api.decode(packet, out ushort messageId, out ushort messageIndex);
        ushort expected;
        lock (stateGate) expected = ++m_receiveMessageIndex;
        if (messageIndex != expected)
            EngineLog.Error($"MessageIndex Error. id:{messageId}, receive:{messageIndex}, expect:{expected}");
        if (body is null) return;
        OnGetServerMessage?.Invoke(body, messageId);
    }

    private void ResetIndices()
    {
        m_messageIndex = 0;
        m_receiveMessageIndex = 0;
    }
}
