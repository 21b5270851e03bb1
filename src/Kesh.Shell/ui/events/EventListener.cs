using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Lua;
using Kesh.Shell.Script;

namespace Kesh.Shell.UI;

/// <summary>
/// Forwards clicks, presses, releases, entry, exit and submit of its object to script functions and,
/// unless switched off, to the shared click effect script. It can hand a press, release or click on
/// to the object underneath, so that a transparent listener does not swallow it.
/// </summary>
public sealed class EventListener : LuaMonoBehaviourBase, IPointerClickHandler, IPointerDownHandler, IPointerEnterHandler,
    IPointerExitHandler, IPointerUpHandler, ISubmitHandler
{
    public const string ClickEffectModule = "game.effect.UIClickController";

    // Passing on never nests with a list still in use: it is cleared before the hit is delivered.
    private static readonly List<RaycastResult> hits = [];

    public ScriptFunction? onClick;
    public ScriptFunction? onDown;
    public ScriptFunction? onEnter;
    public ScriptFunction? onExit;
    public ScriptFunction? onUp;
    public ScriptFunction? onSelect;
    public ScriptFunction? onUpdateSelect;
    public ScriptFunction? onSubmit;

    /// <summary>When set, every callback is called as a method of this table.</summary>
    public LuaTable? mTarget;

    /// <summary>Whether the click effect script hears the pointer events too.</summary>
    public bool mClickEffect = true;

    public static EventListener Get(SceneObject obj, LuaTable? target, bool effect)
    {
        var listener = ListenerCallbacks.TakeOrAdd<EventListener>(obj);
        listener.mTarget = target;
        listener.mClickEffect = effect;
        return listener;
    }

    public static EventListener Get(SceneObject obj, LuaTable? target) => Get(obj, target, true);

    public static EventListener Get(SceneObject obj) => Get(obj, null, true);

    public static EventListener Get(Node node, LuaTable? target, bool effect) => Get(node.gameObject, target, effect);

    public static EventListener Get(Node node, LuaTable? target) => Get(node.gameObject, target, true);

    public static EventListener Get(Node node) => Get(node.gameObject, null, true);

    protected override void Awake()
    {
        base.Awake();
        if (string.IsNullOrEmpty(m_LuaClassName) && mClickEffect) DoFile(ClickEffectModule);
    }

    public void OnPointerClick(PointerEventData eventData) => Forward(onClick, eventData, LuaMonoMethod.OnClick);

    public void OnPointerDown(PointerEventData eventData) => Forward(onDown, eventData, LuaMonoMethod.OnPointerDown);

    public void OnPointerEnter(PointerEventData eventData) => Forward(onEnter, eventData, LuaMonoMethod.OnPointerEnter);

    public void OnPointerExit(PointerEventData eventData) => Forward(onExit, eventData, LuaMonoMethod.OnPointerExit);

    public void OnPointerUp(PointerEventData eventData) => Forward(onUp, eventData, LuaMonoMethod.OnPointerUp);

    public void OnSubmit(BaseEventData eventData) => ListenerCallbacks.Call(onSubmit, mTarget, eventData, gameObject);

    /// <summary>No engine event raises this; it runs when a script calls it.</summary>
    public void OnSelect(BaseEventData eventData) => ListenerCallbacks.Call(onSelect, mTarget, gameObject, eventData);

    private void Forward(ScriptFunction? callback, PointerEventData eventData, LuaMonoMethod effect)
    {
        ListenerCallbacks.Call(callback, mTarget, gameObject, eventData);
        if (mClickEffect) CallMethod(effect);
    }

    public void PassPointerDownEvent(PointerEventData eventData) => Pass(eventData, PointerEvents.pointerDownHandler);

    public void PassPointerUpEvent(PointerEventData eventData) => Pass(eventData, PointerEvents.pointerUpHandler);

    public void PassPointerClickEvent(PointerEventData eventData) => Pass(eventData, PointerEvents.pointerClickHandler);

    /// <summary>
    /// Delivers the event to exactly the object below this one under the pointer. Only hits below
    /// this object count, so two pass-through listeners over each other never hand an event back
    /// and forth.
    /// </summary>
    private void Pass<T>(PointerEventData eventData, Action<T, BaseEventData> handler) where T : class, IEventHandler
    {
        var system = eventData.eventSystem ?? EventSystem.current;
        if (system is null) return;
        system.RaycastAll(eventData, hits);
        int below = 0;
        for (int i = 0; i < hits.Count; i++)
        {
            if (ReferenceEquals(hits[i].gameObject, gameObject)) below = i + 1;
        }
        SceneObject? next = null;
        if (below < hits.Count)
        {
            eventData.pointerCurrentRaycast = hits[below];
            next = hits[below].gameObject;
        }
        hits.Clear();
        if (next is not null) PointerEvents.Execute(next, eventData, handler);
    }
}
