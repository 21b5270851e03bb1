/*
 * Turns a pointer position along a track into a number within a range, and moves a fill and a
 * handle rectangle to show it. Presses and drags run through UpdateFromPointer, which sets
 * normalizedValue and so value. Those setters, the range setters and SetValueWithoutNotify end in
 * Set, which limits, stores, redraws and then perhaps notifies. A new change to the number should
 * take the same way, or the rectangles fall out of step with it.
 */
namespace Kesh.Engine.UI;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> set by pressing or dragging
/// along the slider. The fill rectangle's anchors stretch to the value and the handle's anchors sit
/// at it.
/// </summary>
public class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    private float valueField;
    private float minValueField;
    private float maxValueField = 1f;
    private bool wholeNumbersField;

    public UIEvent<float> onValueChanged { get; } = new();

    [Serialized]
    public RectNode? fillRect { get; set; }

    [Serialized]
    public RectNode? handleRect { get; set; }

    /// <summary>
    /// Setting the direction moves nothing by itself; the rectangles follow at the next pass
    /// through Set.
    /// </summary>
    [Serialized]
    public SliderDirection direction { get; set; }

    [Serialized]
    public float minValue
    {
        get => minValueField;
        set { minValueField = value; Set(valueField, false); }
    }

    [Serialized]
    public float maxValue
    {
        get => maxValueField;
        // The present value is put through Set again to fit the new range, without an event:
        // lowering the maximum from 10 to 5 turns a value of 8 into 5 silently.
        set { maxValueField = value; Set(valueField, false); }
    }

    [Serialized]
    public bool wholeNumbers
    {
        get => wholeNumbersField;
        set { wholeNumbersField = value; Set(valueField, false); }
    }

    [Serialized]
    public float value
    {
        get => valueField;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range, 0..1.</summary>
    public float normalizedValue
    {
        // Equal ends leave no range to divide by, so the fraction is then 0.
        get => Mathf.Approximately(minValueField, maxValueField) ? 0f : Mathf.InverseLerp(minValueField, maxValueField, valueField);
        set => this.value = Mathf.Lerp(minValueField, maxValueField, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        // The ends may be given in either order; the clamp needs the smaller one first.
        float lo = MathF.Min(minValueField, maxValueField), hi = MathF.Max(minValueField, maxValueField);
        v = Mathf.Clamp(v, lo, hi);
        // A half rounds to the even neighbour, so 2.5 becomes 2.
        if (wholeNumbersField) v = MathF.Round(v);
        bool changed = valueField != v;
        valueField = v;
        // Runs even for an unchanged value, because a new range moves its fraction: 5 is at 0.5 of
        // 0..10 but at 0.25 of 0..20.
        UpdateVisuals();
        // Comes last, so listeners read the stored value and find the rectangles moved. A request
        // that clamps to the present value raises nothing.
        if (changed && notify) onValueChanged.Invoke(v);
    }

    private bool Vertical => direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;

    private bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void UpdateVisuals()
    {
        int axis = Vertical ? 1 : 0;
        float t = normalizedValue;
        if (fillRect is { IsDestroyed: false } fill)
        {
            Vector2 min = Vector2.zero, max = Vector2.one;
            // The fill grows from the end where the value is lowest. At t = 0.25 it spans 0..0.25,
            // or 0.75..1 when reversed.
            if (Reversed) SetAxis(ref min, axis, 1f - t); else SetAxis(ref max, axis, t);
            if (fill.anchorMin != min) fill.anchorMin = min;
            if (fill.anchorMax != max) fill.anchorMax = max;
        }
        if (handleRect is { IsDestroyed: false } handle)
        {
            Vector2 min = Vector2.zero, max = Vector2.one;
            float at = Reversed ? 1f - t : t;
            // Both anchors get the same place on the slider's axis, while the other axis keeps the
            // full 0..1.
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            if (handle.anchorMin != min) handle.anchorMin = min;
            if (handle.anchorMax != max) handle.anchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.x = value; else v.y = value;
    }

    /// <summary>The area the pointer moves over: the fill's or handle's parent, or the slider itself.</summary>
    private RectNode Track => (handleRect?.parent ?? fillRect?.parent) as RectNode ?? rectTransform;

    private void UpdateFromPointer(PointerEventData eventData)
    {
        var track = Track;
        if (!UIGeometry.ScreenPointToLocalPointInRectangle(track, eventData.position, eventData.pressEventCamera, out var local)) return;
        var r = track.rect;
        // Measured from the rectangle's low edge, wherever its pivot is: with xMin -100 and width
        // 200, a local x of 50 gives 0.75, which a reversed slider takes as 0.25. A track without
        // extent gives 0.
        float t = Vertical ? (r.height > 0f ? (local.y - r.yMin) / r.height : 0f) : (r.width > 0f ? (local.x - r.xMin) / r.width : 0f);
        t = Mathf.Clamp01(t);
        normalizedValue = Reversed ? 1f - t : t;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        // The base method returns silently when input is not allowed, so the check is repeated
        // here.
        if (IsInteractable()) UpdateFromPointer(eventData);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (IsInteractable()) UpdateFromPointer(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable()) UpdateFromPointer(eventData);
    }
}
