/*
 * Runs the game executable on a temporary script folder and reads its log to check that edited
 * modules take effect while it runs. The reload test starts the process itself, since it has to
 * edit files between start and exit. Callbacks put the error stream into a queue, and WaitFor
 * polls that queue for the line each edit should cause. A wait looks only past the index it is
 * given, so a line from an earlier step cannot satisfy a later one.
 */
using System.Collections.Concurrent;
using System.Diagnostics;

namespace Kesh.Game.Tests;

/// <summary>The development option in a real game process: scripts from a folder, changed modules reloaded.</summary>
public sealed class ScriptFolderRunTests : IDisposable
{
    /// <summary>
    /// The update function looks up the global Clock and its Tick field on each call instead of
    /// holding the function, so a Tick replaced in that table takes effect at the next call.
    /// </summary>
    private const string Main = """
        Clock = require("game.Clock")
        KeshLuaManager.Instance.updateFn = function() Clock.Tick() end
        """;

    private readonly string scripts = Directory.CreateTempSubdirectory("kesh-scripts-").FullName;
    private readonly string dataDir = Directory.CreateTempSubdirectory("kesh-game-").FullName;

    public void Dispose()
    {
        Directory.Delete(scripts, recursive: true);
        Directory.Delete(dataDir, recursive: true);
    }

    // Says its word once, and again whenever the word changes.
    private static string Clock(string word) => $$"""
        local M = {}
        function M.Tick()
          local word = "{{word}}"
          if M.last ~= word then
            M.last = word
            EngineLog.Info("clock " .. word .. " at frame " .. GameClock.frameCount)
          end
        end
        return M
        """;

    /// <summary>
    /// The path is relative to the script folder. An existing file is overwritten, which is how the
    /// test edits a module.
    /// </summary>
    private void Write(string path, string text)
    {
        string full = Path.Combine(scripts, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    [Fact]
    public void The_help_names_the_development_option()
    {
        var (code, output, _) = GameProcess.Run(["--help"]);
        Assert.Equal(0, code);
        Assert.Contains("--scripts DIR", output);
        Assert.Contains("(development)", output);
    }

    [Fact]
    public void A_module_changed_while_the_game_runs_is_reloaded_and_a_broken_edit_keeps_it_running()
    {
        // Both files must exist before the game starts, because main.lua requires game.Clock in
        // its first line.
        Write("main.lua", Main);
        Write("game/Clock.lua", Clock("v1"));
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // At 60 frames a second, 3600 frames last about a minute: long enough for the edits, yet
        // the game still ends by itself.
        foreach (var a in new[] { GameProcess.ExecutablePath, "--headless", "--scene", "scripts", "--scripts", scripts, "--data", dataDir, "--frames", "3600", "--no-local-servers" })
            psi.ArgumentList.Add(a);
        var lines = new ConcurrentQueue<string>();
        using var game = new Process { StartInfo = psi };
        // The callbacks run on other threads, hence the concurrent queue. Null data marks the end
        // of the stream, not a line.
        game.ErrorDataReceived += (_, e) => { if (e.Data is not null) lines.Enqueue(e.Data); };
        // The output is not needed, but a redirected pipe that nobody reads can fill up and block
        // the game.
        game.OutputDataReceived += (_, e) => { };
        game.Start();
        game.BeginErrorReadLine();
        game.BeginOutputReadLine();
        try
        {
            int at = WaitFor(lines, -1, l => l.StartsWith("clock v1 at frame"));
            Assert.Contains(lines, l => l.StartsWith("[warn] scripts are read from"));

            Write("game/Clock.lua", Clock("v2"));
            at = WaitFor(lines, at, l => l == "scripts: reloaded game/Clock.lua");
            WaitFor(lines, at, l => l.StartsWith("clock v2 at frame"));

            // The parameter list is never closed, so the parser gives up at "return" on the third
            // line, which is the 3 in the expected message.
            Write("game/Clock.lua", "local M = {}\nfunction M.Tick(\nreturn M");
            at = WaitFor(lines, at, l => l.StartsWith("[error] scripts: game/Clock.lua:3:"));
            Assert.Contains("the previous version of game/Clock.lua keeps running", lines.ElementAt(at));

            Write("game/Clock.lua", Clock("v3"));
            WaitFor(lines, at, l => l.StartsWith("clock v3 at frame"));
            Assert.False(game.HasExited, string.Join("\n", lines));
        }
        finally
        {
            // A failed assertion leaves the game running, so it is killed here. Waiting for its
            // exit comes before Dispose deletes the folders it reads.
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            game.WaitForExit();
        }
    }

    /// <summary>The index of the first line after line <paramref name="after"/> that matches; fails after 30 s.</summary>
    private static int WaitFor(ConcurrentQueue<string> lines, int after, Func<string, bool> match)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            // Lines are only ever appended, so an index returned by one call still names the same
            // line in the next.
            int i = 0;
            foreach (string line in lines)
            {
                if (i > after && match(line)) return i;
                i++;
            }
            Thread.Sleep(50);
        }
        Assert.Fail("not seen in the game's log:\n" + string.Join("\n", lines));
        return -1;
    }
}
