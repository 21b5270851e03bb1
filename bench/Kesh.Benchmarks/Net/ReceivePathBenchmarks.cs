using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Kesh.Engine;
using Kesh.Shell.Core;
using Kesh.Shell.Net;
using Kesh.Shell.Script;
using pbproc;

namespace Kesh.Benchmarks.Net;

/// <summary>
/// One frame of the game client with a frame's worth of received bytes waiting in the framing queue,
/// as the socket thread leaves them: cut, decoded, numbered and handed to the message callback.
/// The peer is the same frame with nothing received.
/// </summary>
[MemoryDiagnoser]
public class ReceivePathBenchmarks
{
    private HeadlessHost host = null!;
    private Socket listener = null!;
    private Socket server = null!;
    private KeshGameClient client = null!;
    private byte[][] frames = [];
    private int frame;
    private int delivered;

    [Params(128, 1024, 4096)]
    public int PacketsPerFrame { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        ConsoleLogSink.Instance.Enabled = false;
        host = new HeadlessHost();
        KeshSingleton.IsDestroy = false;
        listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
        client = KeshGameClient.Instance!;
        client.OnGetServerMessage = (_, _) => delivered++;
        client.ConnectToServer("127.0.0.1", ((IPEndPoint)listener.LocalEndPoint!).Port);
        var limit = DateTime.UtcNow.AddSeconds(10);
        while (!client.isConnected && DateTime.UtcNow < limit)
        {
            host.RunFrame();
            Thread.Sleep(1);
        }
        if (!client.isConnected) throw new InvalidOperationException("No connection to the loopback listener.");
        server = listener.Accept();

        // 65,536 packets in all, so the numbering wraps with the frames and never shows a gap.
        var codec = new PacketCodec();
        var body = new byte[100];
        frames = new byte[65536 / PacketsPerFrame][];
        ushort index = 0;
        for (int f = 0; f < frames.Length; f++)
        {
            var stream = new MemoryStream();
            for (int p = 0; p < PacketsPerFrame; p++) stream.Write(codec.Encode(body, 7, ++index));
            frames[f] = stream.ToArray();
        }
    }

    [Benchmark(Baseline = true)]
    public int EmptyFrame()
    {
        host.RunFrame();
        return delivered;
    }

    [Benchmark]
    public int FrameWithPackets()
    {
        client.mMessageProcess!.Receive(frames[frame]);
        frame = (frame + 1) % frames.Length;
        host.RunFrame();
        return delivered;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        server.Dispose();
        listener.Dispose();
    }
}
