using BenchmarkDotNet.Attributes;
using Kesh.DevServer.Game;
using Kesh.Engine;
using Kesh.Shell.Core;
using Kesh.Shell.Net;
using Kesh.Shell.Script;

namespace Kesh.Benchmarks.Net;

/// <summary>Echo round trips through the game client and the local game server on loopback.</summary>
public class RoundTripBenchmarks
{
    private const int Batch = 1000;

    private HeadlessHost host = null!;
    private GameServer server = null!;
    private KeshGameClient client = null!;
    private readonly byte[] body = new byte[64];
    private int received;

    [GlobalSetup]
    public void Setup()
    {
        ConsoleLogSink.Instance.Enabled = false;
        host = new HeadlessHost();
        KeshSingleton.IsDestroy = false;
        server = new GameServer();
        server.Start();
        client = KeshGameClient.Instance!;
        client.OnGetServerMessage = (_, _) => received++;
        client.ConnectToServer("127.0.0.1", server.Port);
        var limit = DateTime.UtcNow.AddSeconds(10);
        while (!client.isConnected && DateTime.UtcNow < limit)
        {
            host.RunFrame();
            Thread.Sleep(1);
        }
        if (!client.isConnected) throw new InvalidOperationException("No connection to the local game server.");
    }

    /// <summary>Time per message of a batch sent at once and answered in full.</summary>
    [Benchmark(OperationsPerInvoke = Batch)]
    public int EchoBatch()
    {
        received = 0;
        for (int i = 0; i < Batch; i++) client.SendMessage(body, GameMessageIds.Echo);
        while (received < Batch) host.RunFrame();
        return received;
    }

    /// <summary>Time of one message answered before the next goes out.</summary>
    [Benchmark]
    public int EchoOneByOne()
    {
        received = 0;
        client.SendMessage(body, GameMessageIds.Echo);
        while (received < 1) host.RunFrame();
        return received;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        server.StopAsync().GetAwaiter().GetResult();
    }
}
