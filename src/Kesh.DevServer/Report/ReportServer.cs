using System.Globalization;
using System.Net;
using Kesh.DevServer.Update;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kesh.DevServer.Report;

/// <summary>
/// The local report server on loopback: takes signed report points, download reports and route
/// reports at "/info_collect/tp", answers "0" for each one it accepts and keeps it in SQLite in its
/// data folder; anything else is refused with 400 and a short reason. "/info_collect/records.json"
/// shows what it kept. <see cref="Faults"/> makes it slow or failing (its answers are too short to cut).
/// </summary>
public sealed class ReportServer : IAsyncDisposable
{
    public const string ReportPath = "/info_collect/tp";
    public const string RecordsPath = "/info_collect/records.json";
    public const string StoreFileName = "reports.db";

    private const int LoggedQueryLength = 200;

    private readonly WebApplication app;
    private readonly ReportStore store;
    private readonly string salt;
    private readonly ILogger logger;

    private ReportServer(WebApplication app, ReportStore store, string dataFolder, string salt, UpdateFaults faults, ILogger logger)
    {
        this.app = app;
        this.store = store;
        this.salt = salt;
        this.logger = logger;
        DataFolder = dataFolder;
        Faults = faults;
    }

    public string DataFolder { get; }

    public UpdateFaults Faults { get; }

    /// <summary>The port being listened on.</summary>
    public int Port { get; private set; }

    /// <summary>"http://127.0.0.1:PORT", without a trailing slash.</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>
    /// Serves on 127.0.0.1:<paramref name="port"/> (0 takes any free port), keeping reports in
    /// <paramref name="dataFolder"/> (made when missing) and checking signatures with <paramref name="salt"/>.
    /// </summary>
    public static async Task<ReportServer> StartAsync(string dataFolder, string salt, int port = 0, UpdateFaults? faults = null, ILogger? logger = null)
    {
        ArgumentNullException.ThrowIfNull(salt);
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);
        var folder = Path.GetFullPath(dataFolder);
        Directory.CreateDirectory(folder);

        var app = LoopbackApp.Build(port);
        var store = new ReportStore(Path.Combine(folder, StoreFileName));
        var server = new ReportServer(app, store, folder, salt, faults ?? new UpdateFaults(), logger ?? NullLogger.Instance);
        server.Configure();
        try
        {
            await app.StartAsync();
        }
        catch
        {
            await app.DisposeAsync();
            store.Dispose();
            throw;
        }
        server.Port = LoopbackApp.Port(app);
        return server;
    }

    /// <summary>The reports accepted so far, in arrival order, from the store.</summary>
    public IReadOnlyList<ReportRecord> Records() => store.ReadAll();

    private void Configure()
    {
        app.Use(async (context, next) =>
        {
            var delay = Faults.Delay;
            if (delay > TimeSpan.Zero) await Task.Delay(delay, context.RequestAborted);
            if (Faults.TakeFailure())
            {
                context.Response.StatusCode = Faults.FailStatus;
                logger.LogInformation("{Method} {Path} -> {Status} (fail)", context.Request.Method, context.Request.Path.Value, Faults.FailStatus);
                return;
            }
            await next(context);
        });
        app.Run(Answer);
    }

    private async Task Answer(HttpContext context)
    {
        var request = context.Request;
        var response = context.Response;
        string path = request.Path.Value ?? "/";
        if (path is not (ReportPath or RecordsPath))
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        if (!HttpMethods.IsGet(request.Method))
        {
            response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            response.Headers.Allow = "GET";
            return;
        }
        if (path == RecordsPath)
        {
            await response.WriteAsJsonAsync(Records(), ReportJson.Default.IReadOnlyListReportRecord, cancellationToken: context.RequestAborted);
            return;
        }

        if (ReportQuery.Read(request.QueryString, request.Query, salt, out var report) is { } reason)
        {
            logger.LogWarning("Report refused ({Reason}): {Query}", reason, Shortened(request.QueryString.Value));
            response.StatusCode = StatusCodes.Status400BadRequest;
            response.ContentType = "text/plain; charset=utf-8";
            await response.WriteAsync(reason, context.RequestAborted);
            return;
        }
        var kept = store.Add(report!);
        logger.LogInformation("Report {Seq} kept: v {V} point {Point} from {Uuid}", kept.Seq, kept.V, kept.Point?.ToString(CultureInfo.InvariantCulture) ?? "-", kept.Uuid);
        response.ContentType = "text/plain";
        await response.WriteAsync("0", context.RequestAborted);
    }

    private static string Shortened(string? query) =>
        query is null ? "" : query.Length <= LoggedQueryLength ? query : query[..LoggedQueryLength] + $"... ({query.Length} characters)";

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
        store.Dispose();
    }
}
