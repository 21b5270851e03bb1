/*
 * Writes Lua scripts into a temp folder and checks which syntax errors ScriptSyntaxCheck reports
 * for them. Each test goes through the Check helper, which writes one script, scans the folder and
 * returns a fresh error list. Scripts stay in the folder until Dispose, so a later Check in the
 * same test sees the earlier ones again.
 */
using Kesh.Engine.Tests.Platform;

namespace Kesh.ContentBuilder.Tests;

public sealed class ScriptSyntaxCheckTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    private List<ContentError> Check(string relative, string text)
    {
        var file = temp.File(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // WriteAllText adds no byte-order mark of its own, so a script starts with one only if its
        // text does.
        File.WriteAllText(file, text);
        var errors = new List<ContentError>();
        ScriptSyntaxCheck.Check(temp.Path, errors);
        return errors;
    }

    public static TheoryData<string, long, string> BrokenScripts => new()
    {
        // script, the line the error names, what it says
        { "local t = {\n  x = ,\n}", 2, "unexpected symbol near ','" },
        { "function f()\n  return 1\n", 3, "'end' expected (to close 'function' at line 1) near <eof>" },
        { "\n\n\nx = = 1", 4, "unexpected symbol near '='" },
        { "print(\"open\n", 1, "unfinished string" },
        // The game loads scripts as bytes too, so a byte-order mark fails there as well.
        { "\uFEFFreturn 1", 1, "unexpected symbol" },
    };

    [Theory]
    [MemberData(nameof(BrokenScripts))]
    public void A_syntax_error_names_the_file_and_line(string script, long line, string what)
    {
        var error = Assert.Single(Check("lua/game/broken.lua", script));
        Assert.Equal(temp.File("lua/game/broken.lua"), error.File);
        Assert.Equal(line, error.Line);
        Assert.Null(error.Column);
        Assert.StartsWith("Lua syntax error: ", error.Message);
        Assert.Contains(what, error.Message);
        Assert.Contains($"broken.lua({line}): error: Lua syntax error: ", error.ToString());
    }

    /// <summary>
    /// The first script would raise an error if it ran, so passing shows it is only compiled. The
    /// last one is broken but lies in a dot folder, which is skipped.
    /// </summary>
    [Theory]
    [InlineData("lua/main.lua", "error('scripts are compiled, never run')")]
    [InlineData("bundles/common.u3d/helper.lua", "local a <const> = 5 // 2\ngoto done\n::done::\nreturn a")]
    [InlineData("lua/empty.lua", "")]
    [InlineData("lua/.drafts/half.lua", "function (")]
    public void Good_scripts_and_hidden_ones_pass(string file, string script)
    {
        Assert.Empty(Check(file, script));
    }

    [Fact]
    public void Every_broken_script_is_reported()
    {
        Check("lua/a.lua", "x = = 1");
        // The second scan finds both scripts. The errors come in path order, "bundles" before
        // "lua", not in the order of writing.
        var errors = Check("bundles/b.u3d/b.lua", "return {");
        Assert.Equal([temp.File("bundles/b.u3d/b.lua"), temp.File("lua/a.lua")], errors.Select(e => e.File));
    }
}
