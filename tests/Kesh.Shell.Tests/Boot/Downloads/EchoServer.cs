/*
 * Records each request on the base class's serving task and replies with a fixed body, so that a
 * test can compare what a client really sent.
 */
using System.Net;

namespace Kesh.Shell.Tests.Boot.Downloads;

/// <summary>Answers every request with "ok" and notes what it was sent.</summary>
public sealed class EchoServer() : LoopbackHttpServer("echo")
{
    public sealed record Received(string Method, string? ContentType, byte[] Body, string? Token);

    private readonly List<Received> received = [];

    public IReadOnlyList<Received> Requests
    {
        // Hands out a copy made under the lock, because Answer may add an entry while a test
        // reads.
        get { lock (received) return received.ToArray(); }
    }

    protected override async Task Answer(HttpListenerContext context)
    {
        var request = context.Request;
        using var body = new MemoryStream();
        await request.InputStream.CopyToAsync(body);
        lock (received) received.Add(new Received(request.HttpMethod, request.ContentType, body.ToArray(), request.Headers["X-Token"]));
        await context.Response.OutputStream.WriteAsync("ok"u8.ToArray());
    }
}
