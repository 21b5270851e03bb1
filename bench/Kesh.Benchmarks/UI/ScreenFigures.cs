/*
 * Runs the game as a child process on a temporary copy of its scripts and reports the frame
 * figures it prints for each screen. Run finds the game, appends the Lua driver to the copied
 * main.lua, starts the process through RunGame and filters the captured output. The driver's
 * closing log message is how Run learns that the whole plan was shown. Whatever the outcome, the
 * temporary folder is deleted at the end.
 */
using System.Diagnostics;

namespace Kesh.Benchmarks.UI;

/// <summary>
/// The frame figures of each screen of the sample game: the game (Release) runs with --stats and the
/// shipped scripts from a copy of content/lua whose entry adds a driver: after the login it shows
/// the town, chat, dungeon, world map and settings in turn, each for a fixed number of frames with
/// nothing touched (the screen at rest), then quits. The game prints one line per screen; this
/// prints them with the peak memory. With a display the window draws (real renderer figures);
/// without one the run is headless.
/// </summary>
public static class ScreenFigures
{
    public const string Command = "screen-figures";

    /// <summary>Frames each screen runs; beyond the game's warm-up of 120 frames, which the allocation figures leave out.</summary>
    private const int FramesPerScreen = 600;

    /// <summary>
    /// The driver visits the screens in this order, and the report looks for the same names in the
    /// game's output.
    /// </summary>
    private static readonly string[] Plan = ["town", "chat", "dungeon", "world", "settings"];

    /// <summary>
    /// Lua appended to main.lua, with doubled braces marking the C# values and single ones
    /// belonging to Lua. It wraps the existing update function, which still runs first each frame.
    /// Step 0 waits for the login screen and starts the login once, guarded by loggingIn; a failed
    /// login goes on with an offline hero. After that a frame counts only when no fade is running
    /// and the planned screen is current, so transitions do not shorten a screen's 600 frames.
    /// </summary>
    private static string Driver => $$"""

        -- Added by the screen-figures run: each screen in turn, at rest, then quit.
        do
          local Screens = require("game.ui.Screens")
          local plan = { {{string.Join(", ", Plan.Select(p => "\"" + p + "\""))}} }
          local step, frames, loggingIn = 0, 0, false
          local inner = KeshLuaManager.Instance.updateFn
          KeshLuaManager.Instance.updateFn = function()
            inner()
            if Screens.IsFading() then return end
            if step == 0 then
              if Screens.currentName ~= "login" or loggingIn then return end
              loggingIn = true
              require("game.net.Login").Start(function(ok, result)
                local context = Screens.context
                if ok then
                  context.hero, context.net = result.hero, require("game.net.GameNet")
                else
                  context.hero = require("game.ui.LoginScreen").OfflineHero()
                end
                step = 1
                Screens.Show(plan[1])
              end)
              return
            end
            if Screens.currentName ~= plan[step] then return end
            frames = frames + 1
            if frames < {{FramesPerScreen}} then return end
            frames = 0
            step = step + 1
            if plan[step] == nil then
              EngineLog.Info("screen figures: done")
              App.Quit()
            else
              Screens.Show(plan[step])
            end
          end
        end
        """;

    /// <summary>
    /// Returns 0 when the figures were printed, 1 when the run did not finish its plan and 2 when
    /// the game is not found. A path in args[1] takes precedence over the repository's own build.
    /// </summary>
    public static int Run(string[] args)
    {
        string? game = args.Length > 1 ? args[1] : Repository.Game();
        if (game is null || !File.Exists(game))
        {
            Console.Error.WriteLine("Kesh.Game.dll not found: build it first (dotnet build -c Release src/Kesh.Game) or pass its path");
            return 2;
        }
        bool window = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        Console.WriteLine($"game: {game}");
        Console.WriteLine(Machine.Line());
        Console.WriteLine($"{(window ? "window" : "headless")}, uncapped, {FramesPerScreen} frames per screen at rest");

        string root = Directory.CreateTempSubdirectory("kesh-screens-").FullName;
        try
        {
            string scripts = Path.Combine(root, "lua");
            // The driver is appended to this copy, so the scripts in the repository stay
            // unchanged.
            CopyFolder(Path.Combine(Repository.Root()!, "content", "lua"), scripts);
            File.AppendAllText(Path.Combine(scripts, "main.lua"), Driver);
            string data = Path.Combine(root, "data");
            Directory.CreateDirectory(data);
            var (code, output, log) = RunGame(game, data, scripts, window);
            var lines = output.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
            // A zero exit code is not enough, because the game could end before the last screen;
            // the driver writes this message only after the plan has run out. It is looked for in
            // standard error, where a missing message also leads to the last 30 lines being shown.
            if (code != 0 || !log.Contains("screen figures: done", StringComparison.Ordinal))
            {
                Console.Error.WriteLine($"the run did not go through every screen (exit code {code}):");
                Console.Error.WriteLine(string.Join("\n", log.Split('\n').TakeLast(30)));
                return 1;
            }
            // The login screen is not in the plan, but the run passes through it, so it is
            // reported first. A screen without a line is shown as "none recorded" and does not
            // fail the run.
            foreach (var name in Plan.Prepend("login"))
            {
                var line = lines.FirstOrDefault(l => l.StartsWith($"frames [{name}]:", StringComparison.Ordinal));
                Console.WriteLine(line ?? $"frames [{name}]: none recorded");
            }
            foreach (var line in lines.Where(l => l.StartsWith("memory:", StringComparison.Ordinal) || l.StartsWith("lua heap", StringComparison.OrdinalIgnoreCase)))
                Console.WriteLine(line);
            return 0;
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static (int Code, string Out, string Err) RunGame(string game, string data, string scripts, bool window)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(game);
        // The plan needs 5 x 600 = 3000 counted frames, so the 20000 given here leaves room for
        // the login and the fades.
        string[] args =
        [
            .. window ? Array.Empty<string>() : ["--headless"],
            "--scene", "scripts", "--scripts", scripts, "--stats", "--fps", "0", "--frames", "20000",
            "--data", data, "--update-port", "0", "--report-port", "0", "--game-port", "0", "--account-port", "0",
        ];
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start");
        // Standard error is drained in the background while standard output is read to its end.
        // Reading them one after the other could hang both processes once the child filled the
        // pipe nobody was reading.
        var err = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output, err.Result);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            // Keeps the layout below the source folder: "game/ui/Screens.lua" lands at the same
            // relative path under the target. File.Copy does not overwrite, so the target must not
            // hold these files yet.
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
