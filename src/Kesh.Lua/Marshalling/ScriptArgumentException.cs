using Kesh.Lua.Native;

namespace Kesh.Lua.Marshalling;

/// <summary>A script value that does not fit the native type expected at a stack position.</summary>
internal sealed class ScriptArgumentException(int index, string expected, string got, string? detail = null)
    : Exception($"{expected} expected, got {got}" + (detail == null ? "" : $" ({detail})"))
{
    public int Index { get; } = index;
    public string Expected { get; } = expected;
    public string Got { get; } = got;

    public static ScriptArgumentException At(IntPtr L, int index, string expected, string? detail = null) =>
        new(index, expected, LuaApi.TypeName(L, index), detail);
}
