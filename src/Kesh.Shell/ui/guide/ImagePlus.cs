using Kesh.Engine;
using Kesh.Engine.UI;

namespace Kesh.Shell.UI;

/// <summary>
/// An image whose pointer area is the polygon of the <see cref="PolygonCollider2D"/> on its object,
/// in the image's own space, instead of its rectangle. Without a polygon of at least three points it
/// takes no pointer at all.
/// </summary>
public sealed class ImagePlus : Image
{
    private PolygonCollider2D? m_collider;
    private RectNode? m_rectTransform;

    protected override void Awake()
    {
        m_collider = GetComponent<PolygonCollider2D>();
        m_rectTransform = rectTransform;
    }

    public override bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        base.IsRaycastLocationValid(screenPoint, eventCamera) && ContainsPoint(screenPoint, eventCamera);

    /// <summary>Whether the polygon holds the point where the screen point meets the image's plane.</summary>
    private bool ContainsPoint(Vector2 screenPoint, Camera? eventCamera)
    {
        // A shape added after the image is picked up at its first hit test.
        if (!EngineObject.IsAlive(m_collider)) m_collider = GetComponent<PolygonCollider2D>();
        if (m_collider is null || m_rectTransform is null) return false;
        if (!UIGeometry.ScreenPointToWorldPointInRectangle(m_rectTransform, screenPoint, eventCamera, out var world)) return false;
        return m_collider.OverlapPoint(new Vector2(world.x, world.y));
    }
}
