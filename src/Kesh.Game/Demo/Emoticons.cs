/*
 * Draws four small sprites pixel by pixel from distance formulas. `All` hands a name and a shading
 * function to `Make`, which runs the function at the centre of each pixel. The shading functions
 * layer inner details with `Cover` and `Blend`, then cut the outer shape with `WithAlpha`. That
 * cut comes last so that details reaching past the outline fade with it.
 */
using Kesh.Engine;

namespace Kesh.Game.Demo;

/// <summary>The chat's 32x32 emoticons, drawn in code with soft edges: smile, heart, gem and coin.</summary>
internal static class Emoticons
{
    private const int Size = 32;

    public static Sprite[] All() =>
    [
        Make("smile", Smile),
        Make("heart", Heart),
        Make("gem", Gem),
        Make("coin", Coin),
    ];

    /// <summary>A pixel's colour from its centre in units of the half size, (0, 0) the middle and y up.</summary>
    private delegate Color32 Shader(float x, float y);

    /// <summary>
    /// Pixel centres run from -0.96875 to 0.96875: column 0 gives (0.5 - 16) / 16. Row 0 is the
    /// lowest y.
    /// </summary>
    private static Sprite Make(string name, Shader shade)
    {
        var t = new Texture2D(Size, Size, name);
        var px = t.PixelSpan;
        float half = Size * 0.5f;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
                px[y * Size + x] = shade((x + 0.5f - half) / half, (y + 0.5f - half) / half);
        t.Apply();
        return new Sprite(t, new Rect(0f, 0f, Size, Size), new Vector2(0.5f, 0.5f), 100f, default, name);
    }

    /// <summary>Coverage of a shape whose signed distance (negative inside) is d, in half-size units.</summary>
    private static float Cover(float d) => Mathf.Clamp01(0.5f - d * Size * 0.5f);

    /// <summary>
    /// Expects amount within 0 to 1, as `Cover` returns; beyond that the byte casts could overflow.
    /// </summary>
    private static Color32 Blend(Color32 under, Color32 over, float amount) => new(
        (byte)(under.r + (over.r - under.r) * amount),
        (byte)(under.g + (over.g - under.g) * amount),
        (byte)(under.b + (over.b - under.b) * amount),
        (byte)(under.a + (over.a - under.a) * amount));

    private static Color32 WithAlpha(Color32 c, float cover) => new(c.r, c.g, c.b, (byte)(c.a * cover));

    private static Color32 Smile(float x, float y)
    {
        float r = MathF.Sqrt(x * x + y * y);
        var face = new Color32(255, 206, 48, 255);
        var ink = new Color32(110, 60, 20, 255);
        // Rim, eyes and a smiling arc.
        var c = Blend(face, new Color32(220, 150, 20, 255), Cover(MathF.Abs(r - 0.86f) - 0.06f));
        float eye = MathF.Min(Dist(x + 0.32f, y - 0.25f), Dist(x - 0.32f, y - 0.25f)) - 0.13f;
        c = Blend(c, ink, Cover(eye));
        // A band 0.14 thick along a circle of radius 0.5 around (0, 0.1). The y test below keeps
        // only its lower arc, at x = 0 from y -0.33 down to -0.47.
        float mouth = MathF.Abs(Dist(x, y - 0.1f) - 0.5f) - 0.07f;
        if (y < -0.05f) c = Blend(c, ink, Cover(mouth));
        return WithAlpha(c, Cover(r - 0.94f));
    }

    private static Color32 Heart(float x, float y)
    {
        // Two discs and a point below them.
        float lobes = MathF.Min(Dist(x + 0.4f, y - 0.3f), Dist(x - 0.4f, y - 0.3f)) - 0.45f;
        float point = MathF.Abs(x) * 0.9f - (y + 0.85f) * 0.75f;
        // The wedge widens upwards from its tip at y = -0.85, so above -0.1 the value 1 counts as
        // outside and leaves the lobes alone to shape the top.
        float d = MathF.Min(lobes, y > -0.1f ? 1f : point);
        var c = Blend(new Color32(226, 44, 70, 255), new Color32(255, 160, 170, 255), Cover(Dist(x + 0.4f, y - 0.45f) - 0.14f));
        return WithAlpha(c, Cover(d));
    }

    private static Color32 Gem(float x, float y)
    {
        float d = MathF.Abs(x) * 1.1f + MathF.Abs(y) - 0.9f;
        // Comparisons bind before ==, so upper left (true == true) and lower right (false ==
        // false) get the light facet.
        var c = x < 0f == y > 0f ? new Color32(90, 220, 240, 255) : new Color32(30, 150, 200, 255);
        c = Blend(c, new Color32(230, 255, 255, 255), Cover(Dist(x + 0.2f, y - 0.3f) - 0.12f));
        return WithAlpha(c, Cover(d));
    }

    private static Color32 Coin(float x, float y)
    {
        float r = Dist(x, y);
        var c = Blend(new Color32(240, 180, 40, 255), new Color32(190, 120, 20, 255), Cover(MathF.Abs(r - 0.72f) - 0.06f));
        c = Blend(c, new Color32(255, 240, 160, 255), Cover(Dist(x + 0.3f, y - 0.35f) - 0.16f));
        return WithAlpha(c, Cover(r - 0.92f));
    }

    private static float Dist(float x, float y) => MathF.Sqrt(x * x + y * y);
}
