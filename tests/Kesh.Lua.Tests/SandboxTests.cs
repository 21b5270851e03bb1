/*
 * Checks that a sandboxed LuaState keeps ordinary scripts working while confining file access to
 * the allowed folders. The constructor builds a temporary tree with an allowed and an outside
 * folder joined by symbolic links, then enables the sandbox for the allowed one. The snippets in
 * Confined run through Run, which hands them a path in the global P. One theory feeds them paths
 * that stay inside and expects the file's text; another feeds paths that lead out and expects an
 * error with no effect on the outside folder.
 */
using Kesh.Engine;

namespace Kesh.Lua.Tests;

public sealed class SandboxTests : IDisposable
{
    // root/allowed: a.lua, sub/, in -> sub, out -> ../outside/inner, outfile -> ../outside/secret.txt
    // root/outside: secret.txt, inner/
    private readonly string root = Directory.CreateTempSubdirectory("kesh-sandbox-").FullName;
    private readonly string allowed, outside, secret;
    private readonly HeadlessHost host = new();
    private readonly LuaState lua = new();

    public SandboxTests()
    {
        allowed = Directory.CreateDirectory(Path.Combine(root, "allowed")).FullName;
        outside = Directory.CreateDirectory(Path.Combine(root, "outside")).FullName;
        Directory.CreateDirectory(Path.Combine(allowed, "sub"));
        Directory.CreateDirectory(Path.Combine(outside, "inner"));
        File.WriteAllText(Path.Combine(allowed, "a.lua"), "return 'hello'");
        File.WriteAllText(Path.Combine(allowed, "sub", "b.lua"), "return 'hello'");
        secret = Path.Combine(outside, "secret.txt");
        File.WriteAllText(secret, "return 'secret'");
        // A relative target resolves against the folder that holds the link, so this one leads to
        // allowed/sub and stays inside.
        File.CreateSymbolicLink(Path.Combine(allowed, "in"), "sub");
        File.CreateSymbolicLink(Path.Combine(allowed, "out"), Path.Combine("..", "outside", "inner"));
        File.CreateSymbolicLink(Path.Combine(allowed, "outfile"), secret);
        lua.EnableSandbox([allowed]);
    }

