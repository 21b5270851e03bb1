using System.Net;

namespace Kesh.Shell.Tests.Boot.Downloads;

/// <summary>A plain HTTP server on loopback that answers every request with "ok" and notes what it was sent.</summary>
public sealed class EchoServer : IDisposable
{
    public sealed record Received(string Method, string? ContentType, byte[] Body, string? Token);

    private readonly HttpListener listener = new();
    private readonly List<Received> received = [];
    private readonly Task serving;

    public EchoServer()
    {
        int port = MisreadingRangeServer.FreePort();
        Url = $"http://127.0.0.1:{port}/echo";
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        serving = Task.Run(Serve);
    }

    public string Url { get; }

    public IReadOnlyList<Received> Requests
    {
        get { lock (received) return received.ToArray(); }
    }

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try { context = await listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { return; }
            var request = context.Request;
            using var body = new MemoryStream();
            await request.InputStream.CopyToAsync(body);
            lock (received) received.Add(new Received(request.HttpMethod, request.ContentType, body.ToArray(), request.Headers["X-Token"]));
            await context.Response.OutputStream.WriteAsync("ok"u8.ToArray());
            context.Response.Close();
        }
    }

    public void Dispose()
    {
        listener.Close();
        serving.Wait(TimeSpan.FromSeconds(5));
    }
}
