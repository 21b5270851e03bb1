using System.Net.Sockets;
using Kesh.DevServer.Accounts;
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

    public AccountServer? Account { get; private set; }

    /// <summary>The game's rules and state on the game server, when a game data folder was given.</summary>
    public GameWorld? World { get; private set; }

    /// <summary>
    /// Starts the update, report and account servers side by side (a start is mostly first-time code, compiled
    /// faster on several cores), then the game server. When one cannot start, the others are stopped
    /// again and its error is raised, as <see cref="PortInUseException"/> when its port is taken (the
    /// update server's first when several are). With the account service, the game server checks
    /// logins against its tokens.
    /// </summary>
    public static async Task<DevServers> StartAsync(DevServerOptions options, ILoggerFactory? logging = null)
    {
        logging ??= NullLoggerFactory.Instance;
        Task<UpdateServer>? update = null;
        Task<ReportServer>? report = null;
        Task<GameServer>? game = null;
        Task<AccountServer>? account = null;
        GameWorld? world = null;
        if (options.UpdatePort is int updatePort)
        {
            var faults = new UpdateFaults { FailNext = options.FailNext, Delay = options.Delay, CutAfterBytes = options.CutAfterBytes ?? -1 };
            update = Task.Run(() => Listen(DevServerKind.Update, updatePort,
                () => UpdateServer.StartAsync(options.UpdateFolder!, updatePort, faults, logging.CreateLogger("update"))));
        }
        if (options.ReportPort is int reportPort)
        {
            var faults = new UpdateFaults { FailNext = options.FailNext, Delay = options.Delay };
            report = Task.Run(() => Listen(DevServerKind.Report, reportPort,
                () => ReportServer.StartAsync(options.ReportData!, options.ReportSalt!, reportPort, faults, logging.CreateLogger("report"))));
        }
        if (options.AccountPort is int accountPort)
        {
            account = Task.Run(() => Listen(DevServerKind.Account, accountPort,
                () => AccountServer.StartAsync(options.AccountData!, accountPort, logger: logging.CreateLogger("account"))));
        }
        try
        {
            await Task.WhenAll(((Task?[])[update, report, account]).OfType<Task>());
            LoginCheck? logins = account is null ? null : account.Result.Tokens.Check;
            // Last, so that nothing it logs on starting precedes another server's failure.
            Func<long, string?>? names = account is null ? null : account.Result.AccountName;
            Func<string, Order?>? receipts = account is null ? null : account.Result.Receipts.Verify;
            if (options.GamePort is int gamePort)
                game = Listen(DevServerKind.Game, gamePort, () => StartGame(gamePort, logins, options.GameData, names, receipts, logging.CreateLogger("game"), out world));
            if (game is not null) await game;
        }
        catch
        {
            // Every start has ended here: the ones that did start are stopped again.
            await new DevServers { Update = Started(update), Report = Started(report), Game = Started(game), Account = Started(account) }.DisposeAsync();
            throw;
        }
        return new DevServers { Update = update?.Result, Report = report?.Result, Game = game?.Result, Account = account?.Result, World = world };
    }

    /// <summary>The game server, with the game's world on it when there is a data folder, answering from its first client on.</summary>
    private static Task<GameServer> StartGame(int port, LoginCheck? logins, string? gameData, Func<long, string?>? names, Func<string, Order?>? receipts, ILogger logger, out GameWorld? world)
    {
        var server = new GameServer(port, logger, loginCheck: logins);
        world = null;
        try
        {
            if (gameData is not null) world = new GameWorld(server, gameData, names, logger: logger, receipts: receipts);
            server.Start();
        }
        catch
        {
            server.Dispose();
            world?.Dispose();
            world = null;
            throw;
        }
        return Task.FromResult(server);
    }

    private static T? Started<T>(Task<T>? start) where T : class => start is { IsCompletedSuccessfully: true } ? start.Result : null;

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

    /// <summary>Stops the servers that run and waits until they are down.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Game is not null) await Game.DisposeAsync();
        World?.Dispose();
        World = null;
        if (Report is not null) await Report.DisposeAsync();
        if (Update is not null) await Update.DisposeAsync();
        if (Account is not null) await Account.DisposeAsync();
        Account = null;
        Game = null;
        Report = null;
        Update = null;
    }
}
