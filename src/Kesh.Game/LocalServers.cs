using System.Data.Common;
using System.Net;
using Kesh.DevServer;
using Kesh.Engine;
using Kesh.Shell.Boot;
using Microsoft.Extensions.Logging;

namespace Kesh.Game;

/// <summary>
/// The update, report and game servers the game runs on loopback for itself: each on the port the
/// local configuration names for it, when that names this machine. Moving one with an option moves
/// the configuration (in memory) with it, so the game talks to what was started.
/// </summary>
internal sealed class LocalServers : IDisposable
{
    /// <summary>The report server's store, under the persistent data folder.</summary>
    public const string ReportDataFolder = "local-servers/report";

    /// <summary>The account service's store and signing key, under the persistent data folder.</summary>
    public const string AccountDataFolder = "local-servers/accounts";

    /// <summary>The game server's heroes and chat, under the persistent data folder.</summary>
    public const string GameDataFolder = "local-servers/game";

    private readonly ILoggerFactory logging;
    private DevServers? servers;

    private LocalServers(ILoggerFactory logging, DevServers? servers)
    {
        this.logging = logging;
        this.servers = servers;
    }

    /// <summary>The update-server folder the content build writes beside the executable.</summary>
    public static string UpdateFolder => Path.Combine(AppContext.BaseDirectory, "update");

    /// <summary>
    /// Starts what the options and the configuration ask for in the background, so the servers come
    /// up while the engine starts; <see cref="Starting.Finish"/> waits for them.
    /// </summary>
    public static Starting Begin(GameOptions options)
    {
        var config = GameConfig.localConfig;
        if (options.UpdateServer is { } external) config.assetDomain = external;
        var logging = LoggerFactory.Create(builder => builder.AddProvider(new EngineLogProvider()));
        if (options.NoLocalServers) return new Starting(logging, null);

        int? accountPort = options.AccountPort ?? LoopbackPort(config.accountServer);
        int? gamePort = options.GamePort ?? (IsLoopback(config.loginServer) ? GameUtil.loginServerPort : null);
        var wanted = new DevServerOptions
        {
            UpdateFolder = UpdateFolder,
            UpdatePort = options.UpdateServer is null ? options.UpdatePort ?? LoopbackPort(config.assetDomain) : null,
            ReportPort = options.ReportPort ?? LoopbackPort(config.reportServer),
            ReportData = Path.Combine(Device.persistentDataPath, ReportDataFolder),
            ReportSalt = config.reportSalt,
            GamePort = gamePort,
            GameData = gamePort is null ? null : Path.Combine(Device.persistentDataPath, GameDataFolder),
            AccountPort = accountPort,
            AccountData = accountPort is null ? null : Path.Combine(Device.persistentDataPath, AccountDataFolder),
        };
        return new Starting(logging, Task.Run(() => DevServers.StartAsync(wanted, logging)));
    }

    /// <summary>The servers on their way up.</summary>
    public sealed class Starting(ILoggerFactory logging, Task<DevServers>? start)
    {
        /// <summary>Waits for the servers; null with a one-line reason when one cannot start.</summary>
        public LocalServers? Finish(out string? error) => Finished(logging, start, out error);
    }

    private static LocalServers? Finished(ILoggerFactory logging, Task<DevServers>? start, out string? error)
    {
        error = null;
        if (start is null) return new LocalServers(logging, null);
        var config = GameConfig.localConfig;
        try
        {
            var started = start.GetAwaiter().GetResult();
            var running = new List<string>(4);
            if (started.Update is { } update)
            {
                config.assetDomain = update.BaseUrl;
                running.Add("update " + update.BaseUrl);
            }
            if (started.Report is { } report)
            {
                config.reportServer = report.BaseUrl;
                running.Add("report " + report.BaseUrl);
            }
            if (started.Game is { } game)
            {
                if (!IsLoopback(config.loginServer)) config.loginServer = "127.0.0.1";
                GameUtil.loginServerPort = game.Port;
                running.Add($"game 127.0.0.1:{game.Port}");
            }
            if (started.Account is { } account)
            {
                config.accountServer = account.BaseUrl;
                running.Add("account " + account.BaseUrl);
            }
            if (running.Count > 0) EngineLog.Info("local servers: " + string.Join(", ", running));
            return new LocalServers(logging, started);
        }
        catch (PortInUseException e)
        {
            string hint = e.Server switch
            {
                DevServerKind.Update => "--update-port N or --update-server URL",
                DevServerKind.Report => "--report-port N or --no-local-servers",
                DevServerKind.Account => "--account-port N or --no-local-servers",
                _ => "--game-port N or --no-local-servers",
            };
            error = $"{e.Message}; start with {hint}";
        }
        catch (DirectoryNotFoundException e)
        {
            error = $"{e.Message} Build the game again, or start with --update-server URL or --no-local-servers.";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DbException)
        {
            error = $"the local servers could not start: {e.Message}; start with --no-local-servers to run without them";
        }
        logging.Dispose();
        return null;
    }

    /// <summary>The port of an http URL on this machine, or null for any other server.</summary>
    private static int? LoopbackPort(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback ? uri.Port : null;

    private static bool IsLoopback(string host) =>
        host == "localhost" || (IPAddress.TryParse(host, out var address) && IPAddress.IsLoopback(address));

    /// <summary>Stops the servers and waits until they are down.</summary>
    public void Dispose()
    {
        servers?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        servers = null;
        logging.Dispose();
    }
}
