namespace Kesh.Lua.Routines;

/// <summary>
/// Yielded by a native routine that a script routine waits on: it ends that routine, and its values
/// become the results of the script's yield.
/// </summary>
public sealed class RoutineBreak(params object?[] values)
{
    public object?[] Values { get; } = values;
}
