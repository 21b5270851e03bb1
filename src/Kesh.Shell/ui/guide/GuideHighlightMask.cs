using Kesh.Engine;
using Kesh.Engine.UI;

namespace Kesh.Shell.UI;

/// <summary>
/// The tutorial's dimmer: fills its rectangle in its colour except for a hole over
/// <see cref="targetRectTransform"/>, follows the target every frame and takes the pointer everywhere
/// but over the target, so that only the target can be pressed. Without a usable target (none, switched
/// off, destroyed, or a rectangle without area) it draws nothing and, with
/// <see cref="raycastTargetRect"/> set, lets every press through. A band of <see cref="edgeWidth"/>
/// around the hole blends from <see cref="edgeColor"/> at the hole into the dimming colour: a soft edge
/// with a clear edge colour, a glowing rim with a bright one.
/// </summary>
public sealed class GuideHighlightMask : Graphic
{
    /// <summary>The element to highlight.</summary>
    public RectNode? targetRectTransform;

    /// <summary>Let presses through over the target; when false the mask blocks everywhere.</summary>
    public bool raycastTargetRect = true;

    /// <summary>The camera that places the hole; the UI manager's when none is set, else the mask's
    /// canvas's. None at all means the screen itself, as for an overlay canvas.</summary>
    public Camera? uiCamera;

    private Vector3 _targetPosition;
    private Vector2 _targetCenter;
    private Vector2 _targetSize;
    private Vector2 _holeSize;
    private bool _isValid;
    private float edgeWidthValue;
    private Color edgeColorValue = Color.clear;

    /// <summary>Width of the blended band around the hole, in the mask's units; 0 for a hard edge.</summary>
    [Serialized]
    public float edgeWidth
    {
        get => edgeWidthValue;
        set
        {
            float v = MathF.Max(0f, value);
            if (edgeWidthValue == v) return;
            edgeWidthValue = v;
            SetVerticesDirty();
        }
    }

