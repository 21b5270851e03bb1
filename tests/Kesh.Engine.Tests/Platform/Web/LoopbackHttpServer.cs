/*
 * Serves fixed answers over real sockets, so that tests can watch a client deal with ranges,
 * delays, missing lengths and broken connections. The constructor picks a port, starts listening
 * and leaves ServeAsync running, which hands each request to its own Handle task. Handle chooses
 * the answer by path and normally closes the response at the end. The two counters let a test wait
 * for a moment inside a slow request, and Dispose ends both the loop and pending delays.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kesh.Engine.Tests.Platform.Web;

/// <summary>
/// A real HTTP server on loopback for the tests: "/data" (ranges honoured), "/missing" (404),
/// "/slow" (answers after two seconds), "/echo" (the method, headers and body it got),
/// "/chunked" (the data without a length), "/lying?length=N" (announces N bytes, 2 GB if not
/// given, sends ten and hangs up).
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>
    /// The pattern runs through 251 different values before it repeats, so neighbouring bytes
    /// differ and a range that is off by one does not compare equal. The length is a multiple of
    /// 10,000, which the chunked answer depends on.
    /// </summary>
    public static readonly byte[] Data = Enumerable.Range(0, 100_000).Select(i => (byte)(i * 7 % 251)).ToArray();

    private readonly HttpListener listener = new();
    private readonly CancellationTokenSource stop = new();

    public LoopbackHttpServer()
    {
        Port = FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        // Listening begins before the constructor returns, so a test can send at once even if the
        // serving task has not run yet.
        listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public int Port { get; }

    /// <summary>Counts "/slow" requests that arrived.</summary>
    public int SlowRequests => Volatile.Read(ref slowRequests);
    /// <summary>
    /// Changed by handler tasks and read by the test's thread, hence Interlocked on one side and
    /// Volatile on the other.
    /// </summary>
    private int slowRequests;

    /// <summary>Counts "/slow" requests whose delay is over (answered or found the client gone).</summary>
    public int SlowAnswers => Volatile.Read(ref slowAnswers);
    private int slowAnswers;

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>
    /// Port 0 lets the system choose a free port. The probe is stopped before the number is
    /// returned, so nothing listens there, which also makes it usable for testing a refused
    /// connection.
    /// </summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task ServeAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            // Closing the listener makes the pending wait fail with one of these exceptions, which
            // is how the loop ends.
            try { context = await listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            // Not awaited, so a request that sits in its delay does not hold up the others.
            _ = Task.Run(() => Handle(context));
        }
    }

    private async Task Handle(HttpListenerContext context)
    {
        var request = context.Request;
        var response = context.Response;
        try
        {
            switch (request.Url!.AbsolutePath)
            {
                case "/data":
                    long from = 0, to = Data.Length - 1;
                    if (request.Headers["Range"] is { } range && range.StartsWith("bytes="))
                    {
                        // Both ends are inclusive. "bytes=10-19" gives 10 and 19, a length of 10,
                        // while "bytes=90000-" leaves the second part empty and keeps the last
                        // index, 99,999.
                        var parts = range["bytes=".Length..].Split('-');
                        from = long.Parse(parts[0]);
                        if (parts[1].Length > 0) to = long.Parse(parts[1]);
                        response.StatusCode = 206;
                        response.AddHeader("Content-Range", $"bytes {from}-{to}/{Data.Length}");
                    }
                    response.ContentLength64 = to - from + 1;
                    // A HEAD answer carries the length but must not carry a body.
                    if (request.HttpMethod != "HEAD") await response.OutputStream.WriteAsync(Data.AsMemory((int)from, (int)(to - from + 1)));
                    break;
                case "/missing":
                    response.StatusCode = 404;
                    await response.OutputStream.WriteAsync("no such thing"u8.ToArray());
                    break;
                case "/slow":
                    Interlocked.Increment(ref slowRequests);
                    // Dispose cancels this delay. The exception then leaves before the try block,
                    // so a request cut off by the shutdown is not counted as answered.
                    await Task.Delay(2000, stop.Token);
                    try
                    {
                        await response.OutputStream.WriteAsync("late"u8.ToArray());
                    }
                    finally
                    {
                        // Counted in a finally block because writing to a client that has gone may
                        // throw, and the abort test waits for this number.
                        Interlocked.Increment(ref slowAnswers);
                    }
                    break;
                case "/chunked":
                    response.SendChunked = true;
                    // Ten writes of 10,000 bytes with no length announced, so the client learns
                    // the size only by reading to the end.
                    for (int at = 0; at < Data.Length; at += 10_000) await response.OutputStream.WriteAsync(Data.AsMemory(at, 10_000));
                    break;
                case "/lying":
                    response.ContentLength64 = long.TryParse(request.QueryString["length"], out long announced) ? announced : 2L << 30;
                    await response.OutputStream.WriteAsync(Data.AsMemory(0, 10));
                    // The headers and the ten bytes must be on their way before the connection is
                    // dropped, or the client might see no answer at all.
                    await response.OutputStream.FlushAsync();
                    response.Abort();
                    // Leaves without the Close below, since the response has been aborted.
                    return;
                case "/echo":
                    using (var reader = new StreamReader(request.InputStream, Encoding.UTF8))
                    {
                        // A missing header becomes an empty field, so the bars keep their places:
                        // "POST|type||body" for a request without a token.
                        var text = $"{request.HttpMethod}|{request.ContentType}|{request.Headers["X-Token"]}|{await reader.ReadToEndAsync()}";
                        response.AddHeader("X-Reply", "yes");
                        await response.OutputStream.WriteAsync(Encoding.UTF8.GetBytes(text));
                    }
                    break;
                default:
                    response.StatusCode = 400;
                    break;
            }
            response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or OperationCanceledException or ObjectDisposedException)
        {
            // The client went away (abort, time-out): nothing to answer.
        }
    }

    public void Dispose()
    {
        // Cancelling first wakes the delayed answers and stops the loop from going round again.
        // Closing the listener then ends the wait for the next request.
        stop.Cancel();
        listener.Close();
    }
}
