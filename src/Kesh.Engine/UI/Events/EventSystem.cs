/*
 * Keeps one PointerEventData per finger id from frame to frame and compares it with the new input
 * to decide which events to send. Process handles the touches, then mouse hover, scroll and
 * submit. Each touch is first located by a raycast, then gets enter and exit, then press or drag,
 * then release, and the later steps rely on the hit and press state left by the earlier ones.
 * Touch 0 and the hovering mouse share pointer 0, while the selected object is shared by all
 * pointers.
 */
namespace Kesh.Engine.UI;

/// <summary>
/// Turns the frame's touches (the mouse being touch 0) into pointer events: press, release, click
/// (press and release on the same object without a drag), enter and exit, begin drag, drag and end
/// drag once the pointer moved past <see cref="pixelDragThreshold"/>, drop, scroll, and submit of
/// the selected object on Return. Runs once per frame in the pointer-event phase; only the current
/// event system (the first enabled) does the work.
/// </summary>
public sealed class EventSystem : Component
{
    /// <summary>
    /// In order of enabling: the first one is current, and disabling it hands the work to the next.
    /// </summary>
    private static readonly List<EventSystem> systems = [];
    /// <summary>
    /// One static phase handler serves all event systems, so only the first OnEnable adds it. It
    /// stays when systems are disabled and does nothing while the list is empty; a reset clears the
    /// flag so that the next OnEnable adds it again.
    /// </summary>
    private static bool registered;
    private readonly Dictionary<int, PointerEventData> pointers = [];
    private readonly List<RaycastResult> results = [];
    /// <summary>
    /// Ids of released pointers, collected during the touch loop and removed from the dictionary
    /// before scrolling is handled.
    /// </summary>
    private readonly List<int> finished = [];
    private BaseEventData? baseData;

    static EventSystem() => EngineLoop.Resetting += () =>
    {
        systems.Clear();
        registered = false;
    };

    public static EventSystem? current => systems.Count > 0 ? systems[0] : null;

    /// <summary>How far (in pixels) a pointer must move from its press before a drag begins.</summary>
    [Serialized]
    public int pixelDragThreshold { get; set; } = 10;

    /// <summary>Whether Return submits the selected object.</summary>
    [Serialized]
    public bool sendNavigationEvents { get; set; } = true;

    public SceneObject? currentSelectedGameObject { get; private set; }

    /// <summary>Seconds within which a second press on the same object counts as a double click.</summary>
    [Serialized]
    public float doubleClickTime { get; set; } = 0.3f;

    public bool IsPointerOverGameObject(int pointerId = 0) =>
        pointers.TryGetValue(pointerId, out var d) && d.pointerEnter is not null && !d.pointerEnter.IsDestroyed;

    /// <summary>The pointer data of a pointer that is down or hovering, if any.</summary>
    public PointerEventData? GetPointerData(int pointerId) => pointers.TryGetValue(pointerId, out var d) ? d : null;

