using System.Net;
using System.Net.Sockets;

namespace Kesh.Shell.Tests.Boot.Downloads;

/// <summary>A plain HTTP server on a free loopback port; each request is answered by the derived class, one at a time.</summary>
public abstract class LoopbackHttpServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly Task serving;

    protected LoopbackHttpServer(string path)
    {
        int port = FreePort();
        Url = $"http://127.0.0.1:{port}/{path}";
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        serving = Task.Run(Serve);
    }

    public string Url { get; }

    /// <summary>A port nothing listens on right now.</summary>
    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    protected abstract Task Answer(HttpListenerContext context);

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try { context = await listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { return; }
            try
            {
                await Answer(context);
                context.Response.Close();
            }
            catch (HttpListenerException)
            {
                // The client left early; the next request is served as usual.
                context.Response.Abort();
            }
        }
    }

    public void Dispose()
    {
        listener.Close();
        serving.Wait(TimeSpan.FromSeconds(5));
    }
}
