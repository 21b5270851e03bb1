namespace Kesh.Engine;

/// <summary>
/// A node laid out as a rectangle inside its parent's rectangle. Anchors are fractions of the
/// parent's rectangle; the size delta and anchored position are offsets in units from them; the
/// pivot is the point of the rectangle that the local position names. With anchors (0,0)-(1,1) and
/// zero offsets the rectangle covers its parent exactly.
/// </summary>
public class RectNode : Node
{
    private Vector2 anchorMinValue = new(0.5f, 0.5f);
    private Vector2 anchorMaxValue = new(0.5f, 0.5f);
    private Vector2 pivotValue = new(0.5f, 0.5f);
    private Vector2 anchoredPositionValue;
    private Vector2 sizeDeltaValue = new(100f, 100f);
    private float localZ;
    private Rect rectValue;

    protected internal RectNode() { }

    public Vector2 anchorMin
    {
        get => anchorMinValue;
        set { anchorMinValue = value; MarkChanged(); }
    }

    public Vector2 anchorMax
    {
        get => anchorMaxValue;
        set { anchorMaxValue = value; MarkChanged(); }
    }

    public Vector2 pivot
    {
        get => pivotValue;
        set { pivotValue = value; MarkChanged(); }
    }

    public Vector2 anchoredPosition
    {
        get => anchoredPositionValue;
        set { anchoredPositionValue = value; MarkChanged(); }
    }

    public Vector2 sizeDelta
    {
        get => sizeDeltaValue;
        set { sizeDeltaValue = value; MarkChanged(); }
    }

    /// <summary>The lower-left corner relative to the anchors.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPositionValue - Vector2.Scale(sizeDeltaValue, pivotValue);
        set
        {
            var delta = value - offsetMin;
            sizeDeltaValue -= delta;
            anchoredPositionValue += Vector2.Scale(delta, Vector2.one - pivotValue);
            MarkChanged();
        }
    }

    /// <summary>The upper-right corner relative to the anchors.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPositionValue + Vector2.Scale(sizeDeltaValue, Vector2.one - pivotValue);
        set
        {
            var delta = value - offsetMax;
            sizeDeltaValue += delta;
            anchoredPositionValue += Vector2.Scale(delta, pivotValue);
            MarkChanged();
        }
    }

    /// <summary>The rectangle in the node's own space: the pivot is at the origin.</summary>
    public Rect rect
    {
        get
        {
            if (rectDirty)
            {
                var size = ParentRect.size;
                float w = size.x * (anchorMaxValue.x - anchorMinValue.x) + sizeDeltaValue.x;
                float h = size.y * (anchorMaxValue.y - anchorMinValue.y) + sizeDeltaValue.y;
                rectValue = new Rect(-pivotValue.x * w, -pivotValue.y * h, w, h);
                rectDirty = false;
            }
            return rectValue;
        }
    }

    private Rect ParentRect => parent is RectNode p ? p.rect : default;

    private Vector2 AnchorReference
    {
        get
        {
            var pr = ParentRect;
            return new Vector2(
                pr.x + pr.width * (anchorMinValue.x + (anchorMaxValue.x - anchorMinValue.x) * pivotValue.x),
                pr.y + pr.height * (anchorMinValue.y + (anchorMaxValue.y - anchorMinValue.y) * pivotValue.y));
        }
    }

    public override Vector3 localPosition
    {
        get
        {
            var p = AnchorReference + anchoredPositionValue;
            return new Vector3(p.x, p.y, localZ);
        }
        set
        {
            anchoredPositionValue = new Vector2(value.x, value.y) - AnchorReference;
            localZ = value.z;
            MarkChanged();
        }
    }

    /// <summary>Sets the size along one axis (0 = horizontal, 1 = vertical) whatever the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentRect.size;
        if (axis == 0) sizeDeltaValue.x = size - parentSize.x * (anchorMaxValue.x - anchorMinValue.x);
        else sizeDeltaValue.y = size - parentSize.y * (anchorMaxValue.y - anchorMinValue.y);
        MarkChanged();
    }

    /// <summary>The four corners in world space: lower left, upper left, upper right, lower right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = rect;
        var m = localToWorldMatrix;
        corners[0] = m.MultiplyPoint3x4(new Vector3(r.xMin, r.yMin, 0f));
        corners[1] = m.MultiplyPoint3x4(new Vector3(r.xMin, r.yMax, 0f));
        corners[2] = m.MultiplyPoint3x4(new Vector3(r.xMax, r.yMax, 0f));
        corners[3] = m.MultiplyPoint3x4(new Vector3(r.xMax, r.yMin, 0f));
    }

}
