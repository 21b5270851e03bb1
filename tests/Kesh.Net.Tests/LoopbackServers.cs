using System.Net;
using System.Net.Sockets;

namespace Kesh.Net.Tests;

/// <summary>Raw loopback peers for the transport tests.</summary>
internal static class LoopbackServers
{
    /// <summary>
    /// A listener whose accept queue is full, so further connects hang without an answer; the
    /// fillers are returned so the caller can drain the queue and let a waiting connect through.
    /// </summary>
    public static (Socket Listener, List<Socket> Fillers) NeverAccepting()
    {
        var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        var fillers = new List<Socket>();
        for (int i = 0; i < 8; i++)
        {
            var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { Blocking = false };
            try { filler.Connect(listener.LocalEndPoint!); }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.WouldBlock or SocketError.InProgress) { }
            fillers.Add(filler);
        }
        // Once the first filler is through the handshake the accept queue is full.
        if (!fillers[0].Poll(TimeSpan.FromSeconds(5), SelectMode.SelectWrite)) throw new TimeoutException("The accept queue did not fill.");
        return (listener, fillers);
    }

    /// <summary>Accepts and drops whatever waits in the accept queue, without blocking.</summary>
    public static void DrainQueue(Socket listener)
    {
        while (listener.Poll(TimeSpan.FromMilliseconds(100), SelectMode.SelectRead)) listener.Accept().Dispose();
    }

    /// <summary>A port on which nothing listens.</summary>
    public static int ClosedPort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    public static Socket Listening()
    {
        var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(16);
        return listener;
    }

    public static int Port(this Socket listener) => ((IPEndPoint)listener.LocalEndPoint!).Port;

    /// <summary>Whether something listens on the loopback port: a refused connect says no.</summary>
    public static async Task<bool> Answers(int port)
    {
        using var client = new TcpClient();
        try
        {
            await client.ConnectAsync(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionRefused)
        {
            return false;
        }
    }
}
