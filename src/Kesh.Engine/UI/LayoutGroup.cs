/*
 * Measures the children of a row or column, then positions them and, on the axes it controls,
 * sizes them. The same code serves both axes: 0 is horizontal, 1 is vertical, and the subclass
 * says through MainAxis which one the children follow. For each axis the Calculate call must
 * precede the Set call, because Place reads the child list and totals that measuring left in the
 * fields. Widths are set before heights are measured, so a child's height may depend on the width
 * it was given.
 */
namespace Kesh.Engine.UI;

/// <summary>Space inside a layout group's rectangle that children keep clear of.</summary>
public struct Padding
{
    public float left, right, top, bottom;

    public Padding(float left, float right, float top, float bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }

    public readonly float horizontal => left + right;
    public readonly float vertical => top + bottom;
}

/// <summary>
/// Places its active children in a row or a column. As a layout element it reports the size of
/// its children plus padding and spacing, so a size fitter on the same object can wrap them.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutController
{
    private readonly List<RectNode> children = [];
    /// <summary>
    /// The three totals are indexed by axis. Minimum and preferred include the padding; flexible is
    /// a weight and does not.
    /// </summary>
    private readonly float[] totalMin = new float[2];
    private readonly float[] totalPreferred = new float[2];
    private readonly float[] totalFlexible = new float[2];

    public Padding padding { get; set; }

    [Serialized]
    public float spacing { get; set; }

    [Serialized]
    public TextAnchor childAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Whether the group sets its children's width (to their preferred width) or leaves it.</summary>
    [Serialized]
    public bool childControlWidth { get; set; } = true;

    [Serialized]
    public bool childControlHeight { get; set; } = true;

    /// <summary>Whether children share the room left over along that axis.</summary>
    [Serialized]
    public bool childForceExpandWidth { get; set; }

    [Serialized]
    public bool childForceExpandHeight { get; set; }

    public int layoutPriority => 0;

    public float minWidth => totalMin[0];
    public float preferredWidth => totalPreferred[0];
    public float flexibleWidth => totalFlexible[0];
    public float minHeight => totalMin[1];
    public float preferredHeight => totalPreferred[1];
    public float flexibleHeight => totalFlexible[1];

    public RectNode rectTransform => gameObject.rectTransform ?? throw new InvalidOperationException($"Layout group '{name}' needs a rectangle node.");

    /// <summary>0 for a row, 1 for a column.</summary>
    protected abstract int MainAxis { get; }

    public void CalculateLayoutInputHorizontal()
    {
        CollectChildren();
        Calculate(0);
    }

    public void CalculateLayoutInputVertical()
    {
        CollectChildren();
        Calculate(1);
    }

    public void SetLayoutHorizontal() => Place(0);

    public void SetLayoutVertical() => Place(1);

    /// <summary>
    /// Keeps hierarchy order. Inactive children, those that ignore layout and nodes without a
    /// rectangle are left out, so they take neither room nor spacing.
    /// </summary>
    private void CollectChildren()
    {
        children.Clear();
        var node = rectTransform;
        for (int i = 0; i < node.childCount; i++)
        {
            if (node.GetChild(i) is RectNode r && r.gameObject.activeInHierarchy && !LayoutUtility.IgnoresLayout(r)) children.Add(r);
        }
    }

    private bool Controls(int axis) => axis == 0 ? childControlWidth : childControlHeight;

    private bool Expands(int axis) => axis == 0 ? childForceExpandWidth : childForceExpandHeight;

    private float Pad(int axis) => axis == 0 ? padding.horizontal : padding.vertical;

    /// <summary>
    /// Both measuring and placing call this, so the two steps judge a child by the same rules.
    /// </summary>
    private void ChildSizes(RectNode child, int axis, out float min, out float preferred, out float flexible)
    {
        if (Controls(axis))
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        else
        {
            // An uncontrolled child reports its current size as both minimum and preferred, so the
            // group plans around it without resizing it.
            min = preferred = axis == 0 ? child.rect.width : child.rect.height;
            flexible = 0f;
        }
        // Expanding guarantees a weight of at least 1; a child that already asks for 3 keeps it
        // and gets a larger share.
        if (Expands(axis)) flexible = MathF.Max(flexible, 1f);
    }

    private void Calculate(int axis)
    {
        bool along = axis == MainAxis;
        float min = 0f, pref = 0f, flex = 0f;
        for (int i = 0; i < children.Count; i++)
        {
            ChildSizes(children[i], axis, out float cmin, out float cpref, out float cflex);
            if (along)
            {
                // Spacing goes between children only: three of 50 with spacing 10 need 170.
                min += cmin + (i > 0 ? spacing : 0f);
                pref += cpref + (i > 0 ? spacing : 0f);
                flex += cflex;
            }
            else
            {
                // Across the main axis children do not add up; the largest one decides.
                min = MathF.Max(min, cmin);
                pref = MathF.Max(pref, cpref);
                flex = MathF.Max(flex, cflex);
            }
        }
        totalMin[axis] = min + Pad(axis);
        // Keeps preferred from falling below the minimum, so a child with minimum 80 and preferred
        // 50 makes the group prefer 80.
        totalPreferred[axis] = MathF.Max(min, pref) + Pad(axis);
        totalFlexible[axis] = flex;
    }

    /// <summary>0 = start, 0.5 = centre, 1 = end of the axis (left to right, top to bottom).</summary>
    private float Alignment(int axis)
    {
        // Reads the anchor as a grid of three columns, numbered row by row: value 5 gives 5 % 3 =
        // 2, so 1 horizontally, and 5 / 3 = 1, so 0.5 vertically.
        int a = (int)childAlignment;
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }

    private void Place(int axis)
    {
        var node = rectTransform;
        float size = axis == 0 ? node.rect.width : node.rect.height;
        float start = axis == 0 ? padding.left : padding.top;
        float inner = size - Pad(axis);
        if (axis == MainAxis)
        {
            // The stored totals include padding while inner does not, so it is taken off before
            // comparing. Spacing sits in both totals and cancels out in their difference.
            float min = totalMin[axis] - Pad(axis), pref = totalPreferred[axis] - Pad(axis), flex = totalFlexible[axis];
            // Between min and preferred children grow together; beyond preferred the flexible ones take the rest.
            float toPreferred = pref > min ? Mathf.Clamp01((inner - min) / (pref - min)) : 1f;
            // Room per unit of weight. Take two children with minimum 50, preferred 100, weights 1
            // and 3 and no spacing: an inner size of 150 gives each 75, while 280 leaves 80 over,
            // 20 per unit, for sizes 120 and 160.
            float extra = flex > 0f ? MathF.Max(0f, inner - pref) / flex : 0f;
            float pos = start;
            // Alignment matters along the main axis only when no flexible child absorbs the spare
            // room.
            if (flex <= 0f && inner > pref) pos += (inner - pref) * Alignment(axis);
            for (int i = 0; i < children.Count; i++)
            {
                ChildSizes(children[i], axis, out float cmin, out float cpref, out float cflex);
                // When inner is below the minimum total the blend stays at 0, so children keep
                // their minimum and run past the edge.
                float s = Mathf.Lerp(cmin, cpref, toPreferred) + extra * cflex;
                SetChild(children[i], axis, pos, Controls(axis) ? s : -1f);
                pos += (Controls(axis) ? s : cpref) + spacing;
            }
        }
        else
        {
            for (int i = 0; i < children.Count; i++)
            {
                ChildSizes(children[i], axis, out float cmin, out float cpref, out float cflex);
                // A flexible child fills the group but never drops below its minimum; others stay
                // between minimum and preferred. For a range of 40 to 60, an inner size of 100
                // gives 60 and 30 gives 40.
                float s = cflex > 0f ? MathF.Max(cmin, inner) : Mathf.Clamp(inner, cmin, cpref);
                if (!Controls(axis)) s = cpref;
                // A child larger than the inner size makes the slack negative, so a centred one
                // sticks out equally on both sides.
                float pos = start + (inner - s) * Alignment(axis);
                SetChild(children[i], axis, pos, Controls(axis) ? s : -1f);
            }
        }
    }

    /// <summary>Puts a child at an offset from the group's left (axis 0) or top (axis 1) edge;
    /// a negative size keeps the child's own.</summary>
    private static void SetChild(RectNode child, int axis, float pos, float size)
    {
        // Both anchors go to the parent's top left corner, so sizeDelta is the child's actual size
        // and anchoredPosition is measured from that corner.
        var anchor = new Vector2(0f, 1f);
        if (child.anchorMin != anchor) child.anchorMin = anchor;
        if (child.anchorMax != anchor) child.anchorMax = anchor;
        var sd = child.sizeDelta;
        if (size >= 0f)
        {
            // Differences up to 1e-4 are ignored, so rounding noise does not rewrite the child on
            // each pass.
            if (axis == 0 && MathF.Abs(sd.x - size) > 1e-4f) child.sizeDelta = new Vector2(size, sd.y);
            else if (axis == 1 && MathF.Abs(sd.y - size) > 1e-4f) child.sizeDelta = new Vector2(sd.x, size);
            sd = child.sizeDelta;
        }
        var ap = child.anchoredPosition;
        if (axis == 0)
        {
            // The position is that of the pivot, not the left edge: offset 10, width 100 and pivot
            // 0.5 give 60.
            float x = pos + sd.x * child.pivot.x;
            if (MathF.Abs(ap.x - x) > 1e-4f) child.anchoredPosition = new Vector2(x, ap.y);
        }
        else
        {
            // Y grows upwards while the offset counts down from the top, hence the sign and the
            // inverted pivot: offset 10, height 40 and pivot 0.25 give -40.
            float y = -(pos + sd.y * (1f - child.pivot.y));
            if (MathF.Abs(ap.y - y) > 1e-4f) child.anchoredPosition = new Vector2(ap.x, y);
        }
    }

    /// <summary>
    /// Registration is paired with the removal in OnDisable; a subclass that overrides either must
    /// call the base to keep the pair.
    /// </summary>
    protected internal override void OnEnable() => LayoutRebuilder.Register(this);

    protected internal override void OnDisable() => LayoutRebuilder.Unregister(this);
}
