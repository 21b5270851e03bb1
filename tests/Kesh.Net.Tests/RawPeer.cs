/*
 * Accepts one client on a loopback listener and exchanges packets with it over blocking sockets.
 * The accept starts in the constructor, so a test can connect at any time afterwards, and
 * Connection, which Send and Read go through, waits for it. Read cuts the stream into packets by
 * the length in the header and decodes them with the codec.
 */
using System.Net.Sockets;
using pbproc;

namespace Kesh.Net.Tests;

/// <summary>A hand-driven game server: one accepted connection, packets read and written raw.</summary>
internal sealed class RawPeer : IDisposable
{
    private readonly Socket listener = LoopbackServers.Listening();
    private readonly Task<Socket> accepted;
    private readonly PacketCodec codec = new();

    public RawPeer() => accepted = listener.AcceptAsync();

    public int Port => listener.Port();

    public Socket Connection => accepted.Wait(TimeSpan.FromSeconds(10)) ? accepted.Result : throw new TimeoutException("No client connected.");

    public void Send(byte[] bytes) => Connection.Send(bytes);

    /// <summary>Reads whole packets and decodes them: (id, index, body).</summary>
    public List<(ushort Id, ushort Index, byte[] Body)> Read(int count)
    {
        var socket = Connection;
        socket.ReceiveTimeout = 10_000;
        var result = new List<(ushort, ushort, byte[])>(count);
        var header = new byte[8];
        while (result.Count < count)
        {
            ReadExactly(socket, header);
            // Header bytes 1 and 2 give the body length, low byte first: 44 and 1 mean 300 body
            // bytes.
            var packet = new byte[8 + (header[1] | header[2] << 8)];
            header.CopyTo(packet, 0);
            ReadExactly(socket, packet.AsSpan(8));
            var body = codec.Decode(packet, out ushort id, out ushort index) ?? throw new InvalidDataException("Undecodable packet.");
            result.Add((id, index, body));
        }
        return result;
    }

    private static void ReadExactly(Socket socket, Span<byte> into)
    {
        while (into.Length > 0)
        {
            int n = socket.Receive(into);
            if (n == 0) throw new EndOfStreamException();
            into = into[n..];
        }
    }

    public void Dispose()
    {
        listener.Dispose();
        // Checks completion first, since Result would block or throw when no client ever
        // connected.
        if (accepted.IsCompletedSuccessfully) accepted.Result.Dispose();
    }
}
