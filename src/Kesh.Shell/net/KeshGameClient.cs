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

    /// <summary>Packets handed on per frame at most; the rest wait in the framing queue.</summary>
    internal const int FrameMessageBudget = 4096;

    /// <summary>Received plus decoded bytes per frame at most, so a flood of huge bodies cannot stall a frame.</summary>
    internal const int FrameByteBudget = 4 * 1024 * 1024;

    private const string IndexErrorKind = "MessageIndex Error";

    private readonly object stateGate = new();
    private volatile bool m_isConnected;
    private bool m_isConnectStateChange;
    private float m_connectStateChangeTimer;
    private bool m_isClose;
    private ushort m_messageIndex;
    private ushort m_receiveMessageIndex;
    // The transport closed with packets still queued: they arrived while connected and are handed
    // on before the close is reported (a server's last answer often says why it closed).
    private bool m_drainAfterClose;
    private readonly RepeatedLogFolder indexErrors = new(LogKind.Error, fullLines: 20, interval: 1f);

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
            m_drainAfterClose = false;
            ResetIndices();
        }
    }

    public void Dispose()
    {
        // Disposed first, so that a receive pending on the socket ends as one of a disposed transport.
        client?.Dispose();
        Close();
        client = null;
        lock (stateGate)
        {
            m_isConnected = false;
            m_isConnectStateChange = false;
            m_isClose = false;
            m_drainAfterClose = false;
        }
        OnConnectCallback = null;
        OnClose = null;
        mMessageProcess?.Clear();
        mMessageProcess = null;
        indexErrors.Reset();
    }

    public bool IsEditor() => false;

    public int SelectedServer() => 0;

    protected override void Update()
    {
        // Only a close seen before this frame's delivery may end the draining: bytes that came just
        // before a later close are delivered next frame.
        bool draining;
        lock (stateGate) draining = m_drainAfterClose;
        bool drained = true;
        try
        {
            client?.Update();
            var process = mMessageProcess;
            if (process is not null) drained = DeliverPackets(process);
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
            if (draining && drained && m_drainAfterClose)
            {
                m_drainAfterClose = false;
                ResetIndices();
            }
            if (m_isConnectStateChange)
            {
                m_connectStateChangeTimer += GameClock.deltaTime;
                if (m_connectStateChangeTimer > ConnectReportDelay)
                {
                    m_isConnectStateChange = false;
                    reportConnect = true;
                }
            }
            if (m_isClose && !m_drainAfterClose)
            {
                m_isClose = false;
                reportClose = true;
            }
            connected = m_isConnected;
        }
        if (reportConnect) OnConnectCallback?.Invoke(connected);
        if (reportClose) OnClose?.Invoke();
        indexErrors.Tick();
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
        indexErrors.Reset();

        var process = new SocketMessageProcess();
        var transport = new TcpClient(process);
        transport.ConnectHandler += OnTransportConnect;
        transport.CloseHandler += OnTransportClose;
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
            m_drainAfterClose = false;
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
            bool wasConnected = m_isConnected;
            m_isConnected = false;
            m_isClose = true;
            m_messageIndex = 0;
            // The receive numbering goes on through the queued packets; it starts over once they are handed on.
            m_drainAfterClose = wasConnected;
            if (!wasConnected) m_receiveMessageIndex = 0;
        }
        EngineLog.Info(e.Message);
    }

    /// <summary>Hands the packets received so far to the scripts, up to this frame's budget; true when none is left.</summary>
    private bool DeliverPackets(SocketMessageProcess process)
    {
        int messages = 0;
        long bytes = 0;
        while (true)
        {
            if (messages >= FrameMessageBudget || bytes >= FrameByteBudget) return false;
            if (!process.TryReadPacket(out var packet)) return true;
            messages++;
            bytes += packet.Length;
            if (!m_isConnected && !m_drainAfterClose) continue;
            var body = pbproc.api.Codec.Decode(packet, out ushort messageId, out ushort messageIndex, out int produced);
            bytes += produced;
            ushort expected;
            lock (stateGate) expected = ++m_receiveMessageIndex;
            if (messageIndex != expected && indexErrors.Admit(IndexErrorKind))
                EngineLog.Error($"MessageIndex Error. id:{messageId}, receive:{messageIndex}, expect:{expected}");
            if (body is null) continue;
            OnGetServerMessage?.Invoke(body, messageId);
        }
    }

    private void ResetIndices()
    {
        m_messageIndex = 0;
        m_receiveMessageIndex = 0;
    }
}