    /// <summary>The colour of the band at the hole's border.</summary>
    [Serialized]
    public Color edgeColor
    {
        get => edgeColorValue;
        set
        {
            if (edgeColorValue == value) return;
            edgeColorValue = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether the mask has a target to show and draws.</summary>
    public bool isValid => _isValid;

    /// <summary>The hole's centre in the mask's own space.</summary>
    public Vector2 holeCenter => _targetCenter;

    /// <summary>The hole's size in the mask's own units.</summary>
    public Vector2 holeSize => _holeSize;

    protected override void LateUpdate()
    {
        if (uiCamera is null || uiCamera.IsDestroyed) uiCamera = UIManager.Current?.uiCamera;
        var target = UsableTarget();
        if (target is null)
        {
            if (!_isValid) return;
            _isValid = false;
            SetVerticesDirty();
            return;
        }
        if (!_isValid)
        {
            _isValid = true;
            SetVerticesDirty();
        }
        var position = target.position;
        var size = target.rect.size;
        // A mesh about to be built (the mask just became valid, or was recoloured) takes a fresh hole,
        // in case the mask itself moved while the target stood still.
        if (position == _targetPosition && size == _targetSize && !IsVerticesDirty) return;
        if (!PlaceHole(target)) return;
        _targetPosition = position;
        _targetSize = size;
        SetVerticesDirty();
    }

    /// <summary>The target when it can be highlighted. A destroyed one is dropped with a warning.</summary>
    private RectNode? UsableTarget()
    {
        if (targetRectTransform is { IsDestroyed: true } gone)
        {
            EngineLog.Warning($"Guide mask '{name}': its target '{gone.name}' was destroyed; the mask hides until a new target is set.", gameObject);
            targetRectTransform = null;
        }
        return CanHighlight(targetRectTransform) ? targetRectTransform : null;
    }

    private static bool CanHighlight(RectNode? target)
    {
        if (target is null || target.IsDestroyed || !target.gameObject.activeInHierarchy) return false;
        var r = target.rect;
        return r.width > 0f && r.height > 0f;
    }

    /// <summary>Finds the target's rectangle as the camera shows it, in the mask's own space. Its centre,
    /// not its pivot, is the hole's centre, so the hole matches where presses pass.</summary>
    private bool PlaceHole(RectNode target)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        target.GetWorldCorners(corners);
        var own = rectTransform;
        // Without a UI camera the mask's own canvas decides; an overlay canvas has none and needs none.
        var cam = uiCamera ?? canvas?.EventCamera;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var screen = UIGeometry.WorldToScreenPoint(cam, corners[i]);
            if (!UIGeometry.ScreenPointToLocalPointInRectangle(own, screen, cam, out var local)) return false;
            x0 = MathF.Min(x0, local.x); y0 = MathF.Min(y0, local.y);
            x1 = MathF.Max(x1, local.x); y1 = MathF.Max(y1, local.y);
        }
        _targetCenter = new Vector2((x0 + x1) * 0.5f, (y0 + y1) * 0.5f);
        _holeSize = new Vector2(x1 - x0, y1 - y0);
        return true;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (!_isValid) return;
        var r = rectTransform.rect;
        float x0 = r.xMin, y0 = r.yMin, x1 = r.xMax, y1 = r.yMax;
        float ix0 = _targetCenter.x - _holeSize.x / 2f, iy0 = _targetCenter.y - _holeSize.y / 2f;
        float ix1 = _targetCenter.x + _holeSize.x / 2f, iy1 = _targetCenter.y + _holeSize.y / 2f;
        float e = edgeWidthValue;
        float ex0 = ix0 - e, ey0 = iy0 - e, ex1 = ix1 + e, ey1 = iy1 + e;
        var c = color.ToColor32();
        Quad(vh, x0, y0, c, x0, y1, c, ex0, y1, c, ex0, y0, c);
        Quad(vh, ex0, ey1, c, ex0, y1, c, ex1, y1, c, ex1, ey1, c);
        Quad(vh, ex1, y0, c, ex1, y1, c, x1, y1, c, x1, y0, c);
        Quad(vh, ex0, y0, c, ex0, ey0, c, ex1, ey0, c, ex1, y0, c);
        if (e <= 0f) return;
        var inner = edgeColorValue.ToColor32();
        Quad(vh, ex0, ey0, c, ex0, ey1, c, ix0, iy1, inner, ix0, iy0, inner);
        Quad(vh, ix0, iy1, inner, ex0, ey1, c, ex1, ey1, c, ix1, iy1, inner);
        Quad(vh, ix1, iy0, inner, ix1, iy1, inner, ex1, ey1, c, ex1, ey0, c);
        Quad(vh, ex0, ey0, c, ix0, iy0, inner, ix1, iy0, inner, ex1, ey0, c);
    }

    private static void Quad(VertexHelper vh, float ax, float ay, Color32 ac, float bx, float by, Color32 bc,
        float cx, float cy, Color32 cc, float dx, float dy, Color32 dc) =>
        vh.AddUIVertexQuad(
            new UIVertex(new Vector3(ax, ay, 0f), ac, Vector2.zero),
            new UIVertex(new Vector3(bx, by, 0f), bc, Vector2.zero),
            new UIVertex(new Vector3(cx, cy, 0f), cc, Vector2.zero),
            new UIVertex(new Vector3(dx, dy, 0f), dc, Vector2.zero));

    /// <summary>With <see cref="raycastTargetRect"/> off the mask blocks everywhere, the hole included;
    /// otherwise it blocks everywhere except over a usable target, and nowhere without one.</summary>
    public override bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!raycastTargetRect) return true;
        var target = targetRectTransform;
        return CanHighlight(target) && !UIGeometry.RectangleContainsScreenPoint(target!, screenPoint, eventCamera);
    }
}
