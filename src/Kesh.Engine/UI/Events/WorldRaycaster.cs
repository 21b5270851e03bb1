namespace Kesh.Engine.UI;

/// <summary>
/// Hits the 2D colliders of world objects seen by the camera on its object (layers in both the
/// camera's culling mask and <see cref="eventMask"/>). Topmost first: higher sorting order of the
/// object's renderer, then nearer to the camera.
/// </summary>
public sealed class WorldRaycaster : BaseRaycaster
{
    private Camera? cameraValue;

    [Serialized]
    public int eventMask { get; set; } = -1;

    public override Camera? eventCamera => cameraValue is not null && !cameraValue.IsDestroyed ? cameraValue : cameraValue = GetComponent<Camera>();

    public override double sortOrderPriority => eventCamera is { } c ? c.depth * 1e6 : double.MinValue;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var cam = eventCamera;
        if (cam is null || !cam.isActiveAndEnabled) return;
        var vp = cam.ScreenToViewportPoint(eventData.position);
        if (vp.x < 0f || vp.x > 1f || vp.y < 0f || vp.y > 1f) return;
        var world = cam.ScreenToWorldPoint(new Vector3(eventData.position.x, eventData.position.y, 0f));
        var colliders = Collider2D.Active;
        int found = 0;
        for (int i = 0; i < colliders.Count; i++)
        {
            var col = colliders[i];
            int layer = col.gameObject.layer;
            if (!cam.Sees(layer) || (eventMask & (1 << layer)) == 0) continue;
            if (!col.OverlapPoint(world)) continue;
            var renderer = col.GetComponent<Renderer>();
            var pos = col.transform.position;
            results.Add(new RaycastResult
            {
                gameObject = col.gameObject,
                module = this,
                distance = cam.WorldToViewportPoint(pos).z,
                index = found++,
                depth = 0,
                sortingLayer = renderer?.sortingLayerOrder ?? 0,
                sortingOrder = renderer?.sortingOrder ?? 0,
                worldPosition = new Vector3(world.x, world.y, pos.z),
                screenPosition = eventData.position,
            });
        }
    }
}
