using System.Text.RegularExpressions;
using Kesh.Lua;

namespace Kesh.ContentBuilder;

/// <summary>
/// Compiles every Lua file of the content with the interpreter the game runs, without running it,
/// so a syntax error fails the build with its file and line instead of failing in the game.
/// </summary>
public static partial class ScriptSyntaxCheck
{
    // A short fixed chunk name: the interpreter shortens long ones, and the file is named by the error anyway.
    private const string ChunkName = "script";

    public static void Check(string contentFolder, List<ContentError> errors)
    {
        var scripts = ContentLayout.VisibleFiles(contentFolder, "*.lua");
        if (scripts.Count == 0) return;
        using var lua = new LuaState();
        foreach (var (file, _) in scripts)
        {
            try
            {
                lua.LoadChunk(File.ReadAllBytes(file), ChunkName).Dispose();
            }
            catch (LuaScriptException e)
            {
                errors.Add(ToError(file, e.Message));
            }
        }
    }

    private static ContentError ToError(string file, string message)
    {
        var m = LinePrefix().Match(message);
        return m.Success
            ? new ContentError(file, "Lua syntax error: " + message[m.Length..], long.Parse(m.Groups[1].ValueSpan))
            : new ContentError(file, "Lua syntax error: " + message);
    }

    [GeneratedRegex("^" + ChunkName + ":([0-9]+): ")]
    private static partial Regex LinePrefix();
}
