using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Lua;

namespace Kesh.Shell.UI;

/// <summary>Forwards what is dropped on its object, and the pointer entering and leaving it, to script functions.</summary>
public sealed class DropEventListener : Component, IDropHandler, IPointerEnterHandler, IPointerExitHandler
{
    public ScriptFunction? onPointerEnter;
    public ScriptFunction? onPointerExit;
    public ScriptFunction? onDrop;

    /// <summary>When set, every callback is called as a method of this table.</summary>
    public LuaTable? mTarget;

    public static DropEventListener Get(SceneObject obj, LuaTable? target)
    {
        var listener = ListenerCallbacks.TakeOrAdd<DropEventListener>(obj);
        listener.mTarget = target;
        return listener;
    }

    public static DropEventListener Get(SceneObject obj) => Get(obj, null);

    public static DropEventListener Get(Node node, LuaTable? target) => Get(node.gameObject, target);

    public static DropEventListener Get(Node node) => Get(node.gameObject, null);

    public void OnPointerEnter(PointerEventData eventData) => ListenerCallbacks.Call(onPointerEnter, mTarget, eventData, gameObject);

    public void OnPointerExit(PointerEventData eventData) => ListenerCallbacks.Call(onPointerExit, mTarget, eventData, gameObject);

    public void OnDrop(PointerEventData eventData) => ListenerCallbacks.Call(onDrop, mTarget, eventData, gameObject);
}
