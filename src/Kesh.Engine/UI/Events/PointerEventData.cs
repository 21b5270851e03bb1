namespace Kesh.Engine.UI;

/// <summary>The state of one pointer (a finger, or the mouse as pointer 0) across a press.</summary>
public sealed class PointerEventData(EventSystem? eventSystem) : BaseEventData(eventSystem)
{
    public int pointerId { get; set; }

    /// <summary>Screen pixels, origin bottom left.</summary>
    public Vector2 position { get; set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 delta { get; set; }

    public Vector2 pressPosition { get; set; }

    /// <summary>The topmost hit under the pointer this frame.</summary>
    public RaycastResult pointerCurrentRaycast { get; set; }

    /// <summary>The topmost hit when the pointer went down.</summary>
    public RaycastResult pointerPressRaycast { get; set; }

    /// <summary>The object that took the press (or that would take the click).</summary>
    public SceneObject? pointerPress { get; set; }

    /// <summary>The object hit when pressed, whether or not it handled the press.</summary>
    public SceneObject? rawPointerPress { get; set; }

    public SceneObject? lastPress { get; set; }

    /// <summary>The object that takes the drag of this press.</summary>
    public SceneObject? pointerDrag { get; set; }

    /// <summary>The object the pointer is over (the last one it entered).</summary>
    public SceneObject? pointerEnter { get; set; }

    /// <summary>Objects the pointer is inside, from the hit object up its parents.</summary>
    public List<SceneObject> hovered { get; } = [];

    public bool eligibleForClick { get; set; }

    public bool dragging { get; set; }

    public bool useDragThreshold { get; set; } = true;

    public int clickCount { get; set; }

    public float clickTime { get; set; }

    public Vector2 scrollDelta { get; set; }

    /// <summary>Whether the pointer is down now (between its press and release).</summary>
    internal bool pressActive { get; set; }

    /// <summary>Whether the pointer moved this frame.</summary>
    public bool IsPointerMoving() => delta.sqrMagnitude > 0f;

    /// <summary>The camera through which the current hit was seen (none for overlay canvases).</summary>
    public Camera? enterEventCamera => pointerCurrentRaycast.module?.eventCamera;

    /// <summary>The camera through which the press was seen (none for overlay canvases).</summary>
    public Camera? pressEventCamera => pointerPressRaycast.module?.eventCamera;

    public override string ToString() =>
        $"pointer {pointerId} at {position} (press {pressPosition}), over {pointerCurrentRaycast}, press {pointerPress?.name ?? "none"}, drag {pointerDrag?.name ?? "none"}{(dragging ? " dragging" : "")}";
}
