using System.Numerics;

namespace ArtKit;

/// <summary>One square sprite's pixels, straight (not premultiplied) RGBA in 0..1, y downwards.</summary>
public sealed class Canvas(int size)
{
    public readonly Vector4[] Pixels = new Vector4[size * size];

    /// <summary>Paints a shape: its outline ring first, then the fill, each faded by its distance.</summary>
    public void Shape(Func<Vector2, float> sdf, Func<Vector2, Vector4> fill, float outline = 2.5f, Vector4? outlineColor = null)
    {
        var ink = outlineColor ?? Palette.Ink;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float d = sdf(p);
                if (outline > 0f) Over(x, y, ink, Sdf.Cover(d - outline));
                Over(x, y, fill(p), Sdf.Cover(d));
            }
    }

    public void Shape(Func<Vector2, float> sdf, Vector4 fill, float outline = 2.5f, Vector4? outlineColor = null) =>
        Shape(sdf, _ => fill, outline, outlineColor);

    /// <summary>Paints a shape shaded from <paramref name="top"/> at y0 to <paramref name="bottom"/> at y1.</summary>
    public void Shape(Func<Vector2, float> sdf, Vector4 top, Vector4 bottom, float y0, float y1, float outline = 2.5f, Vector4? outlineColor = null) =>
        Shape(sdf, p => Vector4.Lerp(top, bottom, Math.Clamp((p.Y - y0) / (y1 - y0), 0f, 1f)), outline, outlineColor);

    /// <summary>A soft white gloss, strongest at its centre.</summary>
    public void Gloss(Vector2 centre, Vector2 radii, float strength, Func<Vector2, float> clip)
    {
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var q = (p - centre) / radii;
                float fall = 1f - q.Length();
                if (fall <= 0f) continue;
                Over(x, y, Palette.White, strength * MathF.Min(1f, fall * 2f) * Sdf.Cover(clip(p) + 1.5f));
            }
    }

    private void Over(int x, int y, Vector4 c, float cover)
    {
        // Most samples miss the shape: leave those pixels untouched rather than re-blending them.
        if (c.W * cover <= 0f) return;
        ref var dst = ref Pixels[y * size + x];
        dst = Colour.Over(dst, c, cover);
    }
}
