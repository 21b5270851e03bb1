/*
 * Carries a script failure as two parts, message and traceback, split from the single error text a
 * protected call yields.
 */
namespace Kesh.Lua;

/// <summary>A script failed: its error text and the interpreter's traceback.</summary>
public sealed class LuaScriptException(string message, string scriptTraceback) : Exception(message)
{
    private const string TracebackHeader = "\nstack traceback:";

    public string ScriptTraceback { get; } = scriptTraceback;

    internal static LuaScriptException FromTraceback(string text)
    {
        // For "boom\nstack traceback:..." the index is 4: the message is "boom", and at + 1 skips
        // the newline that ToString puts back.
        int at = text.IndexOf(TracebackHeader, StringComparison.Ordinal);
        return at < 0 ? new LuaScriptException(text, "") : new LuaScriptException(text[..at], text[(at + 1)..]);
    }

    public override string ToString() => ScriptTraceback.Length == 0 ? Message : Message + "\n" + ScriptTraceback;
}
