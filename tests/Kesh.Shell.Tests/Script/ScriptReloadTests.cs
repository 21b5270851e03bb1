/*
 * Runs the game on a folder of Lua files and edits them while it runs. Main installs an update
 * function that stores Town's word in the global "said", so reading that global after a frame
 * tells which version of the module is live. A test writes a file, waits for the log entry that
 * reports the outcome, runs a frame and then looks at the Lua state. The wait comes first because
 * the change is picked up at no fixed frame.
 */
using Kesh.Engine;
using Kesh.Shell.Script;

namespace Kesh.Shell.Tests.Script;

public sealed class ScriptReloadTests : IDisposable
{
    /// <summary>
    /// Town.Tick is looked up on the table at each call, so a function replaced inside that table
    /// takes effect. A Tick kept in a local would stay the old one.
    /// </summary>
    private const string Main = """
        Town = require("game.Town")
        KeshLuaManager.Instance.updateFn = function() said = Town.Tick() end
        """;

    /// <summary>
    /// The text sets ticks to 0, so a count that goes on after a reload shows that the old value
    /// was kept over the new file's.
    /// </summary>
    private static string Town(string word) => $$"""
        local M = { ticks = 0 }
        function M.Tick()
          M.ticks = M.ticks + 1
          return "{{word}}"
        end
        return M
        """;

    private const string Hero = """
        local Hero = { steps = 0 }
        function Hero:Update() self.steps = self.steps + 1 heroSays = "v1" end
        function Hero:Start() starts = (starts or 0) + 1 end
        return Hero
        """;

    private readonly ScriptFolderRun run = new(("main.lua", Main), ("game/Town.lua", Town("v1")), ("game/Hero.lua", Hero));

    public void Dispose() => run.Dispose();

    private static object? Lua(string code) => ScriptFixture.Run(code);

    [Fact]
    public void Modules_without_a_file_in_the_folder_come_from_the_packaged_bundle_and_files_come_first()
    {
        run.Write("game/Extra.lua", "return 'folder'");
        // "main" and "game_Extra" exist in both places, and the packaged main fails if it runs.
        // Only ProtoSchema has to come from the bundle.
        run.Start(new Dictionary<string, string>
        {
            ["main"] = "error('the packaged main runs in a development run')",
            ["game_Extra"] = "return 'bundle'",
            ["game_net_ProtoSchema"] = "return { made = 'by the build' }",
        });
        run.Host.RunFrames(3);
        Assert.Equal("v1", Lua("return said"));
        Assert.Equal("folder by the build", Lua("return require('game.Extra') .. ' ' .. require('game.net.ProtoSchema').made"));
    }

    [Fact]
    public void A_changed_module_runs_its_new_function_next_frame_and_a_broken_edit_keeps_the_last_good_one()
    {
        run.Start();
        run.Host.RunFrames(3);
        Assert.Equal("v1", Lua("return said"));
        Assert.Contains("scripts are read from", string.Join("\n", run.Log.Messages(LogKind.Warning)));

        run.Write("game/Town.lua", Town("v2"));
        run.WaitFor(LogKind.Info, "scripts: reloaded game/Town.lua");
        run.Host.RunFrame();
        Assert.Equal("v2", Lua("return said"));
        // The table main holds is the one require keeps, refreshed in place: its count went on.
        Assert.Equal(true, Lua("return rawequal(Town, package.loaded['game.Town']) and Town.ticks > 3"));

        run.Write("game/Town.lua", "local M = {}\nfunction M.Tick() return 'v3' end\nreturn M end");
        string syntax = run.WaitFor(LogKind.Error, "game/Town.lua:3:");
        Assert.Contains("the previous version of game/Town.lua keeps running", syntax);
        run.Host.RunFrames(2);
        Assert.Equal("v2", Lua("return said"));

        run.Write("game/Town.lua", "local M = {}\nerror('town is closed')\nreturn M");
        string failed = run.WaitFor(LogKind.Error, "game/Town.lua:2: town is closed");
        Assert.Contains("stack traceback:", failed);
        run.Host.RunFrame();
        Assert.Equal("v2", Lua("return said"));

        // The same reload message was logged for v2. Write moves the log mark, without which the
        // wait would return at once on that old entry.
        run.Write("game/Town.lua", Town("v4"));
        run.WaitFor(LogKind.Info, "scripts: reloaded game/Town.lua");
        run.Host.RunFrame();
        Assert.Equal("v4", Lua("return said"));
    }

    [Fact]
    public void A_component_bound_to_a_changed_module_keeps_its_table_and_state_and_gets_no_second_start()
    {
        run.Start();
        var hero = new SceneObject("Hero").AddComponent<LuaMonoBehaviour>();
        hero.DoFile("game.Hero");
        var table = hero.GetLuaTable()!;
        run.Host.RunFrames(3);
        Assert.Equal("v1", Lua("return heroSays"));

        // Replace needs this exact text in Hero. If the spacing there changes, it changes nothing
        // and heroSays stays "v1".
        run.Write("game/Hero.lua", Hero.Replace("self.steps + 1 heroSays = \"v1\"", "self.steps + 100 heroSays = \"v2\""));
        run.WaitFor(LogKind.Info, "scripts: reloaded game/Hero.lua");
        run.Host.RunFrame();
        Assert.Equal("v2", Lua("return heroSays"));
        Assert.Same(table, hero.GetLuaTable());
        // Steps counted before the edit are kept: 3 plus 100 gives 103, while a count restarted at
        // 0 would be only 100 after one new Update.
        Assert.True(table.Get<int>("steps") > 100);
        Assert.Same(hero, table["this"]);
        Assert.Equal(1, Lua("return starts"));
    }

    [Fact]
    public void Without_a_watcher_the_stamps_are_compared_once_a_second()
    {
        run.Start();
        string other = Directory.CreateTempSubdirectory("kesh-stamps-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(other, "game"));
            File.WriteAllText(Path.Combine(other, "game", "Town.lua"), Town("v1"));
            // This reloader shares the running Lua state but reads another folder, so the run's
            // own folder never sees the edit. It is disposed at the end of the try block, before
            // finally deletes the folder.
            using var stamps = new ScriptReloader(new ScriptFolder(other), KeshLuaManager.MainState!, watch: false);
            run.Host.RunFrames(2);
            // The edit below bypasses run.Write, so the log mark has to be set by hand.
            run.MarkLog();
            File.WriteAllText(Path.Combine(other, "game", "Town.lua"), Town("from stamps"));
            run.WaitFor(LogKind.Info, "scripts: reloaded game/Town.lua");
            run.Host.RunFrame();
            Assert.Equal("from stamps", Lua("return said"));
        }
        finally
        {
            Directory.Delete(other, recursive: true);
        }
    }

    [Fact]
    public void A_file_no_loaded_module_uses_is_only_noted_and_main_is_not_run_again()
    {
        run.Start();
        run.Write("game/Later.lua", "return { ready = true }");
        run.WaitFor(LogKind.Info, "game/Later.lua changed; no loaded module uses it");
        // Main has run, yet it does not count as a loaded module, so its edit is logged and not
        // executed.
        run.Write("main.lua", Main + "\nmainAgain = true");
        run.WaitFor(LogKind.Info, "main.lua changed; no loaded module uses it");
        Assert.Null(Lua("return mainAgain"));
        Assert.Equal(true, Lua("return require('game.Later').ready"));
    }
}
