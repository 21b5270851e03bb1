/*
 * Connects on construction and then sends one echo request at a time, blocking until the full
 * answer is in. RoundTrip throws if the answer is late, cut off or different from the request, so
 * a returned time stands for a correct echo.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Kesh.DevServer.Game;
using pbproc;

namespace Kesh.Net.Tests;

/// <summary>A well-behaved client of the game server: numbered echo requests, each answer awaited and timed.</summary>
internal sealed class EchoProbe : IDisposable
{
    /// <summary>
    /// NoDelay keeps small requests from being held back, which would distort the times; a receive
    /// waiting over ten seconds throws.
    /// </summary>
    private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true, ReceiveTimeout = 10_000 };
    private readonly PacketCodec codec = new();
    private ushort index;

    public EchoProbe(int port) => socket.Connect(new IPEndPoint(IPAddress.Loopback, port));

    /// <summary>The worst answer time over <paramref name="count"/> round trips, spaced by <paramref name="pause"/>.</summary>
    public TimeSpan Worst(int count, TimeSpan pause)
    {
        var worst = TimeSpan.Zero;
        for (int i = 0; i < count; i++)
        {
            var time = RoundTrip();
            if (time > worst) worst = time;
            Thread.Sleep(pause);
        }
        return worst;
    }

    public TimeSpan RoundTrip()
    {
        // The body is the two-byte index itself, so an answer to another request is recognised.
        var body = BitConverter.GetBytes(++index);
        var watch = Stopwatch.StartNew();
        socket.Send(codec.Encode(body, GameMessageIds.Echo, index)!);
        var answer = new byte[8 + body.Length];
        // TCP may deliver the ten-byte answer in pieces, so reading goes on until all of it is
        // there.
        for (int read = 0; read < answer.Length;)
        {
            int n = socket.Receive(answer, read, answer.Length - read, SocketFlags.None);
            if (n == 0) throw new EndOfStreamException("The server closed the probe's connection.");
            read += n;
        }
        watch.Stop();
        var echoed = codec.Decode(answer, out ushort id, out ushort answerIndex) ?? throw new InvalidDataException("Undecodable answer.");
        if (id != GameMessageIds.Echo || answerIndex != index || !echoed.AsSpan().SequenceEqual(body)) throw new InvalidDataException("Wrong answer.");
        return watch.Elapsed;
    }

    public void Dispose() => socket.Dispose();
}
