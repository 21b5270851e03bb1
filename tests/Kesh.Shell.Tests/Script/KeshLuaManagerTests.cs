/*
 * Tests the script manager from binding to a running game. Init starts a load spread over frames:
 * it binds with progress reports, reads the bundle, runs "main" and from then on calls the update
 * function once a frame. The fixture supplies bundles, records log lines and progress ticks, and
 * steps the host, so tests wait for logged milestones instead of fixed times. Later tests cover
 * restarting, quitting midway, bad bundles and script errors.
 */
using Kesh.Engine;
using Kesh.Lua;
using Kesh.Shell.Core;
using Kesh.Shell.Script;

namespace Kesh.Shell.Tests.Script;

public sealed class KeshLuaManagerTests : IDisposable
{
    private readonly ScriptFixture f = new();

    public void Dispose() => f.Dispose();

    [Theory]
    [InlineData("a.b", "a_b")]
    [InlineData("a/b", "a_b")]
    [InlineData("game.LuaGameManager", "game_LuaGameManager")]
    [InlineData("ui/login.Main", "ui_login_Main")]
    [InlineData("Main", "Main")]
    public void Module_names_map_to_keys(string name, string key) => Assert.Equal(key, KeshLuaManager.ModuleKey(name));

    [Fact]
    public void First_start_binds_with_progress_then_runs_main_and_the_update_function()
    {
        // The main script requires a second module and installs a per-frame counter, so one start
        // covers module lookup, calls from script into the shell and the update hook.
        var manager = f.Start(ScriptFixture.Scripts(
            ("main", "started = true; require('game.lib'); frames = 0; KeshLuaManager.Instance.updateFn = function() frames = frames + 1 end"),
            ("game_lib", "libLoaded = (libLoaded or 0) + 1; return {}")));

        // Only the milestones are kept, since other info lines may fall between them; their order
        // is what matters.
        var infos = f.Infos().Where(m => m is "lua doInit" or "lua doInit1" or "DoMain1" or "DoMain2" or "tick 100" || m.StartsWith("luaPath:")).ToList();
        Assert.Equal(["lua doInit", "tick 100", "lua doInit1", "luaPath:file://" + f.BundlePath, "DoMain1", "DoMain2"], infos);

        // Progress starts at 0 and 2 and ends at 100; the values between are multiples of 5 that
        // rise without repeats.
        Assert.Equal([0, 2], f.Ticks.Take(2));
        Assert.Equal(100, f.Ticks[^1]);
        var middle = f.Ticks.Skip(2).SkipLast(1).ToList();
        Assert.NotEmpty(middle);
        Assert.All(middle, v => Assert.Equal(0, v % 5));
        Assert.Equal(middle.OrderBy(v => v).Distinct(), middle);
        // One frame passes after each report.
        var frames = f.TickFrames.Skip(2).ToList();
        Assert.Equal(f.TickFrames[0], f.TickFrames[1]);
                // Distinct frame numbers show that the load gives way after each later report, so
                // the progress can be drawn; only the first two share a frame.
                Assert.Equal(frames.Distinct(), frames);

        Assert.True(manager.isReady);
        Assert.Equal(true, ScriptFixture.Global("started"));
        // The counter may already have advanced by the time Start returns, so the check is on the
        // five frames added, not on a total.
        int before = (int)ScriptFixture.Global("frames")!;
        f.Host.RunFrames(5);
        Assert.Equal(before + 5, (int)ScriptFixture.Global("frames")!);
    }

    [Fact]
    public void Strings_files_and_functions_from_scripts()
    {
        var manager = f.Start(ScriptFixture.Scripts(("main", "tools = { twice = function(x) return 2 * x end }"), ("pair", "return 1, 'two'"), ("single", "return 5"), ("nothing", "x = 1")));
        Assert.Null(manager.DoString(""));
        Assert.Null(manager.DoString(null));
        Assert.Equal(3, manager.DoString("return 3"));
        // Several return values arrive as an array, a single one arrives bare and none gives null.
        // A missing file and a script error also give null, and the error text goes to the log.
        Assert.Equal(new object?[] { 1, "two" }, (object?[])manager.DoFile("pair")!);
        Assert.Equal(5, manager.DoFile("single"));
        Assert.Null(manager.DoFile("nothing"));
        Assert.Null(manager.DoFile("missing"));
        Assert.Null(manager.DoString("error('boom')"));
        Assert.True(f.Log.Contains("boom"));
        using var twice = manager.GetLuaFunction("tools.twice")!;
        Assert.Equal(8, twice.Call(4)[0]);
        Assert.Null(manager.GetLuaFunction("tools.none"));
        string key = "x";
        Assert.Null(KeshLuaManager.Loader("not.there", ref key));
        // A failed lookup must leave the caller's key as it was, as well as returning null.
        Assert.Equal("x", key);
    }

