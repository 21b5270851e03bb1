/*
 * Checks how a LuaMonoBehaviour ties a scene object to the table of a Lua module: binding, engine
 * events, the hide layer, failures and delayed calls. The constructor starts the scripts before a
 * test body runs, and xUnit builds a new instance, and so a new fixture, for each test.
 * BridgeScripts.Events() hands over the recorded events and empties the record, so a read covers
 * only what happened since the last one. That is why some tests read once just to drop old events
 * before they act.
 */
using Kesh.Engine;
using Kesh.Shell.Script;

namespace Kesh.Shell.Tests.Script;

public sealed class LuaMonoBehaviourTests : IDisposable
{
    private readonly ScriptFixture f = new();

    public LuaMonoBehaviourTests() => f.Start(BridgeScripts.All());

    public void Dispose() => f.Dispose();

    private static LuaMonoBehaviour Bound(string module = "probe")
    {
        var c = new SceneObject("bound").AddComponent<LuaMonoBehaviour>();
        c.DoFile(module);
        return c;
    }

    [Fact]
    public void A_component_made_with_its_module_set_binds_and_gets_one_more_enable_from_the_engine()
    {
        var template = ObjectTemplate.Parse("""{ "name": "Hero", "components": [ { "type": "LuaMonoBehaviour", "fields": { "m_LuaClassName": "probe" } } ] }""", "hero");
        var hero = template.Instantiate();
        Assert.Equal("Start,OnEnable,OnEnable", BridgeScripts.Events());
        var c = hero.GetComponent<LuaMonoBehaviour>()!;
        Assert.Equal("probe", c.LuaClassName);
        ScriptFixture.Run("return nil");
        var table = c.GetLuaTable()!;
        Assert.Same(c, table["this"]);
        Assert.Same(hero, table["gameObject"]);
        Assert.Same(hero.transform, table["transform"]);
        f.Host.RunFrame();
        // Fixed steps may run before the first Update of a frame, so they are cut out:
        // "FixedUpdate,Update" becomes "Update".
        Assert.StartsWith("Update", BridgeScripts.Events().Replace("FixedUpdate,", ""));
    }

    [Fact]
    public void The_hide_layer_stops_frame_calls_with_one_disable_and_leaving_it_enables_once()
    {
        var c = Bound();
        f.Host.RunFrame();
        BridgeScripts.Events();
        // Layer 8 hides the component without SetActive: the object stays active while its table
        // is told OnDisable. Layer 9, used below, does not hide.
        c.gameObject.layer = 8;
        f.Host.RunFrame();
        // The fixed steps of that frame still go by the layer the last frame saw.
        Assert.Equal("OnDisable", BridgeScripts.Events().Replace("FixedUpdate,", ""));
        f.Host.RunFrames(3);
        Assert.Equal("", BridgeScripts.Events());
        c.gameObject.layer = 9;
        f.Host.RunFrame();
        var events = BridgeScripts.Events().Split(',');
        // The position matters: this frame's fixed steps still go by the hidden layer and send
        // nothing, so OnEnable comes ahead of the other calls.
        Assert.Equal("OnEnable", events[0]);
        Assert.Contains("Update", events);
        Assert.Contains("LateUpdate", events);
    }

    [Fact]
    public void DoFile_of_the_bound_module_keeps_the_table_unless_forced()
    {
        var c = Bound();
        BridgeScripts.Events();
        int loads = (int)ScriptFixture.Global("loads")!;
        var table = c.GetLuaTable();
        Assert.Same(table, c.DoFile("probe"));
        // The global goes up by one when the module's code runs, so an unchanged count shows that
        // DoFile returned the table it had without running the file.
        Assert.Equal(loads, (int)ScriptFixture.Global("loads")!);
        Assert.Equal("", BridgeScripts.Events());

        var again = c.DoFile("probe", true);
        Assert.NotSame(table, again);
        Assert.Equal(loads + 1, (int)ScriptFixture.Global("loads")!);
        Assert.Equal("Start,OnEnable", BridgeScripts.Events());
    }

    [Fact]
    public void Binding_an_inactive_object_activates_it_briefly()
    {
        var go = new SceneObject("sleeper");
        go.SetActive(false);
        var c = go.AddComponent<LuaMonoBehaviour>();
        c.DoFile("probe");
        // Start and one OnEnable belong to the binding. Switching the object on and off again adds
        // the other OnEnable and the OnDisable, and leaves activeSelf false.
        Assert.Equal("Start,OnEnable,OnEnable,OnDisable", BridgeScripts.Events());
        Assert.False(go.activeSelf);
    }

