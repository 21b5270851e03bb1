using Kesh.Engine;

namespace Kesh.Game.Demo;

/// <summary>Small textures drawn in code for the demonstration scenes.</summary>
internal static class DemoTextures
{
    /// <summary>A filled disc on a transparent ground.</summary>
    public static Texture2D Disc(int size, Color32 color)
    {
        var t = new Texture2D(size, size, "Disc");
        var px = t.PixelSpan;
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                float edge = Mathf.Clamp01(r - MathF.Sqrt(dx * dx + dy * dy));
                px[y * size + x] = new Color32(color.r, color.g, color.b, (byte)(color.a * edge));
            }
        t.Apply();
        return t;
    }

    /// <summary>Squares of two colours, <paramref name="cell"/> pixels wide.</summary>
    public static Texture2D Checker(int size, int cell, Color32 a, Color32 b)
    {
        var t = new Texture2D(size, size, "Checker");
        var px = t.PixelSpan;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                px[y * size + x] = ((x / cell) + (y / cell)) % 2 == 0 ? a : b;
        t.Apply();
        return t;
    }

    /// <summary>A square with a border of <paramref name="border"/> pixels in one colour and the middle in another.</summary>
    public static Texture2D Frame(int size, int border, Color32 edge, Color32 middle)
    {
        var t = new Texture2D(size, size, "Frame");
        var px = t.PixelSpan;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                bool isEdge = x < border || y < border || x >= size - border || y >= size - border;
                px[y * size + x] = isEdge ? edge : middle;
            }
        t.Apply();
        return t;
    }

    /// <summary>A short sine tone that fades out, as the button's click sound.</summary>
    public static AudioClip Blip(float frequency, float seconds)
    {
        const int rate = 22050;
        var samples = new float[(int)(rate * seconds)];
        for (int i = 0; i < samples.Length; i++)
        {
            float t = (float)i / rate;
            samples[i] = 0.3f * MathF.Sin(2f * MathF.PI * frequency * t) * (1f - (float)i / samples.Length);
        }
        return new AudioClip("Blip", samples, 1, rate);
    }
}
