/*
 * Runs the game server on the port given on the command line until Ctrl+C; Main then returns,
 * which disposes the server first and the logging after it.
 */
using Kesh.DevServer.Game;
using Microsoft.Extensions.Logging;

namespace Kesh.DevServer;

public static class Program
{
    private const string Usage = "Usage: Kesh.DevServer --game-port N   (N = 0 takes any free port)";

    public static async Task<int> Main(string[] args)
    {
        int? gamePort = null;
        for (int i = 0; i < args.Length; i++)
        {
            // The value must follow the option and lie in 0 to 65535, so "--game-port 70000"
            // reaches the error below and exits with 2.
            if (args[i] == "--game-port" && i + 1 < args.Length && int.TryParse(args[i + 1], out int port) && port is >= 0 and <= 65535)
            {
                gamePort = port;
                i++;
                continue;
            }
            Console.Error.WriteLine($"Unknown or malformed option: {args[i]}");
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (gamePort is null)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        using var logging = LoggerFactory.Create(builder => builder.AddSimpleConsole(o => o.SingleLine = true));
        var stop = new TaskCompletionSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Without this the runtime would end the process at once and skip the disposals in
            // Main.
            e.Cancel = true;
            stop.TrySetResult();
        };

        await using var game = new GameServer(gamePort.Value, logging.CreateLogger("game"));
        game.Start();
        Console.WriteLine($"game server on 127.0.0.1:{game.Port}");
        await stop.Task;
        return 0;
    }
}
