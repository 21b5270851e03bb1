using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Lua;
using Kesh.Shell.Script;

namespace Kesh.Shell.UI;

/// <summary>
/// Calls a listener's script callback, as a method of its target table when there is one. A script
/// error is logged as a warning with the listener's object, so the rest of the frame's input goes on.
/// </summary>
internal static class ListenerCallbacks
{
    /// <summary>One argument after the target; drags call this every frame, so it allocates nothing.</summary>
    public static void Call(ScriptFunction? callback, LuaTable? target, PointerEventData data, SceneObject context)
    {
        if (callback is null) return;
        try
        {
            if (target is null) callback.Call<PointerEventData, object?>(data);
            else callback.Call<LuaTable, PointerEventData, object?>(target, data);
        }
        catch (LuaScriptException e)
        {
            EngineLog.Warning(LuaMonoBehaviourBase.FormatFailure(e), context);
        }
    }

    /// <summary>The submit callback: the event data only.</summary>
    public static void Call(ScriptFunction? callback, LuaTable? target, BaseEventData data, SceneObject context)
    {
        if (callback is null) return;
        try
        {
            if (target is null) callback.Call(data);
            else callback.Call(target, data);
        }
        catch (LuaScriptException e)
        {
            EngineLog.Warning(LuaMonoBehaviourBase.FormatFailure(e), context);
        }
    }

    /// <summary>The listener's object, then the event data.</summary>
    public static void Call(ScriptFunction? callback, LuaTable? target, SceneObject obj, BaseEventData data)
    {
        if (callback is null) return;
        try
        {
            if (target is null) callback.Call(obj, data);
            else callback.Call(target, obj, data);
        }
        catch (LuaScriptException e)
        {
            EngineLog.Warning(LuaMonoBehaviourBase.FormatFailure(e), obj);
        }
    }

    /// <summary>The listener of type T on the object, added when it has none.</summary>
    public static T TakeOrAdd<T>(SceneObject obj) where T : Component
    {
        // A script that passes nil gets the binding's kind of argument error, not a null dereference.
        ArgumentNullException.ThrowIfNull(obj);
        return obj.GetComponent<T>() ?? obj.AddComponent<T>();
    }
}
