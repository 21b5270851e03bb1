using System.Net.Sockets;
using Kesh.DevServer.Game;
using Kesh.DevServer.Report;
using Kesh.DevServer.Update;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kesh.DevServer;

/// <summary>
/// The local servers that <see cref="DevServerOptions"/> asks for, started together and stopped
/// together: each one whose port is given, the others not at all.
/// </summary>
public sealed class DevServers : IAsyncDisposable
{
    private DevServers()
    {
    }

    public UpdateServer? Update { get; private set; }

    public ReportServer? Report { get; private set; }

    public GameServer? Game { get; private set; }

    /// <summary>
    /// Starts the servers one after the other; when one cannot start, those already running are
    /// stopped again and the error is raised, as <see cref="PortInUseException"/> when its port is taken.
    /// </summary>
    public static async Task<DevServers> StartAsync(DevServerOptions options, ILoggerFactory? logging = null)
    {
        logging ??= NullLoggerFactory.Instance;
        var servers = new DevServers();
        try
        {
            if (options.UpdatePort is int updatePort)
            {
                var faults = new UpdateFaults { FailNext = options.FailNext, Delay = options.Delay, CutAfterBytes = options.CutAfterBytes ?? -1 };
                servers.Update = await Listen(DevServerKind.Update, updatePort,
                    () => UpdateServer.StartAsync(options.UpdateFolder!, updatePort, faults, logging.CreateLogger("update")));
            }
            if (options.ReportPort is int reportPort)
            {
                var faults = new UpdateFaults { FailNext = options.FailNext, Delay = options.Delay };
                servers.Report = await Listen(DevServerKind.Report, reportPort,
                    () => ReportServer.StartAsync(options.ReportData!, options.ReportSalt!, reportPort, faults, logging.CreateLogger("report")));
            }
            if (options.GamePort is int gamePort)
            {
                var game = new GameServer(gamePort, logging.CreateLogger("game"));
                servers.Game = game;
                await Listen(DevServerKind.Game, gamePort, () =>
                {
                    game.Start();
                    return Task.FromResult(game);
                });
            }
            return servers;
        }
        catch
        {
            await servers.DisposeAsync();
            throw;
        }
    }

    private static async Task<T> Listen<T>(DevServerKind server, int port, Func<Task<T>> start)
    {
        try
        {
            return await start();
        }
        catch (Exception e) when (e is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse } || e.InnerException is AddressInUseException)
        {
            throw new PortInUseException(server, port, e);
        }
    }

    /// <summary>Stops the servers that run, the game server first so no client is mid-answer when the others go.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Game is not null) await Game.DisposeAsync();
        if (Report is not null) await Report.DisposeAsync();
        if (Update is not null) await Update.DisposeAsync();
        Game = null;
        Report = null;
        Update = null;
    }
}
