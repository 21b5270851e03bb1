using System.Net;
using System.Net.Sockets;

namespace Kesh.Shell.Tests.Boot.Downloads;

/// <summary>
/// A plain HTTP server on loopback serving one file and getting ranges wrong in one of two ways
/// that real hosts show: answering every range with the whole file, or with bytes from further on
/// than asked. It notes the Range header of every GET.
/// </summary>
public sealed class MisreadingRangeServer : IDisposable
{
    public enum Misreading
    {
        /// <summary>200 and the whole file, whatever range was asked for.</summary>
        IgnoresRanges,
        /// <summary>206 with bytes from 100 past the asked start; a request without a range gets the whole file.</summary>
        StartsLater,
    }

    private readonly HttpListener listener = new();
    private readonly byte[] file;
    private readonly Misreading misreading;
    private readonly List<string?> ranges = [];
    private readonly Task serving;

    public MisreadingRangeServer(byte[] file, Misreading misreading)
    {
        this.file = file;
        this.misreading = misreading;
        int port = FreePort();
        Url = $"http://127.0.0.1:{port}/pack.zip";
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        serving = Task.Run(Serve);
    }

    public string Url { get; }

    /// <summary>The Range header of each GET, oldest first.</summary>
    public IReadOnlyList<string?> GetRanges
    {
        get { lock (ranges) return ranges.ToArray(); }
    }

    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try { context = await listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { return; }
            var request = context.Request;
            var response = context.Response;
            response.Headers["ETag"] = "\"one-version\"";
            if (request.HttpMethod == "HEAD")
            {
                response.ContentLength64 = file.Length;
                response.Close();
                continue;
            }
            string? range = request.Headers["Range"];
            lock (ranges) ranges.Add(range);
            long from = 0;
            if (range is not null && misreading == Misreading.StartsLater)
            {
                from = long.Parse(range["bytes=".Length..].TrimEnd('-'), System.Globalization.CultureInfo.InvariantCulture) + 100;
                response.StatusCode = 206;
                response.Headers["Content-Range"] = $"bytes {from}-{file.Length - 1}/{file.Length}";
            }
            response.ContentLength64 = file.Length - from;
            try
            {
                await response.OutputStream.WriteAsync(file.AsMemory((int)from));
                response.Close();
            }
            catch (HttpListenerException)
            {
                // The client left early; the next request is served as usual.
                response.Abort();
            }
        }
    }

    public void Dispose()
    {
        listener.Close();
        serving.Wait(TimeSpan.FromSeconds(5));
    }
}
