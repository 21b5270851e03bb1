using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Lua;

namespace Kesh.Shell.UI;

/// <summary>Forwards the start, the moves and the end of a drag of its object to script functions.</summary>
public sealed class DragEventListener : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public ScriptFunction? onBeginDrag;
    public ScriptFunction? onDrag;
    public ScriptFunction? onEndDrag;

    /// <summary>When set, every callback is called as a method of this table.</summary>
    public LuaTable? mTarget;

    public static DragEventListener Get(SceneObject obj, LuaTable? target)
    {
        var listener = ListenerCallbacks.TakeOrAdd<DragEventListener>(obj);
        listener.mTarget = target;
        return listener;
    }

    public static DragEventListener Get(SceneObject obj) => Get(obj, null);

    public static DragEventListener Get(Node node, LuaTable? target) => Get(node.gameObject, target);

    public static DragEventListener Get(Node node) => Get(node.gameObject, null);

    public void OnBeginDrag(PointerEventData eventData) => ListenerCallbacks.Call(onBeginDrag, mTarget, eventData, gameObject);

    public void OnDrag(PointerEventData eventData) => ListenerCallbacks.Call(onDrag, mTarget, eventData, gameObject);

    public void OnEndDrag(PointerEventData eventData) => ListenerCallbacks.Call(onEndDrag, mTarget, eventData, gameObject);
}
