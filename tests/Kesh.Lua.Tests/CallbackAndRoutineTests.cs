/*
 * Checks what happens when native code calls back into Lua: script functions stored in delegates
 * and events, and script functions run as routines that advance with the engine's frames. xUnit
 * builds a new instance per test, so the state, the host and the global `calc` start fresh. A test
 * typically assigns or starts something from a script, then invokes the delegate or steps frames
 * through `host`, and reads the outcome from Lua globals, return values or the recorded log.
 */
using Kesh.Engine;

namespace Kesh.Lua.Tests;

public sealed class CallbackAndRoutineTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly LuaState lua = new();
    private readonly Calculator calc = new();

    public CallbackAndRoutineTests()
    {
        // Scripts below name WaitForSeconds, Steps and the members of `calc` directly, so both
        // lists must be bound before a test body runs.
        lua.Classes.Bind(EngineBindList.Create(), new BindList("test", 1,
        [
            r => r.Class<Calculator>(),
            r => r.Class<Steps>(),
            r => r.Class<RoutineHost>(),
        ]));
        lua.SetGlobal("calc", calc);
    }

    public void Dispose()
    {
        // The state closes before the host, the reverse of the order in which the fields create
        // them.
        lua.Dispose();
        host.Dispose();
    }

    [Fact]
    public void ScriptFunctionsFillDelegatesOfEveryKind()
    {
        lua.DoString("""
            done = 0
            calc.OnDone = function() done = done + 1 end
            calc.Combine = function(a, b) return a * 10 + b end
            calc.Accept = function(s) return s == "yes" end
            calc.OnMessage = function(body, id) lastBody, lastId = body, id end
            """);
        calc.OnDone!();
        Assert.Equal(1, lua.GetGlobal("done"));
        // The factor of ten shows the argument order: 1 * 10 + 2 is 12, while swapped arguments
        // would give 21.
        Assert.Equal(12, calc.Combine!(1, 2));
        Assert.True(calc.Accept!("yes"));
        Assert.False(calc.Accept!("no"));
        calc.OnMessage!([0, 7, 0], 513);
        Assert.Equal(513, lua.GetGlobal("lastId"));
        // The body must arrive as a Lua string with its zero bytes intact. A conversion that
        // stopped at the first zero would leave an empty string and fail the comparison.
        Assert.Equal(true, lua.DoString("return lastBody == '\\0\\7\\0'")[0]);

        using ScriptFunction f = (ScriptFunction)lua.DoString("return function(x) return x + 1 end")[0]!;
        Func<int, int> inc = lua.CreateDelegate<Func<int, int>>(f);
        Assert.Equal(42, inc(41));
    }

    [Fact]
    public void ErrorInCallbackIsLoggedWithTracebackAndSwallowed()
    {
        using var log = new RecordingLogSink();
        lua.DoString("""
            local function deep() error("boom") end
            calc.Combine = function(a, b) deep() end
            calc.OnDone = function() error("again") end
            """);
        // The error does not reach the native caller, which gets the default of the return type,
        // here 0 for int.
        Assert.Equal(0, calc.Combine!(1, 2));
        calc.OnDone!();
        Assert.Equal(0, calc.Combine!(3, 4));
        var errors = log.Entries.Where(e => e.Kind == LogKind.Error).Select(e => e.Message).ToList();
        // Three failing calls give three entries, so a repeated error of the same delegate is
        // logged again.
        Assert.Equal(3, errors.Count);
        Assert.Contains("boom", errors[0]);
        Assert.Contains("stack traceback:", errors[0]);
        Assert.Contains("deep", errors[0]);
        // After the failures the state must still run scripts, and the empty chunk must return no
        // values left over from them.
        Assert.Equal(5, lua.DoString("return calc:Add(2, 3)")[0]);
        Assert.Empty(lua.DoString(""));
    }

    [Fact]
    public void ErrorsInRoutinesAndCallbacksOfAModuleNameItsFileAndLine()
    {
        using var log = new RecordingLogSink();
        lua.ModuleLoader = (string _, ref string _) => System.Text.Encoding.UTF8.GetBytes("""
            local M = {}
            function M.Loop() coroutine.yield(nil) error("routine broke") end
            function M.Done() error("callback broke") end
            return M
            """);
        lua.SetGlobal("comp", new SceneObject("host").AddComponent<RoutineHost>());
        lua.DoString("local S = require('game.Steps') comp:StartRoutine(S.Loop) calc.OnDone = S.Done");
        // StartRoutine has already run Loop up to its yield; a later frame resumes it into the
        // error. This happens before OnDone is called, which fixes the order of the two log
        // entries.
        host.RunFrames(3);
        calc.OnDone!();
        var errors = log.Entries.Where(e => e.Kind == LogKind.Error).Select(e => e.Message).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains("game/Steps.lua:2: routine broke", errors[0]);
        Assert.Contains("game/Steps.lua:3: callback broke", errors[1]);
        Assert.All(errors, e => Assert.Contains("stack traceback:", e));
    }

    [Fact]
    public void EventsTakeAndReleaseScriptFunctions()
    {
        lua.DoString("""
            seen = {}
            handler = function(v) seen[#seen + 1] = v end
            calc:add_Changed(handler)
            """);
        calc.Raise(5);
        Assert.Equal(1, calc.HandlerCount);
        // Removal passes the same Lua function, not a delegate the script kept, and must still
        // find the handler added earlier: the count falls from 1 to 0 and the value 6 is not
        // recorded.
        lua.DoString("calc:remove_Changed(handler)");
        calc.Raise(6);
        Assert.Equal(0, calc.HandlerCount);
        Assert.Equal(true, lua.DoString("return #seen == 1 and seen[1] == 5")[0]);
    }

    [Fact]
    public void RoutineWaitingOneSecondResumesAfterOneSecondOfFrames()
    {
        var go = new SceneObject("host");
        var comp = go.AddComponent<RoutineHost>();
        lua.SetGlobal("comp", comp);
        lua.DoString("""
            stage = 0
            comp:StartRoutine(function()
              stage = 1
              coroutine.yield(WaitForSeconds(1))
              stage = 2
              coroutine.yield(nil)
              stage = 3
            end)
            """);
        // The body runs up to its first yield inside StartRoutine, before a frame has passed.
        Assert.Equal(1, lua.GetGlobal("stage"));
        host.RunSeconds(0.9f, 0.1f);
        Assert.Equal(1, lua.GetGlobal("stage"));
        // Nine steps of 0.1 s left the wait pending; the tenth completes the second.
        host.RunSeconds(0.1f, 0.1f);
        Assert.Equal(2, lua.GetGlobal("stage"));
        host.RunFrames(2);
        Assert.Equal(3, lua.GetGlobal("stage"));
    }

    [Fact]
    public void BreakMarkerValuesArriveAsYieldResults()
    {
        var comp = new SceneObject("host").AddComponent<RoutineHost>();
        using ScriptFunction body = (ScriptFunction)lua.DoString("""
            return function(tag)
              local a, b = coroutine.yield(Steps.BreakWith(7, "seven"))
              result = tag .. ":" .. tostring(a) .. ":" .. tostring(b)
            end
            """)[0]!;
        // Arguments after the body go to the script function, so "t" becomes `tag`. The two values
        // given to BreakWith come back as the results of the yield.
        lua.StartRoutine(comp, body, "t");
        host.RunFrames(10);
        Assert.Equal("t:7:seven", lua.GetGlobal("result"));
    }

    [Fact]
    public void RoutineWaitsForAnOperationAndAnotherRoutine()
    {
        var comp = new SceneObject("host").AddComponent<RoutineHost>();
        var op = new ManualOperation();
        lua.SetGlobal("comp", comp);
        lua.SetGlobal("op", op);
        lua.DoString("""
            log = ""
            comp:StartRoutine(function()
              coroutine.yield(op)
              log = log .. "op;"
              local inner = comp:StartRoutine(function() coroutine.yield(WaitForSeconds(0.5)) log = log .. "inner;" end)
              coroutine.yield(inner)
              log = log .. "after"
            end)
            """);
        host.RunFrames(5);
        Assert.Equal("", lua.GetGlobal("log"));
        // Five frames did not move the routine; it goes on once a frame finds the operation done.
        op.isDone = true;
        host.RunFrames(2);
        Assert.Equal("op;", lua.GetGlobal("log"));
        // The inner wait of 0.5 s begins when the outer routine resumes, and 0.6 s of frames
        // covers it. "inner;" must precede "after", since the outer routine waits for the inner
        // one to end.
        host.RunSeconds(0.6f, 0.1f);
        Assert.Equal("op;inner;after", lua.GetGlobal("log"));
    }

    [Fact]
    public void DelegateOutlivingItsStateFailsClearly()
    {
        var other = new LuaState();
        other.Classes.Class<Calculator>();
        var c = new Calculator();
        other.SetGlobal("c", c);
        other.DoString("c.OnDone = function() end");
        other.Dispose();
        // Unlike a script error, which is logged and swallowed, a call into a closed state throws
        // to the caller.
        Assert.Throws<ObjectDisposedException>(() => c.OnDone!());
    }

    [Fact]
    public void RoutineErrorIsLoggedAndEndsTheRoutine()
    {
        using var log = new RecordingLogSink();
        var comp = new SceneObject("host").AddComponent<RoutineHost>();
        lua.SetGlobal("comp", comp);
        lua.DoString("r = comp:StartRoutine(function() coroutine.yield() error('inside') end)");
        host.RunFrames(3);
        Assert.Contains(log.Entries, e => e.Kind == LogKind.Error && e.Message.Contains("inside") && e.Message.Contains("traceback"));
        // A routine ended by an error counts as done, so a script polling `isDone` does not wait
        // forever.
        Assert.Equal(true, lua.DoString("return r.isDone")[0]);
    }
}