    [Fact]
    public void A_restart_reads_new_texts_keeps_loaded_modules_and_runs_main_once_more()
    {
        var manager = f.Start(ScriptFixture.Scripts(("main", "mains = (mains or 0) + 1; lib = require('lib')"), ("lib", "return { version = 1 }")));
        int ticks = f.Ticks.Count;
        f.WriteScripts(ScriptFixture.Scripts(("main", "mains = (mains or 0) + 1; lib = require('lib')"), ("lib", "return { version = 2 }")));
        f.Log.Clear();
        // The old log was cleared above, so the "DoMain2" awaited below can only come from the
        // restart.
        manager.Init(null);
        // Asked again before the first restart finished: only one of them runs "main".
        manager.Init(null);
        Assert.True(f.RunUntil(() => f.Log.Contains("DoMain2")));
        f.Host.RunFrames(5);
        Assert.Equal(1, f.Infos().Count(m => m == "DoMain1"));
        // Two rather than one shows that the script state survived the restart, and two rather
        // than three that the doubled request ran "main" once.
        Assert.Equal(2, ScriptFixture.Global("mains"));
        // A module that was already required keeps its old table, so this stays 1, while dofile
        // goes to the newly read text and gives 2.
        Assert.Equal(1, ScriptFixture.Run("return lib.version"));
        Assert.Equal(2, ScriptFixture.Run("return dofile('lib').version"));
        // No new ticks and no "lua doInit" mean that a restart skips the binding stage.
        Assert.Equal(ticks, f.Ticks.Count);
        Assert.DoesNotContain("lua doInit", f.Infos());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(12)]
    public void Quitting_while_binding_is_clean(int frames)
    {
        f.WriteScripts(ScriptFixture.Scripts(("main", "started = true")));
        KeshLuaManager.Instance!.Init(null);
        f.Host.RunFrames(frames);
        Assert.Contains("lua doInit", f.Infos());
        // Confirms that binding is still under way after the given frames, so that the host really
        // is disposed in the middle of it.
        Assert.DoesNotContain("lua doInit1", f.Infos());
        f.Host.Dispose();
        Assert.Empty(f.Log.Messages(LogKind.Error));
        Assert.Empty(f.Log.Messages(LogKind.Warning));
        // Disposing the host must also drop the script state, without logging an error or a
        // warning on the way.
        Assert.Null(KeshLuaManager.MainState);
    }

    [Fact]
    public void A_bundle_under_the_wrong_key_ends_the_load_before_main()
    {
        f.WriteScripts(ScriptFixture.Scripts(("main", "started = true")), key: new byte[16]);
        var manager = KeshLuaManager.Instance!;
        manager.Init(null);
        Assert.True(f.RunUntil(() => f.Log.Entries.Any(e => e.Kind == LogKind.Error && e.Message.Contains("lua.u3d"))));
        // The extra frames give a load that wrongly carried on time to reach "main" before its
        // absence is checked.
        f.Host.RunFrames(10);
        Assert.DoesNotContain("DoMain1", f.Infos());
        Assert.False(manager.isReady);
        Assert.Null(ScriptFixture.Global("started"));
    }

    [Fact]
    public void A_missing_bundle_still_runs_main_which_is_reported_missing()
    {
        // No bundle is written here. Unlike one that can't be deciphered, a missing bundle doesn't
        // stop the load: the manager becomes ready and the error concerns "main".
        var manager = KeshLuaManager.Instance!;
        manager.Init(null);
        Assert.True(f.RunUntil(() => f.Log.Contains("DoMain2")));
        Assert.True(manager.isReady);
        Assert.Contains(f.Log.Entries, e => e.Kind == LogKind.Error && e.Message.Contains("main"));
    }

    [Fact]
    public void An_update_function_error_is_logged_and_the_game_goes_on()
    {
        f.Start(ScriptFixture.Scripts(("main", "n = 0; KeshLuaManager.Instance.updateFn = function() n = n + 1; if n == 2 then error('tick failed') end end")));
        f.Host.RunFrames(4);
        // The second call raises after counting, so reaching 4 after four frames shows that the
        // function stays installed and is called again.
        Assert.Equal(4, ScriptFixture.Global("n"));
        Assert.Contains(f.Log.Entries, e => e.Kind == LogKind.Warning && e.Message.Contains("tick failed"));
    }

    [Fact]
    public void Callbacks_of_the_shell_accept_script_functions()
    {
        f.Start(ScriptFixture.Scripts(("main", "")));
        ScriptFixture.Run("KeshGameClient.Instance.OnGetServerMessage = function(body, id) got = body .. ':' .. id end");
        // The script function is held as an ordinary delegate and called from C#. The bytes reach
        // it as a script string, since joining them with ".." works, and the number 7 is converted
        // to text.
        Kesh.Shell.Net.KeshGameClient.Instance!.OnGetServerMessage!(ScriptFixture.Utf8("hello"), 7);
        Assert.Equal("hello:7", ScriptFixture.Global("got"));
        // Two types share the name Node, so the nested one must be reachable through WorldMap
        // without replacing the global one.
        Assert.Equal(true, ScriptFixture.Run("return KeshSingleton.GetLuaSingleton ~= nil and AssetBundleManager ~= nil and ObjectPool ~= nil and Node ~= nil and WorldMap.Node ~= nil and Node ~= WorldMap.Node"));
    }
}
