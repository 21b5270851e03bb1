using System.Numerics;

namespace ArtKit;

/// <summary>Signed distances in pixels: negative inside.</summary>
public static class Sdf
{
    /// <summary>How much of a pixel a shape covers at signed distance <paramref name="d"/>: the edge fades over one pixel.</summary>
    public static float Cover(float d) => Math.Clamp(0.5f - d, 0f, 1f);

    public static float Circle(Vector2 p, float cx, float cy, float r) => Vector2.Distance(p, new Vector2(cx, cy)) - r;

    public static Func<Vector2, float> Circle(float cx, float cy, float r) => p => Circle(p, cx, cy, r);

    public static Func<Vector2, float> Ellipse(float cx, float cy, float rx, float ry) => p =>
    {
        var q = (p - new Vector2(cx, cy)) / new Vector2(rx, ry);
        float k = q.Length();
        // The distance scaled back by the gradient keeps the edge one pixel wide.
        var g = q / new Vector2(rx, ry);
        return k < 1e-4f ? -MathF.Min(rx, ry) : (k - 1f) * k / g.Length();
    };

    /// <summary>A stroke along a segment, round at both ends.</summary>
    public static Func<Vector2, float> Segment(float ax, float ay, float bx, float by, float r) => p =>
    {
        var a = new Vector2(ax, ay);
        var ab = new Vector2(bx, by) - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) - r;
    };

    /// <summary>A stroke along a circle's arc from angle a0 to a1 (radians, y downwards), round at both ends.</summary>
    public static Func<Vector2, float> Arc(float cx, float cy, float radius, float a0, float a1, float r) => p =>
    {
        var c = new Vector2(cx, cy);
        var d = p - c;
        float ang = MathF.Atan2(d.Y, d.X);
        float mid = (a0 + a1) / 2f, half = (a1 - a0) / 2f;
        float rel = MathF.IEEERemainder(ang - mid, MathF.Tau);
        if (MathF.Abs(rel) <= half) return MathF.Abs(d.Length() - radius) - r;
        var e0 = c + radius * new Vector2(MathF.Cos(a0), MathF.Sin(a0));
        var e1 = c + radius * new Vector2(MathF.Cos(a1), MathF.Sin(a1));
        return MathF.Min(Vector2.Distance(p, e0), Vector2.Distance(p, e1)) - r;
    };

    /// <summary>A box by its centre and half sizes, its corners rounded by <paramref name="round"/>.</summary>
    public static Func<Vector2, float> Box(float cx, float cy, float hw, float hh, float round = 0f) => p =>
    {
        var q = Vector2.Abs(p - new Vector2(cx, cy)) - new Vector2(hw - round, hh - round);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - round;
    };

    /// <summary>A convex or concave polygon, its points as x, y pairs.</summary>
    public static float Polygon(Vector2 p, params float[] xy)
    {
        int n = xy.Length / 2;
        float best = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            var a = new Vector2(xy[2 * i], xy[2 * i + 1]);
            var b = new Vector2(xy[2 * j], xy[2 * j + 1]);
            var ab = b - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside ? -best : best;
    }

    public static Func<Vector2, float> Polygon(params float[] xy) => p => Polygon(p, xy);

    /// <summary>A heart with its centre at (cx, cy), s wide from lobe to lobe.</summary>
    public static Func<Vector2, float> Heart(float cx, float cy, float s)
    {
        float r = s * 0.27f;
        var left = Circle(cx - s * 0.22f, cy - s * 0.1f, r);
        var right = Circle(cx + s * 0.22f, cy - s * 0.1f, r);
        var point = Polygon(cx - s * 0.47f, cy - s * 0.02f, cx + s * 0.47f, cy - s * 0.02f, cx, cy + s * 0.48f);
        return p => MathF.Min(MathF.Min(left(p), right(p)), point(p));
    }

    public static Func<Vector2, float> Union(params Func<Vector2, float>[] parts) => p =>
    {
        float d = float.MaxValue;
        foreach (var f in parts) d = MathF.Min(d, f(p));
        return d;
    };

    public static Func<Vector2, float> Intersect(Func<Vector2, float> a, Func<Vector2, float> b) => p => MathF.Max(a(p), b(p));

    public static Func<Vector2, float> Subtract(Func<Vector2, float> a, Func<Vector2, float> b) => p => MathF.Max(a(p), -b(p));
}
