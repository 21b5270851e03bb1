namespace Kesh.Engine.UI;

/// <summary>Conversions between screen points and UI rectangles, with the camera of a canvas (none for
/// an overlay canvas, whose world is the screen).</summary>
public static class UIGeometry
{
    /// <summary>The point of the node's plane under a screen point, in world space.</summary>
    public static bool ScreenPointToWorldPointInRectangle(Node node, Vector2 screenPoint, Camera? camera, out Vector3 world)
    {
        if (camera is null)
        {
            world = new Vector3(screenPoint.x, screenPoint.y, node.position.z);
            return true;
        }
        var origin = camera.ScreenToWorldPoint(new Vector3(screenPoint.x, screenPoint.y, 0f));
        var dir = camera.transform.rotation * Vector3.forward;
        var normal = node.rotation * Vector3.forward;
        float denom = Vector3.Dot(dir, normal);
        if (MathF.Abs(denom) < 1e-6f)
        {
            world = default;
            return false;
        }
        float t = Vector3.Dot(node.position - origin, normal) / denom;
        world = origin + dir * t;
        return true;
    }

    /// <summary>The screen point in the node's local space (the pivot at the origin).</summary>
    public static bool ScreenPointToLocalPointInRectangle(Node node, Vector2 screenPoint, Camera? camera, out Vector2 local)
    {
        if (!ScreenPointToWorldPointInRectangle(node, screenPoint, camera, out var world))
        {
            local = default;
            return false;
        }
        var p = node.InverseTransformPoint(world);
        local = new Vector2(p.x, p.y);
        return true;
    }

    /// <summary>Whether a screen point falls inside the node's rectangle (edges included).</summary>
    public static bool RectangleContainsScreenPoint(RectNode node, Vector2 screenPoint, Camera? camera)
    {
        if (!ScreenPointToLocalPointInRectangle(node, screenPoint, camera, out var local)) return false;
        var r = node.rect;
        return local.x >= r.xMin && local.x <= r.xMax && local.y >= r.yMin && local.y <= r.yMax;
    }

    /// <summary>The screen position of a world point seen by a camera (none: the overlay).</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world) =>
        camera is null ? new Vector2(world.x, world.y) : (Vector2)camera.WorldToScreenPoint(world);

    /// <summary>The screen-space box of a node's rectangle.</summary>
    public static Rect ScreenRect(RectNode node, Camera? camera)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        node.GetWorldCorners(corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var s = WorldToScreenPoint(camera, corners[i]);
            x0 = MathF.Min(x0, s.x); y0 = MathF.Min(y0, s.y);
            x1 = MathF.Max(x1, s.x); y1 = MathF.Max(y1, s.y);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    internal static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return x1 <= x0 || y1 <= y0 ? new Rect(x0, y0, 0f, 0f) : Rect.MinMaxRect(x0, y0, x1, y1);
    }
}
