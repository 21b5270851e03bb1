using Kesh.Engine;
using Kesh.Lua;

namespace Kesh.Shell.Script;

/// <summary>Lets scripts call a function once an engine wait is over.</summary>
public sealed class KeshLuaCoroutine : Component
{
    /// <summary>After <paramref name="instruction"/> (none: the next frame), calls <paramref name="func"/> with exactly <paramref name="param"/>.</summary>
    public void ExecuteWhen(object? instruction, ScriptFunction func, object? param) =>
        StartRoutine(LuaMonoBehaviourBase.WaitThenCall(instruction, func, [param]));
}
