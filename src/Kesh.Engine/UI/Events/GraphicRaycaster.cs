namespace Kesh.Engine.UI;

/// <summary>
/// Hits the graphics of the canvas on its object: every active graphic that is a pointer target,
/// contains the point, is let through by the masks and fading groups above it and by its own hit
/// test (and the raycast filters up its parents). Topmost (last drawn) first.
/// </summary>
public sealed class GraphicRaycaster : BaseRaycaster
{
    private Canvas? canvasValue;

    /// <summary>Whether graphics facing away from the camera are hit.</summary>
    [Serialized]
    public bool ignoreReversedGraphics { get; set; } = true;

    public Canvas? canvas => canvasValue is not null && !canvasValue.IsDestroyed ? canvasValue : canvasValue = GetComponent<Canvas>();

    public override Camera? eventCamera => canvas?.EventCamera;

    public override double sortOrderPriority
    {
        get
        {
            var c = canvas;
            if (c is null) return double.MinValue;
            var cam = c.EventCamera;
            // Overlays sit above every camera; a camera canvas sits above its camera's world objects.
            return cam is null ? 1e12 + c.sortingOrder : cam.depth * 1e6 + 5e5 + c.sortingOrder;
        }
    }

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var c = canvas;
        if (c is null || !c.isActiveAndEnabled) return;
        var cam = c.EventCamera;
        var point = eventData.position;
        var graphics = c.graphics;
        int found = 0;
        for (int i = graphics.Count - 1; i >= 0; i--)
        {
            var g = graphics[i];
            if (!IsHit(g, point, cam)) continue;
            UIGeometry.ScreenPointToWorldPointInRectangle(g.transform, point, cam, out var world);
            results.Add(new RaycastResult
            {
                gameObject = g.gameObject,
                module = this,
                distance = cam is null ? 0f : Vector3.Distance(cam.transform.position, world),
                index = found++,
                depth = g.depth,
                sortingOrder = c.sortingOrder,
                worldPosition = world,
                screenPosition = point,
            });
        }
    }

    private bool IsHit(Graphic g, Vector2 point, Camera? cam)
    {
        if (g.IsDestroyed || !g.isActiveAndEnabled || !g.raycastTarget) return false;
        if (ignoreReversedGraphics && cam is not null)
        {
            var facing = g.transform.rotation * Vector3.forward;
            var view = cam.transform.rotation * Vector3.forward;
            if (Vector3.Dot(facing, view) <= 0f) return false;
        }
        if (!UIGeometry.RectangleContainsScreenPoint(g.rectTransform, point, cam)) return false;
        if (!FadeGroup.AllowsRaycasts(g.transform)) return false;
        if (!RectMask.AllowsPoint(g.transform, point, cam)) return false;
        if (!g.IsRaycastLocationValid(point, cam)) return false;
        for (var n = g.transform; n is not null; n = n.parent)
        {
            var obj = n.gameObject;
            for (int i = 0; i < obj.ComponentCount; i++)
            {
                if (obj.GetComponentAt(i) is IRaycastFilter f and Component { isActiveAndEnabled: true } && !ReferenceEquals(f, g) &&
                    !f.IsRaycastLocationValid(point, cam)) return false;
            }
        }
        return true;
    }
}