    public void Dispose()
    {
        lua.Dispose();
        host.Dispose();
        // Recursive deletion removes the links themselves and does not descend through them.
        Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// Each name is pasted into "return name == nil". The library table in front of the dot must
    /// survive, since indexing a missing table would raise an error instead of giving true.
    /// </summary>
    [Theory]
    [InlineData("os.execute")]
    [InlineData("os.exit")]
    [InlineData("os.getenv")]
    [InlineData("os.tmpname")]
    [InlineData("os.setlocale")]
    [InlineData("io.popen")]
    [InlineData("io.tmpfile")]
    [InlineData("package.loadlib")]
    [InlineData("package.searchpath")]
    [InlineData("package.cpath")]
    [InlineData("debug.debug")]
    [InlineData("debug.sethook")]
    [InlineData("debug.setlocal")]
    [InlineData("debug.setupvalue")]
    [InlineData("debug.getupvalue")]
    [InlineData("debug.upvaluejoin")]
    [InlineData("debug.setuservalue")]
    [InlineData("debug.setmetatable")]
    [InlineData("debug.getregistry")]
    public void FunctionsThatLeaveTheStateAreGone(string name) => Assert.Equal(true, lua.DoString($"return {name} == nil")[0]);

    /// <summary>
    /// Each snippet reduces its checks to one boolean. The string.dump case expects load to refuse
    /// precompiled code with nil and a message, not by raising an error.
    /// </summary>
    [Theory]
    [InlineData("return type(debug.traceback) == 'function' and type(debug.getinfo) == 'function'")]
    [InlineData("return os.time() > 0 and os.clock() >= 0 and type(os.date('%Y')) == 'string'")]
    [InlineData("local env = { x = 5 } local f = setfenv(function() return x end, env) return f() == 5 and getfenv(f) == env")]
    [InlineData("return unpack({1, 2}) == 1 and table.getn({1, 2}) == 2 and math.pow(2, 3) == 8 and string.format('%d', 3) == '3'")]
    [InlineData("return loadstring('return 4')() == 4 and load('return x', 'c', 't', { x = 6 })() == 6")]
    [InlineData("local f, e = load(string.dump(function() end)) return f == nil and e:find('binary') ~= nil")]
    [InlineData("return pcall(error, 'x') == false and select(2, pcall(error)) == nil")]
    public void PlainScriptsRunUnchanged(string code) => Assert.Equal(true, lua.DoString(code)[0]);

    /// <summary>
    /// Pairs a label with a snippet that uses the path in P and returns the text "return 'hello'"
    /// on success; those that do not read the file return that text as a literal. A snippet must
    /// leave the file as it found it, because a.lua is visited under two spellings. That is why the
    /// renames are undone, the removed file is rewritten, and io.input and io.output go back to the
    /// standard streams.
    /// </summary>
    public static TheoryData<string, string> Confined => new()
    {
        { "io.open read", "local f = assert(io.open(P)) local s = f:read('a') f:close() return s" },
        { "io.open write", "local f = assert(io.open(P, 'a')) f:write('') f:close() return 'return \\'hello\\''" },
        { "io.lines", "for l in io.lines(P) do return l end" },
        { "io.input", "io.input(P) local s = io.read('a') io.input():close() io.input(io.stdin) return s" },
        { "io.output", "io.output(P) io.output():close() io.output(io.stdout) return 'return \\'hello\\''" },
        { "loadfile", "return 'return \\'' .. assert(loadfile(P))() .. '\\''" },
        { "os.rename from", "assert(os.rename(P, P .. '.moved')) assert(os.rename(P .. '.moved', P)) return 'return \\'hello\\''" },
        { "os.rename to", "local f = assert(io.open(A .. '/new', 'w')) f:write(\"return 'hello'\") f:close() assert(os.rename(A .. '/new', P)) return 'return \\'hello\\''" },
        { "os.remove", "local s = io.open(P):read('a') assert(os.remove(P)) local f = io.open(P, 'w') f:write(s) f:close() return s" },
    };

    [Theory]
    [MemberData(nameof(Confined))]
    public void ConfinedFunctionsWorkInsideTheAllowedFolders(string function, string code)
    {
        // Three spellings that end inside: a direct path, one through a link to a folder inside,
        // and one whose ".." stays below allowed.
        foreach (string path in new[] { Path.Combine(allowed, "a.lua"), Path.Combine(allowed, "in", "b.lua"), Path.Combine(allowed, "sub", "..", "a.lua") })
        {
            Assert.True(Equals("return 'hello'", Run(code, path)), function + " on " + path);
        }
    }

    [Theory]
    [MemberData(nameof(Confined))]
    public void ConfinedFunctionsRefusePathsThatLeadOut(string function, string code)
    {
        // Covers an absolute path, a climb with "..", a link to a file, a file that does not exist
        // yet behind a linked folder, and the file system root.
        var paths = new[]
        {
            secret,
            Path.Combine(allowed, "..", "outside", "secret.txt"),
            Path.Combine(allowed, "outfile"),
            Path.Combine(allowed, "out", "new.txt"),
            // The link is followed before "..": this is outside/secret.txt, not allowed/secret.txt.
            Path.Combine(allowed, "out", "..", "secret.txt"),
            "/",
        };
        foreach (string path in paths)
        {
            var e = Assert.Throws<LuaScriptException>(() => Run(code, path));
            // The message quotes the path as the script wrote it, not the resolved target.
            Assert.True(e.Message.Contains("path outside the allowed folders: " + path), $"{function} on {path}: {e.Message}");
            // The position names the chunk and line of the script that made the call.
            Assert.StartsWith("sandboxed:1:", e.Message);
        }
        // A refusal must come before any effect: the outside file keeps its text, and no new.txt
        // appeared through the link.
        Assert.Equal("return 'secret'", File.ReadAllText(secret));
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(outside, "inner")));
    }

    [Fact]
    public void NonStringFileNamesAndUnknownFoldersGiveClearErrors()
    {
        var e = Assert.Throws<LuaScriptException>(() => lua.DoString("io.open({})", "sandboxed"));
        Assert.Contains("sandboxed:1: file name expected, got table", e.Message);
        // A second call replaces the earlier list. With no folders allowed, even a.lua, readable
        // until now, is refused.
        lua.EnableSandbox([]);
        e = Assert.Throws<LuaScriptException>(() => Run("return io.open(P)", Path.Combine(allowed, "a.lua")));
        Assert.Contains("path outside the allowed folders", e.Message);
    }

    /// <summary>
    /// Passing the paths as globals spares the snippets from quoting them inside Lua source. The
    /// result is the chunk's first value, or null when it returns none.
    /// </summary>
    private object? Run(string code, string path)
    {
        lua.SetGlobal("P", path);
        lua.SetGlobal("A", allowed);
        return lua.DoString(code, "sandboxed").FirstOrDefault();
    }
}
