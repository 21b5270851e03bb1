namespace Kesh.Engine.UI;

/// <summary>
/// Delivers an event to the handlers of an object: <see cref="Execute{T}"/> to that object only,
/// <see cref="ExecuteHierarchy{T}"/> to the first object from it up its parents that has a handler.
/// A handler that throws is logged; the others on the object still run.
/// </summary>
public static class PointerEvents
{
    private static readonly List<Component> scratch = [];

    /// <summary>Calls every enabled handler of type T on exactly this object; true if there was one.</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData data, Action<T, BaseEventData> call) where T : class, IEventHandler
    {
        if (target is null || target.IsDestroyed || !target.activeInHierarchy) return false;
        // Handlers may change the object's components; walk a copy.
        int start = scratch.Count;
        for (int i = 0; i < target.ComponentCount; i++)
        {
            var c = target.GetComponentAt(i);
            if (c is T && c.isActiveAndEnabled) scratch.Add(c);
        }
        int found = scratch.Count - start;
        try
        {
            for (int i = start; i < start + found; i++)
            {
                var c = scratch[i];
                if (!c.isActiveAndEnabled) continue;
                try { call((c as T)!, data); }
                catch (Exception e) { EngineLog.Error($"{typeof(T).Name} on '{target.name}' failed: {e}", target); }
            }
        }
        finally
        {
            scratch.RemoveRange(start, found);
        }
        return found > 0;
    }

    /// <summary>The first object from <paramref name="start"/> up its parents with an enabled handler of type T.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? start) where T : class, IEventHandler
    {
        for (var n = start?.transform; n is not null; n = n.parent)
        {
            if (CanHandle<T>(n.gameObject)) return n.gameObject;
        }
        return null;
    }

    public static bool CanHandle<T>(SceneObject obj) where T : class, IEventHandler
    {
        if (!obj.activeInHierarchy) return false;
        for (int i = 0; i < obj.ComponentCount; i++)
        {
            var c = obj.GetComponentAt(i);
            if (c is T && c.isActiveAndEnabled) return true;
        }
        return false;
    }

    /// <summary>Delivers to the first object up the parents that handles T; returns it, or none.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? start, BaseEventData data, Action<T, BaseEventData> call) where T : class, IEventHandler
    {
        var target = GetEventHandler<T>(start);
        if (target is null) return null;
        Execute(target, data, call);
        return target;
    }

    public static readonly Action<IPointerDownHandler, BaseEventData> pointerDownHandler = (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly Action<IPointerUpHandler, BaseEventData> pointerUpHandler = (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly Action<IPointerClickHandler, BaseEventData> pointerClickHandler = (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly Action<IPointerEnterHandler, BaseEventData> pointerEnterHandler = (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly Action<IPointerExitHandler, BaseEventData> pointerExitHandler = (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly Action<IBeginDragHandler, BaseEventData> beginDragHandler = (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly Action<IDragHandler, BaseEventData> dragHandler = (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly Action<IEndDragHandler, BaseEventData> endDragHandler = (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly Action<IDropHandler, BaseEventData> dropHandler = (h, d) => h.OnDrop((PointerEventData)d);
    public static readonly Action<IScrollHandler, BaseEventData> scrollHandler = (h, d) => h.OnScroll((PointerEventData)d);
    public static readonly Action<ISubmitHandler, BaseEventData> submitHandler = (h, d) => h.OnSubmit(d);
    public static readonly Action<ISelectHandler, BaseEventData> selectHandler = (h, d) => h.OnSelect(d);
    public static readonly Action<IDeselectHandler, BaseEventData> deselectHandler = (h, d) => h.OnDeselect(d);
}
