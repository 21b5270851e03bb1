/*
 * Counts the edges crossed by a ray from the point towards larger x; an odd count means inside.
 */
namespace Kesh.Engine;

/// <summary>A closed polygon in the node's space; inside by the even-odd rule.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    private Vector2[] pointsValue = [];

    public Vector2[] points
    {
        get => (Vector2[])pointsValue.Clone();
        set => pointsValue = (Vector2[])value.Clone();
    }

    protected override bool ContainsLocal(Vector2 p)
    {
        var pts = pointsValue;
        if (pts.Length < 3) return false;
        bool inside = false;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            var a = pts[i];
            var b = pts[j];
            // The first test passes only if the edge's ends differ in y, so the division never
            // meets zero.
            if ((a.y > p.y) != (b.y > p.y) && p.x < (b.x - a.x) * (p.y - a.y) / (b.y - a.y) + a.x) inside = !inside;
        }
        return inside;
    }
}