    [Fact]
    public void Modules_that_return_no_table_or_fail_leave_the_component_as_it_was()
    {
        var c = Bound("plain");
        Assert.Null(c.GetLuaTable());
        Assert.Equal("plain", c.LuaClassName);
        Assert.DoesNotContain(f.Log.Entries, e => e.Kind is LogKind.Error or LogKind.Warning);

        var probe = Bound();
        var table = probe.GetLuaTable();
        probe.DoFile("broken");
        Assert.Same(table, probe.GetLuaTable());
        // Only the table survives a failed load: the name has moved on to "broken" while
        // GetLuaTable still returns probe's table.
        Assert.Equal("broken", probe.LuaClassName);
        var error = Assert.Single(f.Log.Entries, e => e.Kind == LogKind.Error);
        Assert.Contains("cannot load", error.Message);
        Assert.Contains("\nLua (at broken.lua:2)", error.Message);
    }

    [Fact]
    public void Event_errors_are_warnings_and_the_frame_goes_on()
    {
        Bound("noisy");
        var probe = Bound();
        f.Host.RunFrames(2);
        // Two frames give two warnings: a failing Update is logged each time and does not unbind
        // the component.
        Assert.Equal(2, f.Log.Messages(LogKind.Warning).Count(m => m.Contains("noisy update") && m.Contains("Lua (at noisy.lua:1)\nstack traceback:")));
        Assert.Contains("Update", BridgeScripts.Events());
        EngineObject.DestroyImmediate(probe.gameObject);
        Assert.EndsWith("OnDestroy", BridgeScripts.Events());
    }

    [Theory]
    [InlineData("", "<no source>")]
    [InlineData("x", "x")]
    [InlineData("main:3: ", "main:3")]
    public void Failures_are_formatted_with_their_source(string source, string shown)
    {
        var e = new InvalidOperationException("boom") { Source = source };
        Assert.Equal($"boom\nLua (at {shown})", LuaMonoBehaviourBase.FormatException(e));
    }

    [Fact]
    public void Without_running_scripts_the_game_restarts_from_the_boot_scene()
    {
        int starts = 0;
        Scenes.Register("start", _ => starts++);
        KeshLuaManager.Instance!.gameObject.GetComponent<KeshLuaManager>();
        // The manager must be gone before DoFile is called, which then loads the "start" scene
        // once and binds no table.
        EngineObject.DestroyImmediate(KeshLuaManager.Instance);
        var c = new SceneObject("early").AddComponent<LuaMonoBehaviour>();
        c.DoFile("probe");
        Assert.Equal(1, starts);
        Assert.Null(c.GetLuaTable());
    }

    [Fact]
    public void Delayed_calls_run_after_their_wait_and_cancelled_ones_never()
    {
        var c = Bound();
        var co = c.gameObject.AddComponent<KeshLuaCoroutine>();
        KeshLuaManager.MainState!.SetGlobal("comp", c);
        KeshLuaManager.MainState.SetGlobal("co", co);
        // CancelCoroutine gets no arguments here, yet it stops the call scheduled with 'x'. The
        // 'kept' call shares the same wait and still runs, so the wait alone does not select what
        // is cancelled; the function counts too.
        ScriptFixture.Run("""
            local function put(...) events[#events + 1] = table.concat({ ... }, '+') end
            events = {}
            comp:LuaInvoke(0.5, put, { 'late', 'call' })
            wait = WaitForSeconds(0.2)
            comp:RunCoroutine(wait, put, { 'kept' })
            cancelled = function(x) events[#events + 1] = 'cancelled' end
            comp:RunCoroutine(wait, cancelled, { 'x' })
            comp:RunCoroutine(nil, put, nil)
            co:ExecuteWhen(nil, function(p) events[#events + 1] = 'when:' .. tostring(p) end, nil)
            comp:CancelCoroutine(wait, cancelled, nil)
            comp:StartRoutine(function() coroutine.yield(WaitForSeconds(0.4)) events[#events + 1] = 'routine' end)
            """);
        f.Host.RunFrame();
        var first = BridgeScripts.Events().Split(',');
        // With a nil wait the call has run by the next frame, and nil arguments pass nothing to
        // put, so table.concat yields this empty string.
        Assert.Contains("", first);
        Assert.Contains("when:nil", first);
        f.Host.RunSeconds(0.6f);
        var later = BridgeScripts.Events().Split(',').Where(e => !e.Contains("Update")).ToList();
        // The order follows the waits, not the scheduling: 0.2 s, 0.4 s, then 0.5 s, all within
        // the 0.6 s run.
        Assert.Equal(["kept", "routine", "late+call"], later);
    }
}
