/*
 * Exercises LuaState from native code: running source, loading modules, reading tables and
 * functions through handles, binding classes, and the limits set by thread and lifetime. Tests run
 * a chunk and check the returned object array, a global or the thrown LuaScriptException. Loader
 * tests must set `ModuleLoader` before the first `require`. The tests on closed or paired states
 * create a second LuaState, leaving the shared field to Dispose.
 */
using System.Text;
using Kesh.Engine;

namespace Kesh.Lua.Tests;

public sealed class StateTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly LuaState lua = new();

    public void Dispose()
    {
        lua.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// Each row is a chunk whose first result must be true. For example, frexp(8) gives 0.5 and 4,
    /// since 0.5 * 2^4 is 8, and maxn yields 7 because it looks at numeric keys and passes over
    /// `x`.
    /// </summary>
    [Theory]
    [InlineData("return unpack({1, 2, 3}) == 1")]
    [InlineData("return select('#', unpack({1, 2, 3})) == 3")]
    [InlineData("return loadstring('return 4')() == 4")]
    [InlineData("return table.getn({1, 2, 3}) == 3")]
    [InlineData("return table.maxn({[1] = 1, [7] = 2, x = 3}) == 7")]
    [InlineData("return math.pow(2, 10) == 1024")]
    [InlineData("return math.mod(7, 3) == 1")]
    [InlineData("local s = '' for w in string.gfind('a b c', '%a') do s = s .. w end return s == 'abc'")]
    [InlineData("local m, e = math.frexp(8) return m == 0.5 and e == 4 and math.ldexp(m, e) == 8")]
    [InlineData("return math.log10(1000) == 3")]
    [InlineData("local n = 0 table.foreach({a = 1, b = 2}, function(k, v) n = n + v end) return n == 3")]
    [InlineData("local env = { x = 5 } local f = setfenv(function() return x end, env) return f() == 5 and getfenv(f) == env")]
    public void OlderLanguagePreludeWorks(string code) => Assert.Equal(true, lua.DoString(code)[0]);

    [Fact]
    public void RequireAndDoFileGoThroughTheLoaderOnly()
    {
        var asked = new List<string>();
        lua.ModuleLoader = (string name, ref string _) =>
        {
            asked.Add(name);
            // The chunk raises the global `count` on each run, which makes repeated execution
            // visible. Null tells the state that the loader has no such module.
            return name == "game.util" ? Encoding.UTF8.GetBytes("count = (count or 0) + 1 return { twice = function(x) return 2 * x end }") : null;
        };
        Assert.Equal(true, lua.DoString("return require('game.util').twice(4) == 8 and require('game.util') == require('game.util')")[0]);
        // Three `require` calls ran the chunk once; the later ones got the cached table.
        Assert.Equal(1, lua.GetGlobal("count"));
        object?[] module = lua.DoFile("game.util");
        Assert.IsType<LuaTable>(Assert.Single(module));
        // DoFile uses the same loader but runs the chunk again, so the count goes from 1 to 2.
        Assert.Equal(2, lua.GetGlobal("count"));

        var e = Assert.Throws<LuaScriptException>(() => lua.DoString("require('missing.mod')"));
        Assert.Contains("module 'missing.mod' not found:", e.Message);
        Assert.Contains("no module 'missing.mod' in the script loader", e.Message);
        Assert.Throws<LuaScriptException>(() => lua.DoFile("missing.mod"));
        // A preloaded module is found without a source from the loader, which would return null
        // for this name.
        Assert.Equal(9, lua.DoString("package.preload['inline'] = function() return 9 end return require('inline')")[0]);
        // The loader gets module names as scripts write them, with dots, not paths made from them.
        Assert.DoesNotContain(asked, n => n.Contains('/'));
    }

    [Fact]
    public void TheHeapSizeFollowsWhatScriptsHold()
    {
        long before = lua.HeapBytes;
        lua.DoString("big = {} for i = 1, 100000 do big[i] = i end");
        // The bounds are loose on purpose: 10 to 160 bytes for each of the 100,000 elements,
        // whatever the table's growth adds.
        Assert.InRange(lua.HeapBytes, before + 1_000_000, before + 16_000_000);
        lua.DoString("big = nil");
        // Clearing the global just makes the table unreachable; the size falls after a collection.
        // The lower bound below is 1 because the collection may also free garbage that was counted
        // in `before`.
        lua.Collect();
        Assert.InRange(lua.HeapBytes, 1, before + 100_000);
    }

    [Fact]
    public void ModuleWithSyntaxErrorFailsWithTheModuleNameFileAndLine()
    {
        lua.ModuleLoader = (string _, ref string _) => Encoding.UTF8.GetBytes("local t = 1\nreturn {");
        var e = Assert.Throws<LuaScriptException>(() => lua.DoString("require('game.broken')"));
        Assert.Contains("error loading module 'game.broken'", e.Message);
        Assert.Contains("game/broken.lua:2:", e.Message);
    }

    /// <summary>
    /// Without a file from the loader, dots in the name become slashes and .lua is added; a name
    /// with slashes keeps them. In the last row the loader's own file wins, where the name alone
    /// would give game_Town.lua.
    /// </summary>
    [Theory]
    [InlineData("game.Town", null, "game/Town.lua:3:")]
    [InlineData("game/Town", null, "game/Town.lua:3:")]
    [InlineData("main", null, "main.lua:3:")]
    [InlineData("game_Town", "game/Town.lua", "game/Town.lua:3:")]
    public void ModuleErrorsNameTheFileAndLineWithATraceback(string name, string? readerFile, string where)
    {
        lua.ModuleLoader = (string _, ref string file) =>
        {
            if (readerFile is not null) file = readerFile;
            return Encoding.UTF8.GetBytes("local M = {}\nfunction M.Open()\n  error('closed')\nend\nreturn M");
        };
        // Open is called as a statement, not as a tail call, so the frame of `visit` stays on the
        // stack and shows in the traceback.
        var e = Assert.Throws<LuaScriptException>(() => lua.DoString($"local function visit() require('{name}').Open() end visit()"));
        Assert.StartsWith(where + " closed", e.Message);
        Assert.Contains(where + " in ", e.ScriptTraceback);
        Assert.Contains("visit", e.ScriptTraceback);
    }

    [Fact]
    public void ChunksRunFromBytesWithTheirNameAndFailWithATraceback()
    {
        object?[] r = lua.DoBuffer(Encoding.UTF8.GetBytes("return 1, 'two', nil, true"), "numbers");
        // The nil in the middle keeps its place as null, so later results do not shift.
        Assert.Equal([1, "two", null, true], r);
        var e = Assert.Throws<LuaScriptException>(() => lua.DoBuffer(Encoding.UTF8.GetBytes("local x = nil\nreturn x.y"), "broken"));
        Assert.StartsWith("broken:2:", e.Message);
        Assert.Contains("stack traceback:", e.ScriptTraceback);
        // A compile error surfaces as the same exception type as the runtime error above, and the
        // state still runs the next chunk.
        Assert.Throws<LuaScriptException>(() => lua.DoString("return +", "syntax"));
        Assert.Equal(3, lua.DoString("return 3")[0]);
    }

    [Fact]
    public void TablesAndFunctionsAreReachableFromNativeCode()
    {
        lua.DoString("""
            game = { ui = { Open = function(name) return "open " .. name end } }
            View = { title = "v" }
            function View.Show(self, extra) return self.title .. extra end
            """);
        using ScriptFunction open = lua.GetFunction("game.ui.Open")!;
        // The dotted path is walked from the globals through nested tables.
        Assert.Equal("open bag", open.Call("bag")[0]);
        Assert.Null(lua.GetFunction("game.ui.Missing"));
        // A path that breaks at its first table gives null, just like a missing last key, instead
        // of throwing.
        Assert.Null(lua.GetFunction("nothing.at.all"));

        using var view = (LuaTable)lua.GetGlobal("View")!;
        // CallMethod passes the table itself as `self`, ahead of the given arguments.
        Assert.Equal("v!", view.CallMethod("Show", "!")[0]);
        // A missing method gives an empty result and no exception, so a misspelt name goes
        // unnoticed unless the caller checks.
        Assert.Empty(view.CallMethod("Hide"));
        view["title"] = "w";
        view[1] = 10L;
        Assert.Equal("w", view.Get<string>("title"));
        Assert.Equal(10, view[1]);
        // The length counts the entry at index 1; the string keys `title` and `Show` do not add to
        // it.
        Assert.Equal(1, view.Length);
        // A function fetched by name carries no `self`, so the table has to be passed explicitly.
        Assert.Equal("w?", view.GetFunction("Show")!.Call(view, "?")[0]);
    }

    [Fact]
    public void BindingRunsAcrossFramesAndReportsProgress()
    {
        using var log = new RecordingLogSink();
        var seen = new List<(int Done, int Total)>();
        var list = new BindList("test", 5, [r => r.Class<Calculator>(), r => r.Class<Mood>()]);
        System.Collections.IEnumerator steps = lua.Classes.BindRoutine([list, EngineUIBindList.Create(), EngineBindList.Create()], (done, total) =>
        {
            seen.Add((done, total));
            return true;
        });
        int frames = 0;
        while (steps.MoveNext()) frames++;
        int total = EngineBindList.Create().Entries.Count + EngineUIBindList.Create().Entries.Count + 2;
        // Progress is reported once before any entry and once after each, so two entries would
        // give (0, 2), (1, 2) and (2, 2). The 2 in `total` stands for the entries of `list`.
        Assert.Equal(total + 1, seen.Count);
        Assert.Equal((0, total), seen[0]);
        Assert.Equal((total, total), seen[^1]);
        Assert.Equal(total + 1, frames);
        Assert.True(lua.Classes.IsBound(typeof(Calculator)));
        Assert.True(lua.Classes.IsBound(typeof(Kesh.Engine.UI.Button)));
        Assert.DoesNotContain(log.Entries, e => e.Kind == LogKind.Error);
        // Binding Button creates no global called UI, while Calculator and SceneObject are
        // reachable by their plain names.
        Assert.Equal(true, lua.DoString("return UI == nil and Calculator ~= nil and SceneObject ~= nil")[0]);
    }

    [Fact]
    public void ClassesBindUnderNamespacesAndGenericNames()
    {
        lua.Classes.Class<Calculator>("Dialog", "UI").Class<List<int>>();
        Assert.Equal(5, lua.DoString("return UI.Dialog():Add(2, 3)")[0]);
        // A generic type is named after its definition and argument. The indexer keeps its
        // zero-based .NET positions: after set_Item(1, 6) the list holds 4 and 6, which sum to 10.
        Assert.Equal(true, lua.DoString("local l = List_Int32() l:Add(4) l:Add(5) l:set_Item(1, 6) return l.Count == 2 and l:get_Item(0) + l:get_Item(1) == 10")[0]);
    }

    [Fact]
    public void EnteringTheStateFromAnotherThreadFailsWithAClearError()
    {
        // The handles and the delegate are made here on the owning thread, so the entries below
        // fail for the calling thread and not for a missing object.
        lua.Classes.Class<Calculator>();
        var add = (ScriptFunction)lua.DoString("return function(a, b) return a + b end")[0]!;
        var table = (LuaTable)lua.DoString("return { x = 1 }")[0]!;
        var combine = lua.CreateDelegate<Func<int, int, int>>(add);
        var entries = new (string Name, Action Enter)[]
        {
            ("DoString", () => lua.DoString("return 1")),
            ("DoFile", () => lua.DoFile("x")),
            ("GetGlobal", () => lua.GetGlobal("x")),
            ("SetGlobal", () => lua.SetGlobal("x", 1)),
            ("NewTable", () => lua.NewTable()),
            ("Class", () => lua.Classes.Class<Mood>()),
            ("Collect", () => lua.Collect()),
            ("function", () => add.Call(1, 2)),
            ("typed function", () => add.Call<int, int, int>(1, 2)),
            ("table", () => _ = table["x"]),
            ("delegate", () => combine(1, 2)),
            ("Dispose", () => lua.Dispose()),
        };
        foreach (var (name, enter) in entries)
        {
            Exception? seen = null;
            // The exception is caught on the worker, where an unhandled one would end the process,
            // and Join guarantees that `seen` is set before it is read.
            var thread = new Thread(() => seen = Record.Exception(enter));
            thread.Start();
            thread.Join();
            var e = Assert.IsType<InvalidOperationException>(seen, exactMatch: false);
            // The message is checked too, because ObjectDisposedException derives from
            // InvalidOperationException and would pass the type check above.
            Assert.True(e.Message.Contains("scripts run only on the thread that created their state"), name + ": " + e.Message);
        }
        // The refused calls, Dispose among them, must leave the state open and usable on its own
        // thread.
        Assert.Equal(3, add.Call<int, int, int>(1, 2));
        Assert.Equal(5, combine(2, 3));
        Assert.Equal(1L, Convert.ToInt64(table["x"]));
    }

    [Fact]
    public void HandlesOnAClosedStateRefuseToCallIntoIt()
    {
        var other = new LuaState();
        var add = (ScriptFunction)other.DoString("return function(a, b) return a + b end")[0]!;
        var noop = (ScriptFunction)other.DoString("return function() end")[0]!;
        var table = (LuaTable)other.DoString("return { x = 1 }")[0]!;
        var combine = other.CreateDelegate<Func<int, int, int>>(add);
        // From here on the handles and the delegate outlive their state, and each way of using
        // them must throw before entering Lua.
        other.Dispose();
        var entries = new (string Name, Action Enter)[]
        {
            ("function", () => add.Call(1, 2)),
            ("typed function", () => add.Call<int, int, int>(1, 2)),
            ("no-result function", () => noop.Invoke()),
            ("table", () => _ = table["x"]),
            ("delegate", () => combine(1, 2)),
        };
        // Record.Exception returns null when nothing is thrown, so a call that slips through fails
        // the assertion under its entry's name.
        foreach (var (name, enter) in entries)
            Assert.True(Record.Exception(enter) is ObjectDisposedException, name);
    }

    [Fact]
    public void ScriptThreadsFindTheirStateWithoutALockedLookupHere() => Assert.True(LuaState.ScriptThreadsUseExtraSpace);

    // Each state numbers its objects from the start, so a call resolved to the wrong state would
    // reach the other state's object.
    [Fact]
    public void ScriptThreadsOfTwoStatesReachTheirOwnObjects()
    {
        using var other = new LuaState();
        lua.Classes.Class<Calculator>();
        other.Classes.Class<Calculator>();
        lua.SetGlobal("calc", new Calculator(1));
        other.SetGlobal("calc", new Calculator(2));
        // `calc` is read inside the coroutine, so both the property and the method call start from
        // a script thread, not the main one. Adding 0 makes each round yield that object's own
        // total.
        const string Code = """
            local co = coroutine.wrap(function()
              local seen = {}
              for i = 1, 3 do seen[i] = calc:Add(calc.total, 0) coroutine.yield() end
              return seen[1] + seen[2] + seen[3]
            end)
            return co
            """;
        var first = (ScriptFunction)lua.DoString(Code)[0]!;
        var second = (ScriptFunction)other.DoString(Code)[0]!;
        // Alternating the two states gives a mix-up a chance to show in every round. After three
        // rounds both coroutines rest at their third yield.
        for (int i = 0; i < 3; i++)
        {
            first.Invoke();
            second.Invoke();
        }
        // The fourth call leaves the loop and returns the sum: 1 + 1 + 1 is 3 here and 2 + 2 + 2
        // is 6 for the other state. One round that reached the wrong object would change it.
        Assert.Equal(3L, Convert.ToInt64(first.Call()[0]));
        Assert.Equal(6L, Convert.ToInt64(second.Call()[0]));
    }
}
