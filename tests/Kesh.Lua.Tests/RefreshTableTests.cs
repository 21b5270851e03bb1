/*
 * Runs two versions of a module under one file name, merges the second table into the first with
 * RefreshTable, and checks what earlier holders see. `Run` supplies both tables; the script
 * between the runs creates the references and the state that must survive. The remaining tests
 * check that sandboxed scripts lack the upvalue functions and that a compile error names its file
 * and line.
 */
using System.Text;
using Kesh.Engine;

namespace Kesh.Lua.Tests;

/// <summary>A module run anew moves its functions into the table of the run before, which its holders keep.</summary>
public sealed class RefreshTableTests : IDisposable
{
    /// <summary>
    /// `M` and `bump` are upvalues, so copying functions across is not enough: they must also work
    /// on the old table. Gone exists only in this version.
    /// </summary>
    private const string Version1 = """
        local M = { count = 0, ui = { shown = 0 } }
        M.__index = M
        local function bump(n) M.count = M.count + n end
        function M.new() return setmetatable({}, M) end
        function M.Inc() bump(1) return "v1" end
        function M:Name() return "old" end
        function M.Gone() end
        function M.ui.Show() M.ui.shown = M.ui.shown + 1 return "old ui" end
        return M
        """;

    /// <summary>
    /// The steps of 10 and 100 differ from the 1 of the first version, so a total tells which code
    /// ran. The zeros here must not overwrite the old counters.
    /// </summary>
    private const string Version2 = """
        local M = { count = 0, ui = { shown = 0 }, added = "new field" }
        M.__index = M
        local function bump(n) M.count = M.count + n end
        function M.new() return setmetatable({}, M) end
        function M.Inc() bump(10) return "v2" end
        function M:Name() return "new" end
        function M.Extra() return M.count end
        function M.ui.Show() M.ui.shown = M.ui.shown + 100 return "new ui" end
        return M
        """;

    private readonly HeadlessHost host = new();
    private readonly LuaState lua = new();

    public void Dispose()
    {
        lua.Dispose();
        host.Dispose();
    }

    private LuaTable Run(string code) => (LuaTable)lua.DoString(code, "game/Town.lua")[0]!;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Holders_of_the_old_table_call_the_new_code_and_keep_the_old_state(bool sandboxed)
    {
        if (sandboxed) lua.EnableSandbox([]);
        using var old = Run(Version1);
        lua.SetGlobal("Town", old);
        // Leaves four kinds of holder: a table reference, a closure, an instance whose metatable
        // is Town, and the nested table. `count` is now 2 and `shown` is 1.
        lua.DoString("""
            held = Town
            inc = function() return held.Inc() end
            instance = Town.new()
            ui = Town.ui
            Town.Inc() Town.Inc() ui.Show()
            """);
        using var fresh = Run(Version2);
        lua.RefreshTable(old, fresh);

        Assert.Equal(true, lua.DoString("return held == Town and ui == Town.ui")[0]);
        // The closure looks up Inc through `held` when called, so it gets the new function, which
        // adds 10.
        Assert.Equal("v2", lua.DoString("return inc()")[0]);
        // The new functions work on the old table: its count went on from 2.
        Assert.Equal(12, lua.DoString("return Town.count")[0]);
        Assert.Equal(12, lua.DoString("return Town.Extra()")[0]);
        Assert.Equal("new", lua.DoString("return instance:Name()")[0]);
        Assert.Equal("new ui", lua.DoString("return ui.Show()")[0]);
        // 1 from the old Show plus 100 from the new one, both on the same nested table.
        Assert.Equal(101, lua.DoString("return ui.shown")[0]);
        Assert.Equal("new field", lua.DoString("return Town.added")[0]);
        // A function dropped from the new version disappears, and `__index`, which pointed at the
        // fresh table, must point at the old one.
        Assert.Equal(true, lua.DoString("return Town.Gone == nil and Town.__index == Town")[0]);
    }

    [Fact]
    public void Scripts_cannot_reach_the_upvalue_functions_the_refresh_uses()
    {
        lua.EnableSandbox([]);
        Assert.Equal(true, lua.DoString("return debug.setupvalue == nil and debug.upvaluejoin == nil")[0]);
    }

    [Fact]
    public void A_module_chunk_compiled_under_its_file_name_fails_with_file_and_line()
    {
        var e = Assert.Throws<LuaScriptException>(() => lua.LoadChunk(Encoding.UTF8.GetBytes("local x =\nfunction"), "game/Town.lua"));
        Assert.StartsWith("game/Town.lua:2:", e.Message);
    }
}
