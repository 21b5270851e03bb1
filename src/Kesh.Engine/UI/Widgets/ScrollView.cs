/*
 * Moves a content node inside a viewport by writing its anchored position, in answer to drags,
 * wheel steps, normalised positions and its own per-frame motion. UpdateBounds measures both
 * rectangles in the viewport's local space, CalculateOffset tells from them how far the content
 * lies past an end, and SetContentAnchoredPosition applies the result. The drag handlers place the
 * content under the pointer, while LateUpdate measures the drag's speed and, once the drag ends,
 * spends it on gliding or springing back. The bounds are shared fields, so code that moves or
 * reads them calls UpdateBounds first.
 */
namespace Kesh.Engine.UI;

/// <summary>
/// Outside a drag this decides what becomes of the offset past an end: Clamped adds it at once,
/// Elastic lets LateUpdate work it off over several frames, and for Unrestricted CalculateOffset
/// reports none.
/// </summary>
public enum ScrollMovementType
{
    /// <summary>The content may move anywhere.</summary>
    Unrestricted,
    /// <summary>The content may be pulled past its ends and springs back.</summary>
    Elastic,
    /// <summary>The content stops at its ends.</summary>
    Clamped,
}

/// <summary>
/// Lets the player drag a content node inside a viewport, vertically, horizontally or both. After
/// a drag the content glides on (inertia) and, when pulled past an end, springs back (elastic).
/// The normalised position is 0..1 on each axis: vertically 1 shows the content's top and 0 its
/// bottom; horizontally 0 shows its left end and 1 its right end. Derived views may extend the
/// drag hooks; they must call the base methods.
/// </summary>
public class ScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Both start values are taken in OnBeginDrag. OnDrag works from them and not from the previous
    /// event, so rounding errors do not add up.
    /// </summary>
    private Vector2 pointerStartLocal;
    private Vector2 contentStartPosition;
    /// <summary>
    /// The content's anchored position as LateUpdate last recorded it, used both to measure drag
    /// speed and to detect a change.
    /// </summary>
    private Vector2 prevPosition;
    /// <summary>
    /// Both bounds are in the viewport's local space, and contentBounds may be larger than the real
    /// content (see UpdateBounds).
    /// </summary>
    private Rect viewBounds;
    private Rect contentBounds;
    private Rect prevViewBounds;
    private Rect prevContentBounds;
    private bool dragging;
    /// <summary>
    /// With inertia on, a value set from outside starts a glide at the next LateUpdate; with it
    /// off, that update sets the speed back to zero unless an elastic spring is using it.
    /// </summary>
    private Vector2 velocityValue;

    [Serialized]
    public RectNode? content { get; set; }

    /// <summary>The visible area; the view's own rectangle when none is set.</summary>
    [Serialized]
    public RectNode? viewport { get; set; }

    [Serialized]
    public bool horizontal { get; set; } = true;

    [Serialized]
    public bool vertical { get; set; } = true;

    [Serialized]
    public ScrollMovementType movementType { get; set; } = ScrollMovementType.Elastic;

    /// <summary>Seconds the content takes (roughly) to spring back from past an end.</summary>
    [Serialized]
    public float elasticity { get; set; } = 0.1f;

    [Serialized]
    public bool inertia { get; set; } = true;

    /// <summary>Fraction of the gliding speed kept after one second.</summary>
    [Serialized]
    public float decelerationRate { get; set; } = 0.135f;

    /// <summary>Units moved per unit of wheel.</summary>
    [Serialized]
    public float scrollSensitivity { get; set; } = 1f;

    /// <summary>Units per second the content moves on its own.</summary>
    public Vector2 velocity
    {
        get => velocityValue;
        set => velocityValue = value;
    }

    public bool isDragging => dragging;

    /// <summary>
    /// Raised from LateUpdate with the normalised position, also when only the size of the view or
    /// content has changed.
    /// </summary>
    public UIEvent<Vector2> onValueChanged { get; } = new();

    public RectNode rectTransform => gameObject.rectTransform ?? throw new InvalidOperationException($"Scroll view '{name}' needs a rectangle node.");

    /// <summary>
    /// A destroyed viewport counts as none, so the view falls back to its own rectangle.
    /// </summary>
    private RectNode View => viewport is { IsDestroyed: false } v ? v : rectTransform;

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalized(value.x, 0);
            SetNormalized(value.y, 1);
        }
    }

    public float horizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    public void StopMovement() => velocityValue = Vector2.zero;

    private float GetNormalized(int axis)
    {
        UpdateBounds();
        float contentSize = Size(contentBounds, axis), viewSize = Size(viewBounds, axis);
        float viewMin = Min(viewBounds, axis), contentMin = Min(contentBounds, axis);
        // With nothing hidden the division below would be by about zero, so the answer is just one
        // end or the other.
        if (contentSize <= viewSize + 1e-4f) return viewMin > contentMin + 1e-4f ? 1f : 0f;
        // With a view of 0..100 and content of -200..100, this is (0 + 200) / (300 - 100) = 1, the
        // content's top.
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    /// <summary>
    /// The inverse of GetNormalized. It leaves the velocity alone, so a glide in progress carries
    /// on from the new place; call StopMovement to end it.
    /// </summary>
    private void SetNormalized(float value, int axis)
    {
        if (content is null) return;
        if (movementType != ScrollMovementType.Unrestricted) value = Mathf.Clamp01(value);
        UpdateBounds();
        float hidden = Size(contentBounds, axis) - Size(viewBounds, axis);
        // For a view of 0..100, content 300 long and a value of 0.25, the content's lower edge
        // belongs at 0 - 0.25 * 200 = -50.
        float wantedMin = Min(viewBounds, axis) - value * hidden;
        float shift = wantedMin - Min(contentBounds, axis);
        if (MathF.Abs(shift) < 1e-5f) return;
        var delta = axis == 0 ? new Vector2(shift, 0f) : new Vector2(0f, shift);
        SetContentAnchoredPosition(content.anchoredPosition + ViewDeltaToContent(delta));
        UpdateBounds();
    }

    private static float Size(Rect r, int axis) => axis == 0 ? r.width : r.height;

    private static float Min(Rect r, int axis) => axis == 0 ? r.xMin : r.yMin;

    /// <summary>Turns a movement in the viewport's space into one of the content's anchored position.</summary>
    private Vector2 ViewDeltaToContent(Vector2 delta)
    {
        var view = View;
        var parent = content!.parent;
        if (parent is null || ReferenceEquals(parent, view)) return delta;
        // Subtracting two converted points cancels the translation between the spaces and keeps
        // only rotation and scale.
        var a = parent.InverseTransformPoint(view.TransformPoint(Vector3.zero));
        var b = parent.InverseTransformPoint(view.TransformPoint(delta));
        return new Vector2(b.x - a.x, b.y - a.y);
    }

    private void UpdateBounds()
    {
        var view = View;
        viewBounds = view.rect;
        if (content is null) { contentBounds = default; return; }
        // The corners go through world space because the content need not be a direct child of the
        // view; the box around them also covers rotated content.
        Span<Vector3> corners = stackalloc Vector3[4];
        content.GetWorldCorners(corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = view.InverseTransformPoint(corners[i]);
            x0 = MathF.Min(x0, p.x); y0 = MathF.Min(y0, p.y);
            x1 = MathF.Max(x1, p.x); y1 = MathF.Max(y1, p.y);
        }
        // Content smaller than the view counts as view-sized, grown around its pivot, so it rests against its pivot side.
        var pivot = content.pivot;
        float w = x1 - x0, h = y1 - y0;
        if (w < viewBounds.width) { float extra = viewBounds.width - w; x0 -= extra * pivot.x; x1 += extra * (1f - pivot.x); }
        // Content 40 high in a view of 100 with pivot.y 1 grows by 60 at the bottom only, so its
        // top edge is the one held to the view.
        if (h < viewBounds.height) { float extra = viewBounds.height - h; y0 -= extra * pivot.y; y1 += extra * (1f - pivot.y); }
        contentBounds = Rect.MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>How far the content must move to be back inside its ends after moving by <paramref name="delta"/>.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        // Since contentBounds is never smaller than the view, at most one end per axis can show a
        // gap. With a view of 0..100 and content of -200..100, a delta.y of -30 leaves the top at
        // 70, giving an offset of 30. The small tolerance keeps rounding from counting as a gap.
        var offset = Vector2.zero;
        if (movementType == ScrollMovementType.Unrestricted) return offset;
        if (horizontal)
        {
            float min = contentBounds.xMin + delta.x, max = contentBounds.xMax + delta.x;
            if (min > viewBounds.xMin + 1e-4f) offset.x = viewBounds.xMin - min;
            else if (max < viewBounds.xMax - 1e-4f) offset.x = viewBounds.xMax - max;
        }
        if (vertical)
        {
            float min = contentBounds.yMin + delta.y, max = contentBounds.yMax + delta.y;
            if (max < viewBounds.yMax - 1e-4f) offset.y = viewBounds.yMax - max;
            else if (min > viewBounds.yMin + 1e-4f) offset.y = viewBounds.yMin - min;
        }
        return offset;
    }

    private void SetContentAnchoredPosition(Vector2 position)
    {
        if (content is null) return;
        var cur = content.anchoredPosition;
        // A disabled axis keeps its current value, whatever the caller worked out for it.
        if (!horizontal) position.x = cur.x;
        if (!vertical) position.y = cur.y;
        if (position != cur) content.anchoredPosition = position;
    }

    private bool ViewLocal(PointerEventData eventData, out Vector2 local) =>
        UIGeometry.ScreenPointToLocalPointInRectangle(View, eventData.position, eventData.pressEventCamera, out local);

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || content is null) return;
        UpdateBounds();
        if (!ViewLocal(eventData, out pointerStartLocal)) return;
        contentStartPosition = content.anchoredPosition;
        // Taking hold of the content stops any glide or spring.
        velocityValue = Vector2.zero;
        dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!dragging || !isActiveAndEnabled || content is null) return;
        if (!ViewLocal(eventData, out var local)) return;
        UpdateBounds();
        var position = contentStartPosition + ViewDeltaToContent(local - pointerStartLocal);
        var offset = CalculateOffset(position - content.anchoredPosition);
        // This puts the content exactly at its end; Elastic then gives back part of the pull.
        position += offset;
        if (movementType == ScrollMovementType.Elastic)
        {
            // The farther the pull, the smaller the share that shows: 100 units past the end of a
            // 100-unit view give (1 - 1 / 1.55) * 100, about 35, and the result stays below the
            // view's size.
            if (offset.x != 0f) position.x -= RubberDelta(offset.x, viewBounds.width);
            if (offset.y != 0f) position.y -= RubberDelta(offset.y, viewBounds.height);
        }
        SetContentAnchoredPosition(position);
    }

    /// <summary>The end-of-drag hook.</summary>
    public virtual void OnEndDrag(PointerEventData eventData) => dragging = false;

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || content is null) return;
        UpdateBounds();
        var delta = eventData.scrollDelta;
        // Wheel and content run in opposite directions vertically: a positive wheel y lowers the
        // content and shows more of its top.
        delta.y *= -1f;
        if (vertical && !horizontal)
        {
            // A view with one axis takes the stronger wheel component, so a sideways wheel also
            // scrolls a vertical list.
            if (MathF.Abs(delta.x) > MathF.Abs(delta.y)) delta.y = delta.x;
            delta.x = 0f;
        }
        else if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.y) > MathF.Abs(delta.x)) delta.x = delta.y;
            delta.y = 0f;
        }
        var position = content.anchoredPosition + delta * scrollSensitivity;
        // Elastic content is not held here; LateUpdate springs it back from past an end.
        if (movementType == ScrollMovementType.Clamped) position += CalculateOffset(position - content.anchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    /// <summary>Pulling past an end moves the content less and less the farther it goes.</summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretching) * 0.55f / MathF.Max(viewSize, 1e-4f) + 1f)) * viewSize * MathF.Sign(overStretching);

    protected internal override void LateUpdate()
    {
        if (content is null) return;
        float dt = GameClock.unscaledDeltaTime;
        UpdateBounds();
        // Zero movement asks whether the content is out of place already, for instance after a
        // resize.
        var offset = CalculateOffset(Vector2.zero);
        if (!dragging && (offset != Vector2.zero || velocityValue != Vector2.zero) && dt > 0f)
        {
            var position = content.anchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.x : offset.y;
                float v = axis == 0 ? velocityValue.x : velocityValue.y;
                float p = axis == 0 ? position.x : position.y;
                if (movementType == ScrollMovementType.Elastic && off != 0f)
                {
                    // The axes are handled apart, so one can spring back while the other glides.
                    p = SmoothDamp(p, p + off, ref v, elasticity, dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                }
                else if (inertia)
                {
                    // The power of dt makes the slowdown independent of frame rate: at 0.135, a
                    // speed of 1000 falls to 135 after one second, however many frames that takes.
                    v *= MathF.Pow(decelerationRate, dt);
                    // Decay alone would never reach zero, so speeds below one unit per second are
                    // cut off.
                    if (MathF.Abs(v) < 1f) v = 0f;
                    p += v * dt;
                }
                else v = 0f;
                if (axis == 0) { position.x = p; velocityValue.x = v; } else { position.y = p; velocityValue.y = v; }
            }
            if (movementType == ScrollMovementType.Clamped)
            {
                var clampOffset = CalculateOffset(position - content.anchoredPosition);
                position += clampOffset;
            }
            SetContentAnchoredPosition(position);
        }
        if (dragging && inertia && dt > 0f)
        {
            var moved = (content.anchoredPosition - prevPosition) / dt;
            // Blending evens out jerky pointer input: a frame of 0.02 s moves the speed 20%
            // towards the latest one. Holding the pointer still lets it fade, so a release after a
            // pause hardly glides.
            velocityValue = Vector2.Lerp(velocityValue, moved, dt * 10f);
        }
        UpdateBounds();
        if (viewBounds != prevViewBounds || contentBounds != prevContentBounds || content.anchoredPosition != prevPosition)
        {
            onValueChanged.Invoke(normalizedPosition);
            // Recorded after the listeners run, so a listener that sets normalizedPosition does
            // not cause another call in the next frame.
            prevViewBounds = viewBounds;
            prevContentBounds = contentBounds;
            prevPosition = content.anchoredPosition;
        }
    }

    /// <summary>A critically damped spring towards a target, reaching it in about <paramref name="smoothTime"/>.</summary>
    private static float SmoothDamp(float current, float target, ref float speed, float smoothTime, float dt)
    {
        // The floor avoids dividing by zero when elasticity is 0; the content then returns almost
        // at once.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        // A polynomial that approximates e^-x. With smoothTime 0.1 and dt 0.02, x is 0.4 and exp
        // about 0.67; from rest at 100 units away, the first step covers about 6 units and leaves
        // a speed of about 536.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (speed + omega * change) * dt;
        speed = (speed - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // The step has passed the target, so it lands there with zero speed and does not swing
        // back. The division needs dt above zero, which LateUpdate checks.
        if ((target - current > 0f) == (result > target))
        {
            result = target;
            speed = (result - target) / dt;
        }
        return result;
    }
}
