/*
 * Builds colours from hex or byte channels and blends them; Canvas paints each pixel through Over.
 */
using System.Numerics;

namespace ArtKit;

/// <summary>Colours as straight (not premultiplied) RGBA in 0..1.</summary>
public static class Colour
{
    /// <summary>
    /// Reads the value as 0xRRGGBB; alpha is separate, so the top eight bits are ignored.
    /// </summary>
    public static Vector4 Hex(int hex, float a = 1f) => new(((hex >> 16) & 255) / 255f, ((hex >> 8) & 255) / 255f, (hex & 255) / 255f, a);

    public static Vector4 Rgb(int r, int g, int b, float a = 1f) => new(r / 255f, g / 255f, b / 255f, a);

    public static Vector4 Mix(Vector4 a, Vector4 b, float t) => Vector4.Lerp(a, b, Math.Clamp(t, 0f, 1f));

    public static Vector4 Opaque(Vector4 c) => new(Math.Clamp(c.X, 0f, 1f), Math.Clamp(c.Y, 0f, 1f), Math.Clamp(c.Z, 0f, 1f), 1f);

    /// <summary>Straight-alpha "over": <paramref name="top"/> with coverage <paramref name="cover"/> painted on <paramref name="under"/>.</summary>
    public static Vector4 Over(Vector4 under, Vector4 top, float cover)
    {
        float a = top.W * Math.Clamp(cover, 0f, 1f);
        float outA = a + under.W * (1f - a);
        // Nothing visible remains, and dividing by zero alpha below would give NaN.
        if (outA <= 0f) return Vector4.Zero;
        // Dividing by outA undoes the alpha weighting: white at cover 0.5 over clear stays white,
        // with alpha 0.5.
        var rgb = (new Vector3(top.X, top.Y, top.Z) * a + new Vector3(under.X, under.Y, under.Z) * under.W * (1f - a)) / outA;
        return new Vector4(rgb, outA);
    }
}
