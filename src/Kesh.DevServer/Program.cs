/*
 * Starts the local servers from the command line and keeps them running until Ctrl+C. Arguments
 * are parsed first, so a bad option or a help request ends the run before a server is started.
 * After DevServers.StartAsync returns, Main prints where the running servers listen and waits on a
 * task that the Ctrl+C handler completes; leaving the block then disposes them. The exit code is 0
 * for help or a normal stop and 2 for a failure handled here.
 */
using Microsoft.Extensions.Logging;

namespace Kesh.DevServer;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var options = DevServerOptions.Parse(args, out var error);
        if (error is not null)
        {
            Console.Error.WriteLine($"Kesh.DevServer: {error}");
            Console.Error.WriteLine(DevServerOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(DevServerOptions.Usage);
            return 0;
        }

        using var logging = LoggerFactory.Create(builder => builder.AddSimpleConsole(o => o.SingleLine = true));
        var stop = new TaskCompletionSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Without this the runtime would end the process at once and the servers would not be
            // disposed.
            e.Cancel = true;
            stop.TrySetResult();
        };

        DevServers servers;
        try
        {
            servers = await DevServers.StartAsync(options, logging);
        }
        catch (PortInUseException e)
        {
            // PortInUseException is an IOException, so its handler must stay ahead of the general
            // one, or the hint naming the option would be lost.
            string option = e.Server switch
            {
                DevServerKind.Update => "--update-port",
                DevServerKind.Report => "--report-port",
                DevServerKind.Account => "--account-port",
                _ => "--game-port",
            };
            Console.Error.WriteLine($"Kesh.DevServer: {e.Message}; start with {option} N (0 takes any free port)");
            return 2;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Kesh.DevServer: {e.Message}");
            return 2;
        }
        await using (servers)
        {
            if (servers.Update is { } update) Console.WriteLine($"update server on 127.0.0.1:{update.Port} serving {update.Folder}");
            if (servers.Report is { } report) Console.WriteLine($"report server on 127.0.0.1:{report.Port} keeping {report.DataFolder}");
            if (servers.Game is { } game) Console.WriteLine($"game server on 127.0.0.1:{game.Port}");
            if (servers.Account is { } account) Console.WriteLine($"account service on 127.0.0.1:{account.Port}");
            await stop.Task;
        }
        return 0;
    }
}