    /// <summary>Everything under the pointer's position, topmost first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        raycastResults.Clear();
        var raycasters = BaseRaycaster.Active;
        for (int i = 0; i < raycasters.Count; i++)
        {
            var r = raycasters[i];
            if (r.isActiveAndEnabled) r.Raycast(eventData, raycastResults);
        }
        raycastResults.Sort(CompareHits);
    }

    /// <summary>
    /// A negative result puts a on top. The operands are swapped for keys where larger is above:
    /// depths 7 and 3 compare as 3 to 7, so the 7 comes first. Distance and index run upwards.
    /// Index comes last because List.Sort does not keep equal elements in order, and it preserves
    /// the order in which one raycaster found its hits.
    /// </summary>
    private static readonly Comparison<RaycastResult> CompareHits = (a, b) =>
    {
        if (!ReferenceEquals(a.module, b.module))
        {
            int p = b.module!.sortOrderPriority.CompareTo(a.module!.sortOrderPriority);
            if (p != 0) return p;
        }
        int d = b.sortingLayer.CompareTo(a.sortingLayer);
        if (d != 0) return d;
        d = b.sortingOrder.CompareTo(a.sortingOrder);
        if (d != 0) return d;
        d = b.depth.CompareTo(a.depth);
        if (d != 0) return d;
        d = a.distance.CompareTo(b.distance);
        return d != 0 ? d : a.index.CompareTo(b.index);
    };

    /// <summary>Selects an object (or none), telling the old one it was deselected and the new one it was selected.</summary>
    public void SetSelectedGameObject(SceneObject? selected)
    {
        if (ReferenceEquals(selected, currentSelectedGameObject)) return;
        var data = BaseData();
        var old = currentSelectedGameObject;
        // Stored before the events go out, so both handlers already see the new selection.
        currentSelectedGameObject = selected;
        if (old is not null) PointerEvents.Execute(old, data, PointerEvents.deselectHandler);
        if (selected is not null) PointerEvents.Execute(selected, data, PointerEvents.selectHandler);
    }

    /// <summary>
    /// One object is reused for selection and submit events, with its used flag cleared each time,
    /// so a handler should not keep it for later.
    /// </summary>
    private BaseEventData BaseData()
    {
        baseData ??= new BaseEventData(this);
        baseData.Reset();
        return baseData;
    }

    protected internal override void OnEnable()
    {
        systems.Add(this);
        if (registered) return;
        registered = true;
        EngineLoop.AddPhaseHandler(FramePhase.PointerEvents, ProcessCurrent);
    }

    protected internal override void OnDisable()
    {
        systems.Remove(this);
        // Sends the exits still owed, since the pointers are forgotten next and nothing could send
        // them afterwards.
        foreach (var d in pointers.Values) ExitAll(d);
        pointers.Clear();
    }

    private static void ProcessCurrent() => current?.Process();

    private void Process()
    {
        // A destroyed selection is dropped without a deselect event, before submit could reach it.
        if (currentSelectedGameObject is { IsDestroyed: true }) currentSelectedGameObject = null;
        bool touch0 = false;
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.fingerId == 0) touch0 = true;
            ProcessTouch(t);
        }
        // When touch 0 is present, the loop has already located pointer 0 for this frame, so
        // hovering is handled only without it.
        if (!touch0 && Input.mousePresent) ProcessHover(Input.mousePosition);
        foreach (var id in finished) pointers.Remove(id);
        finished.Clear();
        ProcessScroll();
        if (sendNavigationEvents && currentSelectedGameObject is not null && Input.GetKeyDown(KeyCode.Return))
            PointerEvents.Execute(currentSelectedGameObject, BaseData(), PointerEvents.submitHandler);
    }

    private PointerEventData GetPointer(int id, out bool created)
    {
        created = !pointers.TryGetValue(id, out var d);
        if (created)
        {
            d = new PointerEventData(this) { pointerId = id };
            pointers[id] = d;
        }
        return d!;
    }

    /// <summary>
    /// Brings the pointer to its new position and finds the topmost hit there. The delta must be
    /// taken before position is overwritten: x going from 100 to 104 gives 4. A fresh pointer has
    /// no usable earlier position and gets zero.
    /// </summary>
    private void Locate(PointerEventData data, Vector2 position, bool fresh)
    {
        data.Reset();
        data.delta = fresh ? Vector2.zero : position - data.position;
        data.position = position;
        data.scrollDelta = Vector2.zero;
        RaycastAll(data, results);
        data.pointerCurrentRaycast = results.Count > 0 ? results[0] : default;
        results.Clear();
    }

    private void ProcessHover(Vector2 position)
    {
        var data = GetPointer(0, out bool created);
        Locate(data, position, created);
        HandleEnterExit(data, data.pointerCurrentRaycast.gameObject);
    }

    private void ProcessTouch(Touch t)
    {
        var data = GetPointer(t.fingerId, out bool created);
        bool released = t.phase is TouchPhase.Ended or TouchPhase.Canceled;
        // A finger that went down and up between two frames still presses first.
        bool pressed = t.phase == TouchPhase.Began || (released && !data.pressActive);
        // Pointer 0 may still hold the place where the mouse last hovered, so a touch that begins
        // counts as fresh; otherwise enter and exit handlers would see a jump as movement.
        Locate(data, t.position, created || t.phase == TouchPhase.Began);
        var hit = data.pointerCurrentRaycast.gameObject;
        HandleEnterExit(data, hit);
        if (pressed) Press(data, hit);
        // Also runs in the frame of the release, so the last movement reaches the drag handler
        // before the drag ends.
        if (!pressed) Drag(data);
        if (released)
        {
            // A cancelled touch still goes through Release for its pointer-up and end of drag, but
            // can no longer click.
            if (t.phase == TouchPhase.Canceled) data.eligibleForClick = false;
            Release(data, hit);
            // With a mouse present, pointer 0 outlives the release. It goes on hovering, and its
            // kept lastPress, clickTime and clickCount let the next press count as a double click.
            bool hovering = t.fingerId == 0 && Input.mousePresent;
            if (!hovering)
            {
                ExitAll(data);
                finished.Add(t.fingerId);
            }
        }
        data.pressActive = !released;
    }

    private void Press(PointerEventData data, SceneObject? hit)
    {
        data.pressActive = true;
        data.eligibleForClick = true;
        data.delta = Vector2.zero;
        data.dragging = false;
        data.useDragThreshold = true;
        data.pressPosition = data.position;
        data.pointerPressRaycast = data.pointerCurrentRaycast;

        // Selection follows the press: if no select handler is found for the hit, null is passed
        // on and clears the current selection.
        var selectable = PointerEvents.GetEventHandler<ISelectHandler>(hit);
        if (!ReferenceEquals(selectable, currentSelectedGameObject)) SetSelectedGameObject(selectable);

        // The press belongs to the object that took pointer-down or, if none did, to the click
        // handler, so an object that handles only clicks can still be clicked.
        var pressed = PointerEvents.ExecuteHierarchy(hit, data, PointerEvents.pointerDownHandler)
                      ?? PointerEvents.GetEventHandler<IPointerClickHandler>(hit);
        float now = GameClock.unscaledTime;
        // clickTime moves with each press, so the limit applies between neighbours: with 0.3,
        // presses on one object at 0, 0.2 and 0.4 seconds count 1, 2, 3.
        if (pressed is not null && ReferenceEquals(pressed, data.lastPress) && now - data.clickTime < doubleClickTime) data.clickCount++;
        else data.clickCount = 1;
        data.clickTime = now;
        data.pointerPress = pressed;
        data.rawPointerPress = hit;
        data.pointerDrag = PointerEvents.GetEventHandler<IDragHandler>(hit);
    }

    private void Drag(PointerEventData data)
    {
        if (data.pointerDrag is null || !data.IsPointerMoving()) return;
        if (!data.dragging)
        {
            float threshold = pixelDragThreshold;
            // Measured from the press, not from the last frame, and squared to save a root. With a
            // threshold of 10, a move of (6, 7) gives 85, below 100, and waits; (6, 8) gives 100
            // and begins the drag.
            if (data.useDragThreshold && (data.position - data.pressPosition).sqrMagnitude < threshold * threshold) return;
            PointerEvents.Execute(data.pointerDrag, data, PointerEvents.beginDragHandler);
            data.dragging = true;
            // A press that became a drag is no click.
            data.eligibleForClick = false;
        }
        // If the drag belongs to another object than the press, as when a list is dragged by a
        // button in it, the pressed object gets its pointer-up now. Clearing pointerPress keeps
        // later frames and Release from sending it again.
        if (data.pointerPress is not null && !ReferenceEquals(data.pointerPress, data.pointerDrag))
        {
            PointerEvents.Execute(data.pointerPress, data, PointerEvents.pointerUpHandler);
            data.lastPress = data.pointerPress;
            data.pointerPress = null;
            data.rawPointerPress = null;
        }
        if (data.pointerDrag is not null) PointerEvents.Execute(data.pointerDrag, data, PointerEvents.dragHandler);
    }

    /// <summary>
    /// Sends pointer-up, click, drop and end drag in that order. A click needs the click handler
    /// now under the pointer to be the pressed object, so letting go elsewhere gives none.
    /// pointerDrag is cleared last, as the drop and end-drag steps still need it.
    /// </summary>
    private void Release(PointerEventData data, SceneObject? hit)
    {
        if (data.pointerPress is not null) PointerEvents.Execute(data.pointerPress, data, PointerEvents.pointerUpHandler);
        var clickHandler = PointerEvents.GetEventHandler<IPointerClickHandler>(hit);
        if (data.eligibleForClick && data.pointerPress is not null && ReferenceEquals(data.pointerPress, clickHandler))
            PointerEvents.Execute(data.pointerPress, data, PointerEvents.pointerClickHandler);
        if (data.dragging && data.pointerDrag is not null) PointerEvents.ExecuteHierarchy(hit, data, PointerEvents.dropHandler);
        data.eligibleForClick = false;
        // Drag may already have moved the pressed object into lastPress and cleared pointerPress;
        // the fallback keeps it.
        data.lastPress = data.pointerPress ?? data.lastPress;
        data.pointerPress = null;
        data.rawPointerPress = null;
        if (data.dragging && data.pointerDrag is not null) PointerEvents.Execute(data.pointerDrag, data, PointerEvents.endDragHandler);
        data.dragging = false;
        data.pointerDrag = null;
    }

    private void ProcessScroll()
    {
        var wheel = Input.mouseScrollDelta;
        // Scrolling goes to the hit stored by this frame's touch or hover step, so it must run
        // after them; without a pointer 0 the wheel is ignored.
        if (wheel.sqrMagnitude <= 0f || !pointers.TryGetValue(0, out var data)) return;
        data.scrollDelta = wheel;
        var hit = data.pointerCurrentRaycast.gameObject;
        PointerEvents.ExecuteHierarchy(hit, data, PointerEvents.scrollHandler);
    }

    /// <summary>Exit for objects no longer under the pointer, enter for new ones, up to their common parent.</summary>
    private static void HandleEnterExit(PointerEventData data, SceneObject? target)
    {
        if (target is null || data.pointerEnter is null)
        {
            ExitAll(data);
            if (target is null) return;
        }
        if (ReferenceEquals(data.pointerEnter, target)) return;
        // Ancestors shared by both objects get neither event: going from B to C, both children of
        // A, exits B and enters C only. Moving onto a child of the old target exits nothing. With
        // no common root, both loops run to the top.
        var common = CommonRoot(data.pointerEnter, target);
        if (data.pointerEnter is not null)
        {
            for (var t = data.pointerEnter.transform; t is not null; t = t.parent)
            {
                if (common is not null && ReferenceEquals(common.transform, t)) break;
                PointerEvents.Execute(t.gameObject, data, PointerEvents.pointerExitHandler);
                data.hovered.Remove(t.gameObject);
            }
        }
        data.pointerEnter = target;
        for (var t = target.transform; t is not null; t = t.parent)
        {
            if (common is not null && ReferenceEquals(common.transform, t)) break;
            PointerEvents.Execute(t.gameObject, data, PointerEvents.pointerEnterHandler);
            data.hovered.Add(t.gameObject);
        }
    }

    private static void ExitAll(PointerEventData data)
    {
        // Innermost first, as when the pointer leaves them one by one.
        for (var t = data.pointerEnter?.transform; t is not null; t = t.parent)
        {
            if (data.hovered.Remove(t.gameObject)) PointerEvents.Execute(t.gameObject, data, PointerEvents.pointerExitHandler);
        }
        // An object moved to another parent while hovered is no longer on the chain climbed above;
        // what is left in the list gets its exit here.
        for (int i = 0; i < data.hovered.Count; i++) PointerEvents.Execute(data.hovered[i], data, PointerEvents.pointerExitHandler);
        data.hovered.Clear();
        data.pointerEnter = null;
    }

    /// <summary>
    /// Climbs from a and tests each step against b and all its ancestors, so the first match is the
    /// deepest one shared. It can be a or b itself when one contains the other, and is null when
    /// either is null or they share no root.
    /// </summary>
    private static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null) return null;
        for (var x = a.transform; x is not null; x = x.parent)
        {
            for (var y = b.transform; y is not null; y = y.parent)
            {
                if (ReferenceEquals(x, y)) return x.gameObject;
            }
        }
        return null;
    }
}
