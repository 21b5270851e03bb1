/*
 * Paints the picture straight into a texture's pixels, back to front: sky, stars, moon, far
 * towers, near towers, street and a dashed line. Rows run bottom-up, so y = 0 is the foot of the
 * street. Stars and towers draw from one number sequence in turn, so one draw more or less changes
 * everything random that comes after it.
 */
using Kesh.Engine;

namespace Kesh.Game.Demo;

/// <summary>
/// A city at night drawn in code: a sky from deep blue to violet with stars, a moon with its glow,
/// two rows of towers with lit windows and a street. The same picture every run.
/// </summary>
internal static class NightSkyline
{
    public const int Width = 640;
    public const int Height = 360;

    private static readonly Color32 SkyTop = new(8, 10, 34, 255);
    private static readonly Color32 SkyLow = new(78, 34, 96, 255);
    private static readonly Color32 FarTower = new(34, 26, 62, 255);
    private static readonly Color32 NearTower = new(15, 13, 30, 255);
    private static readonly Color32 Street = new(9, 8, 18, 255);
    private static readonly Color32 Moon = new(246, 238, 204, 255);

    public static Texture2D Draw()
    {
        var t = new Texture2D(Width, Height, "NightSkyline");
        var px = t.PixelSpan;
        var rng = new Lcg(20261224);
        for (int y = 0; y < Height; y++)
        {
            // Rows up to 110 stay at SkyLow. The power below 1 brings in the top colour early: at
            // y = 235, k is 0.5 and becomes about 0.62.
            float k = Mathf.Clamp01((y - 110f) / (Height - 110f));
            var sky = Lerp(SkyLow, SkyTop, MathF.Pow(k, 0.7f));
            for (int x = 0; x < Width; x++) px[y * Width + x] = sky;
        }
        for (int i = 0; i < 260; i++)
        {
            int x = rng.Next(Width), y = 150 + rng.Next(Height - 150);
            byte b = (byte)(150 + rng.Next(105));
            px[y * Width + x] = new Color32(b, b, (byte)Math.Min(255, b + 20), 255);
        }
        MoonWithGlow(px, 250, 300, 26);
        Towers(px, ref rng, FarTower, 70, 170, 18, 44, litShare: 0.12f);
        Towers(px, ref rng, NearTower, 30, 120, 34, 80, litShare: 0.3f);
        for (int y = 0; y < 22; y++)
            for (int x = 0; x < Width; x++) px[y * Width + x] = Street;
        for (int x = 0; x < Width; x += 24)
            for (int dx = 0; dx < 12 && x + dx < Width; dx++) px[10 * Width + x + dx] = new Color32(200, 60, 160, 255);
        t.Apply();
        return t;
    }

    private static void MoonWithGlow(Span<Color32> px, int cx, int cy, int r)
    {
        int reach = r * 3;
        for (int y = cy - reach; y <= cy + reach; y++)
            for (int x = cx - reach; x <= cx + reach; x++)
            {
                // Cast to unsigned, a negative turns huge, so one test per axis covers both edges.
                // The glow needs it: it reaches 78 pixels up from y = 300, past the top.
                if ((uint)x >= Width || (uint)y >= Height) continue;
                float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
                ref var p = ref px[y * Width + x];
                if (d <= r) p = Lerp(Moon, new Color32(220, 210, 180, 255), d / r * 0.4f);
                else if (d < reach) p = Lerp(p, Moon, 0.35f * MathF.Pow(1f - (d - r) / (reach - r), 2f));
            }
    }

    /// <summary>
    /// The generator is a struct, so it goes by ref; with a copy, both rows of towers would start
    /// from the same draws. Each maximum must exceed its minimum, as Next divides by the
    /// difference.
    /// </summary>
    private static void Towers(Span<Color32> px, ref Lcg rng, Color32 wall, int minH, int maxH, int minW, int maxW, float litShare)
    {
        // The step is drawn separately from the width, so towers may overlap or leave gaps.
        for (int x0 = -rng.Next(20); x0 < Width; x0 += minW + rng.Next(maxW - minW) + 2)
        {
            int w = minW + rng.Next(maxW - minW), h = minH + rng.Next(maxH - minH);
            for (int y = 22; y < 22 + h && y < Height; y++)
                for (int x = Math.Max(0, x0); x < x0 + w && x < Width; x++) px[y * Width + x] = wall;
            // Heights of at most 169 keep the towers below row 191, so the windows need a bounds
            // check on x only.
            for (int wy = 30; wy < 22 + h - 8; wy += 10)
                for (int wx = x0 + 4; wx < x0 + w - 5; wx += 8)
                {
                    if (rng.Next(1000) >= litShare * 1000) continue;
                    var light = rng.Next(5) == 0 ? new Color32(120, 220, 255, 255) : new Color32(255, 196, 96, 255);
                    for (int y = wy; y < wy + 4; y++)
                        for (int x = wx; x < wx + 3; x++)
                            if ((uint)x < Width) px[y * Width + x] = light;
                }
        }
    }

    /// <summary>
    /// The share t is not clamped, so callers must keep it between 0 and 1.
    /// </summary>
    private static Color32 Lerp(Color32 a, Color32 b, float t) => new(
        (byte)(a.r + (b.r - a.r) * t), (byte)(a.g + (b.g - a.g) * t), (byte)(a.b + (b.b - a.b) * t), 255);

    /// <summary>A small repeatable number source, so the city is the same in every screenshot.</summary>
    private struct Lcg(uint state)
    {
        private uint state = state;

        public int Next(int below)
        {
            state = state * 1664525u + 1013904223u;
            // The low bits of such a generator repeat soonest, so the lowest 8 are dropped. The
            // step above relies on uint wrapping when it overflows.
            return (int)((state >> 8) % (uint)below);
        }
    }
}
