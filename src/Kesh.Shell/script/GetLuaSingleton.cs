using Kesh.Lua;
using Kesh.Shell.Core;

namespace Kesh.Shell.Script;

/// <summary>
/// Script-side singletons: tables bound to the singleton root under their module name, so that they
/// last as long as the native managers. Scripts reach it as KeshSingleton.GetLuaSingleton.
/// </summary>
public static class KeshLuaSingleton
{
    /// <summary>The table bound on the root under that module name, binding it on first request; none after the root is gone.</summary>
    public static LuaTable? GetLuaSingleton(string luaClassName)
    {
        if (KeshSingleton.IsDestroy) return null;
        var root = KeshSingleton.SingletonGameObject;
        if (root is null) return null;
        foreach (var behaviour in root.GetComponents<LuaMonoBehaviour>())
        {
            if (behaviour.LuaClassName == luaClassName) return behaviour.GetLuaTable();
        }
        return root.AddComponent<LuaMonoBehaviour>().DoFile(luaClassName);
    }
}
