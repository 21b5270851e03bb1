using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kesh.DevServer.Update;

/// <summary>
/// The local update server: a folder of plain static files (configuration, packs, signatures) over
/// HTTP on loopback, with HEAD, byte ranges, If-Range and validators, as any static host or CDN
/// serves them. <see cref="Faults"/> makes it slow, failing or cutting for tests.
/// </summary>
public sealed class UpdateServer : IAsyncDisposable
{
    private const int MaxLogged = 10_000;

    private readonly WebApplication app;
    private readonly ConcurrentQueue<UpdateRequest> requests = new();

    private UpdateServer(WebApplication app, string folder, UpdateFaults faults)
    {
        this.app = app;
        Folder = folder;
        Faults = faults;
    }

    public string Folder { get; }

    public UpdateFaults Faults { get; }

    /// <summary>The port being listened on.</summary>
    public int Port { get; private set; }

    /// <summary>"http://127.0.0.1:PORT", without a trailing slash.</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>The requests answered so far, oldest first (the latest ten thousand).</summary>
    public IReadOnlyList<UpdateRequest> Requests => [.. requests];

    /// <summary>Serves <paramref name="folder"/> on 127.0.0.1:<paramref name="port"/> (0 takes any free port).</summary>
    public static async Task<UpdateServer> StartAsync(string folder, int port = 0, UpdateFaults? faults = null, ILogger? logger = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);
        var root = Path.GetFullPath(folder);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"The update folder '{root}' does not exist.");

        var app = LoopbackApp.Build(port);
        var server = new UpdateServer(app, root, faults ?? new UpdateFaults());
        server.Configure(logger ?? NullLogger.Instance);
        await app.StartAsync();
        server.Port = LoopbackApp.Port(app);
        return server;
    }

    private void Configure(ILogger logger)
    {
        app.Use(async (context, next) =>
        {
            var request = context.Request;
            string? fault = null;
            var delay = Faults.Delay;
            if (delay > TimeSpan.Zero)
            {
                fault = "delay";
                await Task.Delay(delay, context.RequestAborted);
            }
            if (Faults.HoldFor(request.Method, request.Path.Value ?? "") is { } gate)
            {
                fault = "hold";
                await gate.WaitAsync(context.RequestAborted);
            }
            if (Faults.TakeFailure())
            {
                context.Response.StatusCode = Faults.FailStatus;
                Record(logger, context, "fail");
                return;
            }
            long cut = Faults.CutAfterBytes;
            if (cut >= 0 && HttpMethods.IsGet(request.Method))
            {
                fault = "cut";
                // Replacing the body feature, not just the stream: files are sent through the feature.
                var body = context.Features.Get<IHttpResponseBodyFeature>()!;
                context.Features.Set<IHttpResponseBodyFeature>(new StreamResponseBodyFeature(new CuttingStream(body.Stream, cut, context.Abort), body));
            }
            try
            {
                await next(context);
            }
            catch (OperationCanceledException) when (fault == "cut" || context.RequestAborted.IsCancellationRequested)
            {
                // The cut (or the client leaving) ends the response; there is nothing more to send.
            }
            Record(logger, context, fault);
        });
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(Folder),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = ContentTypes(),
            OnPrepareResponse = c => c.Context.Response.Headers.CacheControl = "no-cache",
        });
    }

    private static FileExtensionContentTypeProvider ContentTypes()
    {
        var types = new FileExtensionContentTypeProvider();
        types.Mappings[".sig"] = "application/octet-stream";
        return types;
    }

    private void Record(ILogger logger, HttpContext context, string? fault)
    {
        var r = context.Request;
        var entry = new UpdateRequest(r.Method, r.Path.Value ?? "/", r.Headers.Range.ToString() is { Length: > 0 } range ? range : null,
            r.Headers.IfRange.ToString() is { Length: > 0 } ifRange ? ifRange : null, context.Response.StatusCode, fault);
        requests.Enqueue(entry);
        while (requests.Count > MaxLogged) requests.TryDequeue(out _);
        logger.LogInformation("{Method} {Path} range={Range} if-range={IfRange} -> {Status}{Fault}",
            entry.Method, entry.Path, entry.Range ?? "-", entry.IfRange ?? "-", entry.Status, fault is null ? "" : " (" + fault + ")");
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
