// Draws the harbour town of the sample game and the HUD art shared by its screens, every pixel
// computed from gradients, noise and simple shapes. Run from the repository root:
//     dotnet run tools/art/town.cs
// It writes content/bundles/game/town.u3d/town_view.png (the town at dusk, 1280 x 720) and
// content/bundles/game/common.u3d/hud.png with hud.sheet.json (panels, buttons, bars and icons).
#:project ../ArtKit/ArtKit.csproj
using System.Numerics;
using ArtKit;

var town = Town.Draw();
var townFolder = Path.Combine("content", "bundles", "game", "town.u3d");
Directory.CreateDirectory(townFolder);
File.WriteAllBytes(Path.Combine(townFolder, "town_view.png"), PngWriter.Encode(Town.Width, Town.Height, town));

// The pixels and the text come from the same packing, so both files must be written from one call
// for the rectangles to fit the picture.
var (hud, hudWidth, hudHeight, sheet) = Hud.Draw();
var commonFolder = Path.Combine("content", "bundles", "game", "common.u3d");
Directory.CreateDirectory(commonFolder);
File.WriteAllBytes(Path.Combine(commonFolder, "hud.png"), PngWriter.Encode(hudWidth, hudHeight, hud));
File.WriteAllText(Path.Combine(commonFolder, "hud.sheet.json"), sheet);
Console.WriteLine($"town view {Town.Width}x{Town.Height}, HUD sheet {hudWidth}x{hudHeight}");

/// <summary>The noise and rounded box the town and the HUD are built from.</summary>
static class Pattern
{
    /// <summary>
    /// Maps a pair of integers to a fixed number from 0 to 1, both ends included. The products wrap
    /// round on overflow, which is part of the mixing, and negative coordinates work too. Hash(0,
    /// 0) is 0.
    /// </summary>
    public static float Hash(int x, int y)
    {
        uint h = (uint)(x * 374761393 + y * 668265263);
        h = (h ^ (h >> 13)) * 1274126177;
        return ((h ^ (h >> 16)) & 0xFFFFFF) / (float)0xFFFFFF;
    }

    /// <summary>Smooth value noise in 0..1.</summary>
    public static float Noise(float x, float y)
    {
        // Floor rounds down for negative input too, where a plain cast would round towards zero
        // and break the pattern at 0. The fractions below thus stay from 0 to 1.
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        // Eases the fraction so that the slope is zero at the grid lines and no creases show
        // there: 0.25 becomes 0.156, 0.5 stays 0.5.
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float a = Hash(ix, iy), b = Hash(ix + 1, iy), c = Hash(ix, iy + 1), d = Hash(ix + 1, iy + 1);
        // Blends the four corner values. With fx = 0.5 and fy = 0 the result is halfway between a
        // and b.
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>
    /// Signed distance to a box whose half size includes the rounded corners. For half (8, 10) and
    /// radius 2 the centre gives -8 and the point 8 to the right gives q = (2, -8), hence 0, on the
    /// edge.
    /// </summary>
    public static float RoundedBox(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }
}

/// <summary>The harbour at dusk: sky, moon, hills, the quay with its houses and lanterns, the sea and boats.</summary>
static class Town
{
    public const int Width = 1280, Height = 720;
    /// <summary>
    /// Splits the image into sky above and sea below. Only Background uses it: quay, lighthouse,
    /// lanterns and boats have their own fixed heights and would not follow a change.
    /// </summary>
    private const float Horizon = 430f;

    private static readonly Vector4 SkyTop = Colour.Rgb(16, 20, 52), SkyMid = Colour.Rgb(66, 46, 104), SkyLow = Colour.Rgb(236, 132, 86);
    private static readonly Vector4 Hill = Colour.Rgb(52, 38, 78), HillNear = Colour.Rgb(36, 28, 58);
    private static readonly Vector4 SeaTop = Colour.Rgb(58, 62, 110), SeaDeep = Colour.Rgb(10, 18, 38);
    private static readonly Vector4 Lantern = Colour.Rgb(255, 178, 80), Window = Colour.Rgb(255, 206, 120);

    /// <summary>
    /// The order is the depth order, since each step blends over what is in the array. Background
    /// must run first because it assigns pixels instead of blending them.
    /// </summary>
    public static Vector4[] Draw()
    {
        var px = new Vector4[Width * Height];
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                px[y * Width + x] = Background(x + 0.5f, y + 0.5f);
        Houses(px);
        Lighthouse(px);
        LanternStrings(px);
        Boats(px);
        return px;
    }

    private static Vector4 Background(float x, float y)
    {
        if (y < Horizon)
        {
            float t = y / Horizon;
            // Two gradients that meet at t = 0.6, row 258, where both give SkyMid, so no seam
            // shows. At t = 0.3 the colour is halfway between SkyTop and SkyMid.
            var c = t < 0.6f ? Colour.Mix(SkyTop, SkyMid, t / 0.6f) : Colour.Mix(SkyMid, SkyLow, (t - 0.6f) / 0.4f);
            // Thin clouds lit from below.
            float cloud = Pattern.Noise(x / 140f, y / 26f) * Pattern.Noise(x / 60f + 7f, y / 18f);
            // Only where the product of the two noises exceeds 0.35 does a cloud appear. The
            // factor t makes clouds fade out towards the top: a product of 0.6 at t = 0.5 gives an
            // opacity of 0.15.
            c = Colour.Over(c, Colour.Rgb(250, 170, 140), MathF.Max(0f, cloud - 0.35f) * 1.2f * t);
            // Stars in the dark part.
            if (t < 0.55f && Pattern.Hash((int)x, (int)y) > 0.9985f) c = Colour.Over(c, Colour.Rgb(255, 250, 230), 0.9f - t);
            // The moon and its halo.
            float dm = Vector2.Distance(new Vector2(x, y), new Vector2(1040f, 120f));
            // The halo loses about two thirds of its strength every 60 pixels. It goes under the
            // disc of radius 34, and the hills further down are painted over both.
            c = Colour.Over(c, Colour.Rgb(255, 236, 200), 0.35f * MathF.Exp(-dm / 60f));
            c = Colour.Over(c, Colour.Rgb(255, 244, 214), Sdf.Cover(dm - 34f));
            c = Colour.Over(c, Colour.Rgb(230, 212, 180), Sdf.Cover(Vector2.Distance(new Vector2(x, y), new Vector2(1028f, 112f)) - 8f) * 0.5f);
            // Two rows of hills, the nearer darker.
            float far = Horizon - 60f - 40f * Pattern.Noise(x / 180f, 1f) - 20f * MathF.Sin(x / 130f);
            // The ridge is a height per column, and far - y is negative below it, so everything
            // from the ridge down to the horizon is filled. It must precede the nearer row, which
            // covers its foot.
            c = Colour.Over(c, Hill, Sdf.Cover(far - y));
            float near = Horizon - 22f - 30f * Pattern.Noise(x / 90f + 3f, 2f);
            c = Colour.Over(c, HillNear, Sdf.Cover(near - y));
            return c;
        }
        float s = (y - Horizon) / (Height - Horizon);
        // The power makes the sea darken faster near the horizon: at s = 0.1 the mix is already
        // 0.2.
        var sea = Colour.Mix(SeaTop, SeaDeep, MathF.Pow(s, 0.7f));
        // Ripples: short bright dashes that thin out with distance.
        float wave = Pattern.Noise(x / (30f + 60f * s), y / (3f + 6f * s));
        // Only crests above 0.62 show. The noise is stretched with s, from 30 by 3 pixels at the
        // horizon to 90 by 9 at the bottom, so near ripples look larger.
        sea = Colour.Over(sea, Colour.Rgb(120, 130, 190), MathF.Max(0f, wave - 0.62f) * 1.6f);
        // The moon's path on the water.
        float path = MathF.Exp(-MathF.Pow((x - 1040f) / (40f + 90f * s), 2f));
        // The path is centred under the moon at x = 1040 and widens from 40 to 130 pixels towards
        // the viewer. Multiplying by the wave breaks it into glints.
        sea = Colour.Over(sea, Colour.Rgb(255, 230, 190), path * MathF.Max(0f, wave - 0.45f) * 1.4f);
        return sea;
    }

    /// <summary>
    /// Runs shade for the pixel centres of a rectangle, with x1 and y1 excluded, and blends the
    /// result by its coverage. The rectangle is cut to the image, so callers may pass bounds
    /// outside it. It also limits the shape: whatever shade would cover beyond it is not drawn.
    /// </summary>
    private static void Paint(Vector4[] px, int x0, int y0, int x1, int y1, Func<Vector2, (Vector4 Colour, float Cover)> shade)
    {
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                var (c, k) = shade(new Vector2(x + 0.5f, y + 0.5f));
                if (k > 0f) px[y * Width + x] = Colour.Over(px[y * Width + x], c, k);
            }
    }

    /// <summary>
    /// A bright core of 0.35 times the radius in a halo that decays with distance. The square ends
    /// at three radii, where about 5 percent of the halo is left, so its border hardly shows.
    /// </summary>
    private static void Glow(Vector4[] px, Vector2 at, float radius, Vector4 colour, float strength, bool reflect)
    {
        int r = (int)(radius * 3);
        Paint(px, (int)at.X - r, (int)at.Y - r, (int)at.X + r, (int)at.Y + r, p =>
        {
            float d = Vector2.Distance(p, at);
            return (colour, strength * MathF.Exp(-d / radius) + Sdf.Cover(d - radius * 0.35f));
        });
        if (!reflect) return;
        // A wavering streak below on the water.
        float top = Math.Max(at.Y + 30f, 505f);
        // The streak starts 30 pixels below the light but never above y = 505, and fades to
        // nothing after 140 pixels. A sine moves it 3 pixels to either side, and the noise
        // switches between strong and weak patches.
        Paint(px, (int)at.X - 10, (int)top, (int)at.X + 10, Height, p =>
        {
            float fall = 1f - (p.Y - top) / 140f;
            float wobble = MathF.Abs(p.X - at.X - 3f * MathF.Sin(p.Y / 5f)) / 6f;
            return (colour, MathF.Max(0f, fall) * MathF.Max(0f, 1f - wobble) * (Pattern.Noise(p.X / 4f, p.Y / 2f) > 0.45f ? 0.5f : 0.1f));
        });
    }

    /// <summary>The quay on the left with a row of houses, lit windows and roofs.</summary>
    private static void Houses(Vector4[] px)
    {
        var stone = Colour.Rgb(70, 60, 78);
        Paint(px, 0, 470, 700, 520, p =>
        {
            float edge = 470f + 6f * MathF.Sin(p.X / 40f);
            float right = 640f + (p.Y - 470f) * 1.2f;
            // A product of coverages keeps only what lies inside both limits: below the wavy top
            // edge and left of a slanted end that moves from x = 640 to 700 over the quay's 50
            // rows.
            float k = Sdf.Cover(edge - p.Y) * Sdf.Cover(p.X - right);
            var c = Colour.Mix(stone, Colour.Rgb(40, 34, 50), (p.Y - 470f) / 50f);
            // Lightens every other block of 26 by 12 pixels, in a chequerboard given by the parity
            // of column plus row.
            if (((int)(p.X / 26f) + (int)(p.Y / 12f)) % 2 == 0) c = Colour.Mix(c, Colour.Rgb(90, 80, 96), 0.25f);
            return (c, k);
        });
        (float X, float W, float H, int Roof)[] houses =
        [
            (10, 110, 150, 0), (126, 90, 190, 1), (222, 120, 130, 2), (350, 96, 170, 0), (452, 110, 120, 1), (568, 80, 96, 2),
        ];
        Vector4[] walls = [Colour.Rgb(78, 60, 92), Colour.Rgb(96, 72, 86), Colour.Rgb(70, 66, 100)];
        Vector4[] roofs = [Colour.Rgb(150, 60, 58), Colour.Rgb(60, 90, 120), Colour.Rgb(120, 84, 60)];
        for (int i = 0; i < houses.Length; i++)
        {
            // The wall colour cycles with the house's position in the list, while the roof colour
            // is an index stored with the house and must stay within roofs.
            var (hx, w, h, roof) = houses[i];
            float top = 474f - h;
            var wall = walls[i % walls.Length];
            Paint(px, (int)hx, (int)top, (int)(hx + w), 476, p =>
            {
                // Darkens the wall from left to right down to 70 percent. Scaling the vector
                // scales alpha as well, so W is set back to 1.
                float shade = (p.X - hx) / w;
                return (Colour.Mix(wall, (wall * 0.7f) with { W = 1f }, shade), 1f);
            });
            // A roof: a triangle overhanging the walls.
            float peak = top - 46f;
            Paint(px, (int)hx - 8, (int)peak, (int)(hx + w + 8), (int)top + 4, p =>
            {
                // The half width grows from 0 at the peak to half the house plus 8 at the eaves:
                // 63 for the first house, which is 110 wide.
                float half = (w / 2f + 8f) * (p.Y - peak) / (top + 4f - peak);
                float dx = MathF.Abs(p.X - (hx + w / 2f)) - half;
                return (Colour.Mix(roofs[roof], Colour.Rgb(30, 20, 30), (p.Y - peak) / 80f), Sdf.Cover(dx) * (p.Y < top + 4f ? 1f : 0f));
            });
            // Windows, most of them lit.
            for (float wy = top + 18f; wy < 440f; wy += 42f)
                for (float wx = hx + 14f; wx < hx + w - 24f; wx += 34f)
                {
                    // About three windows in four are lit. The choice depends only on the window's
                    // position, so moving or resizing a house can change which ones are.
                    bool lit = Pattern.Hash((int)wx, (int)wy) > 0.25f;
                    var glass = lit ? Window : Colour.Rgb(40, 40, 70);
                    float cx = wx + 9f, cy = wy + 11f;
                    Paint(px, (int)wx - 2, (int)wy - 2, (int)wx + 20, (int)wy + 24, p =>
                        (Colour.Mix(glass, Colour.Rgb(255, 240, 200), lit ? 0.3f * (1f - (p.Y - wy) / 22f) : 0f), Sdf.Cover(Pattern.RoundedBox(p, new(cx, cy), new(8f, 10f), 2f))));
                    // The halo is drawn straight after its window and reaches 30 pixels, so it
                    // also tints the wall and windows already painted nearby, but not those still
                    // to come.
                    if (lit) Glow(px, new Vector2(cx, cy), 10f, Window, 0.15f, false);
                }
            // A door.
            float dxc = hx + w / 2f;
            // Painted after the windows because it starts at y = 444, where the lowest row of
            // windows may still reach, and has to cover them.
            Paint(px, (int)dxc - 12, 440, (int)dxc + 12, 476, p => (Colour.Rgb(46, 30, 30), Sdf.Cover(Pattern.RoundedBox(p, new(dxc, 460f), new(10f, 16f), 4f))));
        }
    }

    /// <summary>A lighthouse on a rock at the right, its lamp throwing a beam.</summary>
    private static void Lighthouse(Vector4[] px)
    {
        Paint(px, 1040, 420, 1280, 520, p =>
        {
            // The rock's outline is a bell curve round x = 1170, the tower's axis, roughened by
            // noise. It rises about 50 pixels in the middle, which puts the tower's foot at 426 on
            // rock.
            float top = 470f - 50f * MathF.Exp(-MathF.Pow((p.X - 1170f) / 80f, 2f)) - 8f * Pattern.Noise(p.X / 20f, 0f);
            float side = MathF.Abs(p.X - 1170f) - 110f + (p.Y - 440f) * 0.4f;
            return (Colour.Mix(Colour.Rgb(56, 46, 66), Colour.Rgb(24, 20, 34), (p.Y - 420f) / 100f), Sdf.Cover(top - p.Y) * Sdf.Cover(side) * Sdf.Cover(p.Y - 500f - 6f * MathF.Sin(p.X / 17f)));
        });
        Paint(px, 1140, 250, 1200, 430, p =>
        {
            // The tower widens downwards, from 16 pixels either side of the axis at y = 270 to
            // about 25 at its foot.
            float half = 16f + (p.Y - 270f) * 0.06f;
            float d = MathF.Abs(p.X - 1170f) - half;
            // The stripes are 32 pixels high, starting with the light one at y = 270. Rows above
            // that get no coverage, so their stripe does not matter.
            bool band = ((int)((p.Y - 270f) / 32f)) % 2 == 0;
            var c = band ? Colour.Rgb(236, 226, 214) : Colour.Rgb(190, 60, 60);
            c = Colour.Mix(c, Colour.Rgb(40, 30, 50), (p.X - 1154f) / 60f);
            return (c, Sdf.Cover(d) * (p.Y > 270f && p.Y < 426f ? 1f : 0f));
        });
        Paint(px, 900, 180, 1200, 300, p =>
        {
            // The beam: a soft wedge towards the left.
            float dx = 1170f - p.X;
            // Nothing is lit to the right of the lamp, where a negative dx would also spoil the
            // spread below.
            if (dx < 0f) return (Lantern, 0f);
            float spread = 8f + dx * 0.22f;
            float dy = MathF.Abs(p.Y - 258f + dx * 0.05f);
            // Brightness falls off both across the wedge and along it, reaching 0 at 280 pixels.
            // At dx = 140 the axis has 0.35 * 0.5 = 0.175, and the wedge is about 39 pixels wide
            // to either side.
            return (Colour.Rgb(255, 236, 170), 0.35f * MathF.Max(0f, 1f - dy / spread) * MathF.Max(0f, 1f - dx / 280f));
        });
        Paint(px, 1146, 234, 1194, 272, p => (Colour.Rgb(60, 50, 60), Sdf.Cover(Pattern.RoundedBox(p, new(1170f, 262f), new(20f, 8f), 2f))));
        Glow(px, new Vector2(1170f, 250f), 12f, Colour.Rgb(255, 232, 150), 0.6f, false);
        // The roof is a triangle drawn after the lamp's glow, which would otherwise tint it.
        Paint(px, 1150, 220, 1190, 240, p => (Colour.Rgb(120, 40, 40), Sdf.Cover(MathF.Abs(p.X - 1170f) - (p.Y - 222f) * 1.1f) * (p.Y < 238f ? 1f : 0f)));
    }

    /// <summary>Strings of paper lanterns between poles along the quay.</summary>
    private static void LanternStrings(Vector4[] px)
    {
        float[] poles = [40f, 250f, 460f, 660f];
        foreach (float x in poles)
            Paint(px, (int)x - 3, 380, (int)x + 3, 476, p => (Colour.Rgb(40, 28, 30), 1f));
        for (int i = 0; i + 1 < poles.Length; i++)
        {
            float a = poles[i], b = poles[i + 1];
            // Runs from 1 to 7 so that no lantern hangs on a pole. The third and sixth of each
            // string are red.
            for (int k = 1; k < 8; k++)
            {
                float t = k / 8f;
                float lx = a + (b - a) * t;
                // 4t(1 - t) is 0 at the poles and 1 in the middle, so the string sags by up to 34
                // pixels, from 384 to 418. At k = 2 it hangs at 409.5.
                float ly = 384f + 34f * 4f * t * (1f - t);
                Glow(px, new Vector2(lx, ly), 9f, k % 3 == 0 ? Colour.Rgb(255, 120, 90) : Lantern, 0.55f, true);
            }
            // The cord.
            Paint(px, (int)a, 380, (int)b, 430, p =>
            {
                float t = (p.X - a) / (b - a);
                float cy = 384f + 34f * 4f * t * (1f - t);
                // Must use the same curve as the lanterns above, or they would no longer hang on
                // the cord. Being drawn last, it stays dark across their glow.
                return (Colour.Rgb(30, 22, 26), Sdf.Cover(MathF.Abs(p.Y - cy) - 0.8f));
            });
        }
    }

    private static void Boats(Vector4[] px)
    {
        (float X, float Y, float S)[] boats = [(800f, 560f, 1f), (930f, 500f, 0.6f), (360f, 620f, 1.3f)];
        foreach (var (bx, by, s) in boats)
        {
            Paint(px, (int)(bx - 80 * s), (int)(by - 10 * s), (int)(bx + 80 * s), (int)(by + 24 * s), p =>
            {
                float half = 70f * s - (p.Y - by) * 1.1f;
                // The maximum of the distances is the intersection of the limits: inside the
                // slanted sides and between the deck and 20 * s below it. At scale 1 the half
                // width shrinks from 70 to 48.
                float d = MathF.Max(MathF.Abs(p.X - bx) - half, MathF.Max(by - p.Y, p.Y - by - 20f * s));
                return (Colour.Mix(Colour.Rgb(110, 60, 44), Colour.Rgb(40, 22, 20), (p.Y - by) / (20f * s)), Sdf.Cover(d));
            });
            Paint(px, (int)(bx - 2 * s), (int)(by - 110 * s), (int)(bx + 2 * s) + 1, (int)by, p => (Colour.Rgb(50, 34, 30), 1f));
            Paint(px, (int)bx, (int)(by - 104 * s), (int)(bx + 60 * s), (int)(by - 16 * s), p =>
            {
                // Runs from 0 at the sail's tip to 1 at its foot, 88 * s lower. It drives both the
                // slanted right edge and the shade; the left edge is the border of the painted
                // rectangle.
                float t = (p.Y - (by - 104f * s)) / (88f * s);
                float d = p.X - (bx + 4f + 52f * s * t);
                return (Colour.Mix(Colour.Rgb(240, 226, 200), Colour.Rgb(200, 150, 120), t), Sdf.Cover(d));
            });
            Glow(px, new Vector2(bx - 50f * s, by - 14f * s), 6f * s, Lantern, 0.6f, true);
        }
    }
}

/// <summary>The HUD sheet: each piece drawn in its own cell and named with its slicing border.</summary>
static class Hud
{
    /// <summary>
    /// The width is fixed and only the height grows. A piece must be at most 508 pixels wide to fit
    /// between the gutters.
    /// </summary>
    private const int SheetWidth = 512;

    /// <summary>
    /// Pixel receives points relative to the piece's own top left corner, so a piece does not know
    /// its place on the sheet. Border is the slicing width in pixels; 0 is used for pieces without
    /// slicing.
    /// </summary>
    private sealed record Piece(string Name, int W, int H, int Border, Func<Vector2, Vector4> Pixel);

    public static (Vector4[] Pixels, int Width, int Height, string Sheet) Draw()
    {
        var gold = Colour.Rgb(226, 178, 86);
        // The list order decides the packing, so inserting a piece can move the ones after it. The
        // sheet text must then be written anew along with the picture.
        var pieces = new List<Piece>
        {
            Panel("panel", 96, 26, Colour.Rgb(28, 34, 58), Colour.Rgb(18, 22, 40), gold),
            Panel("panel_paper", 96, 26, Colour.Rgb(250, 240, 214), Colour.Rgb(226, 206, 168), Colour.Rgb(140, 96, 52)),
            Panel("panel_dark", 64, 20, Colour.Rgb(14, 18, 32, 0.86f), Colour.Rgb(10, 12, 24, 0.86f), Colour.Rgb(90, 100, 140)),
            Button("button_blue", Colour.Rgb(86, 150, 220), Colour.Rgb(38, 78, 150)),
            Button("button_gold", Colour.Rgb(250, 210, 110), Colour.Rgb(200, 130, 40)),
            Button("button_red", Colour.Rgb(232, 110, 90), Colour.Rgb(160, 44, 44)),
            Button("button_green", Colour.Rgb(120, 206, 120), Colour.Rgb(44, 130, 70)),
            Round("button_round", 112, Colour.Rgb(70, 86, 140), Colour.Rgb(30, 36, 70), gold),
            Pill("bar_track", Colour.Rgb(14, 16, 28), Colour.Rgb(30, 34, 52), Colour.Rgb(70, 76, 110)),
            Pill("bar_fill", Colour.Rgb(255, 214, 110), Colour.Rgb(220, 140, 50), Colour.Rgb(255, 236, 170)),
            Round("knob", 48, Colour.Rgb(255, 250, 236), Colour.Rgb(200, 184, 150), Colour.Rgb(120, 90, 50)),
            Check("check_off", false), Check("check_on", true),
            Ribbon("ribbon"),
            new("glow", 64, 64, 0, p => { float d = Vector2.Distance(p, new(32, 32)) / 32f; return Colour.Rgb(255, 255, 255, MathF.Pow(MathF.Max(0f, 1f - d), 2f)); }),
            new("white", 8, 8, 3, _ => Vector4.One),
            new("crest", 224, 224, 0, Crest),
            Icon("icon_chat", Icons.Chat), Icon("icon_gear", Icons.Gear), Icon("icon_map", Icons.Map),
            Icon("icon_sword", Icons.Sword), Icon("icon_bag", Icons.Bag), Icon("icon_share", Icons.Share),
        };

        // Rows of pieces, left to right, with a gutter against bleeding.
        const int gutter = 2;
        int x = gutter, y = gutter, rowHeight = 0;
        var placed = new List<(Piece Piece, int X, int Y)>();
        foreach (var piece in pieces)
        {
            // Starts a new row when the piece and its gutter would pass the right edge. The row's
            // height is that of its tallest piece: button_green would end at 560, so it moves to x
            // = 2, y = 2 + 96 + 2 = 100.
            if (x + piece.W + gutter > SheetWidth)
            {
                x = gutter;
                y += rowHeight + gutter;
                rowHeight = 0;
            }
            placed.Add((piece, x, y));
            x += piece.W + gutter;
            rowHeight = Math.Max(rowHeight, piece.H);
        }
        // Doubles until the last row and its gutter fit, so the height is a power of two. The
        // present pieces need 506 rows and get 512.
        int height = 1;
        while (height < y + rowHeight + gutter) height *= 2;
        // Starts as zeros, fully transparent, and only the pieces' own rectangles are written,
        // which leaves the gutters clear.
        var px = new Vector4[SheetWidth * height];
        var sheet = new SheetWriter(pixelsPerUnit: 100);
        foreach (var (piece, ox, oy) in placed)
        {
            for (int py = 0; py < piece.H; py++)
                for (int pxx = 0; pxx < piece.W; pxx++)
                    px[(oy + py) * SheetWidth + ox + pxx] = piece.Pixel(new Vector2(pxx + 0.5f, py + 0.5f));
            sheet.Add(piece.Name, ox, oy, piece.W, piece.H, piece.Border);
        }
        return (px, SheetWidth, height, sheet.ToJson());
    }

    /// <summary>A rounded frame: a rim in <paramref name="rim"/>, an inner line, a fill shaded top to bottom.</summary>
    private static Piece Panel(string name, int size, int border, Vector4 top, Vector4 bottom, Vector4 rim) =>
        new(name, size, size, border, p =>
        {
            float h = size / 2f;
            // The half size is 1 less than the cell's, which leaves room for the soft edge. The
            // corners end 19 pixels in, within the smallest border passed (20), so slicing does
            // not stretch them.
            float d = Pattern.RoundedBox(p, new(h, h), new(h - 1f, h - 1f), 18f);
            var fill = Colour.Mix(top, bottom, p.Y / size);
            var c = Colour.Over(Vector4.Zero, rim, Sdf.Cover(d));
            c = Colour.Over(c, Colour.Mix(rim, Vector4.One, 0.3f) with { W = 1f }, Sdf.Cover(d + 3f) * 0.6f);
            // Adding to d shrinks the shape: the rim stays visible for 3 pixels, the lighter line
            // for 2 more, and the fill takes over from 5 inwards.
            c = Colour.Over(c, fill, Sdf.Cover(d + 5f));
            // A faint rim light inside the frame.
            c = Colour.Over(c, rim with { W = 0.35f }, Sdf.Cover(MathF.Abs(d + 9f) - 0.6f));
            return c;
        });

    /// <summary>A raised button: a darker base below a glossy face.</summary>
    private static Piece Button(string name, Vector4 light, Vector4 dark) =>
        new(name, 72, 72, 24, p =>
        {
            float d = Pattern.RoundedBox(p, new(36, 36), new(35, 35), 16f);
            // The face ends at y = 64 and the base at 71, so 7 pixels of the dark base show below
            // and make the button look raised.
            float face = Pattern.RoundedBox(p, new(36, 33), new(33, 31), 14f);
            var c = Colour.Over(Vector4.Zero, Colour.Mix(dark, Colour.Rgb(0, 0, 0), 0.45f), Sdf.Cover(d));
            c = Colour.Over(c, Colour.Mix(light, dark, (p.Y - 3f) / 62f), Sdf.Cover(face));
            float gloss = Pattern.RoundedBox(p, new(36, 18), new(28, 10), 10f);
            c = Colour.Over(c, Colour.Rgb(255, 255, 255, 0.28f), Sdf.Cover(gloss));
            return c;
        });

    private static Piece Round(string name, int size, Vector4 light, Vector4 dark, Vector4 rim) =>
        new(name, size, size, 0, p =>
        {
            float r = size / 2f;
            float d = Vector2.Distance(p, new(r, r)) - (r - 1f);
            var c = Colour.Over(Vector4.Zero, rim, Sdf.Cover(d));
            // The rim scales with the piece: 6 percent is 6.7 pixels for the button of 112 and 2.9
            // for the knob of 48.
            c = Colour.Over(c, Colour.Mix(light, dark, p.Y / size), Sdf.Cover(d + size * 0.06f));
            float gloss = Vector2.Distance(p, new(r, r * 0.62f)) - r * 0.55f;
            c = Colour.Over(c, Colour.Rgb(255, 255, 255, 0.18f), Sdf.Cover(gloss) * Sdf.Cover(d + size * 0.1f));
            return c;
        });

    private static Piece Pill(string name, Vector4 top, Vector4 bottom, Vector4 rim) =>
        new(name, 40, 40, 18, p =>
        {
            // A radius equal to the half height of 14 makes the ends half circles. They finish 15
            // pixels in, inside the border of 18, so only the straight middle is stretched.
            float d = Pattern.RoundedBox(p, new(20, 20), new(19, 14), 14f);
            var c = Colour.Over(Vector4.Zero, rim, Sdf.Cover(d));
            c = Colour.Over(c, Colour.Mix(top, bottom, (p.Y - 6f) / 28f), Sdf.Cover(d + 2f));
            return c;
        });

    private static Piece Check(string name, bool on) =>
        new(name, 48, 48, 0, p =>
        {
            float d = Pattern.RoundedBox(p, new(24, 24), new(22, 22), 8f);
            var c = Colour.Over(Vector4.Zero, Colour.Rgb(226, 178, 86), Sdf.Cover(d));
            c = Colour.Over(c, Colour.Rgb(20, 24, 40), Sdf.Cover(d + 3f));
            if (!on) return c;
            // A tick of two strokes.
            float s1 = Segment(p, new(13, 25), new(21, 33)) - 3.5f;
            float s2 = Segment(p, new(21, 33), new(36, 15)) - 3.5f;
            // The minimum of two distances is their union, so the strokes, which share the point
            // (21, 33), merge into one tick.
            return Colour.Over(c, Colour.Rgb(130, 230, 130), Sdf.Cover(MathF.Min(s1, s2)));
        });

    /// <summary>A red banner with folded ends, for titles.</summary>
    private static Piece Ribbon(string name) =>
        new(name, 128, 64, 30, p =>
        {
            float d = Pattern.RoundedBox(p, new(64, 32), new(60, 26), 6f);
            var c = Colour.Over(Vector4.Zero, Colour.Rgb(120, 30, 36), Sdf.Cover(d));
            c = Colour.Over(c, Colour.Mix(Colour.Rgb(200, 64, 60), Colour.Rgb(140, 36, 40), p.Y / 64f), Sdf.Cover(d + 3f));
            c = Colour.Over(c, Colour.Rgb(255, 214, 120, 0.8f), Sdf.Cover(MathF.Abs(d + 7f) - 0.8f));
            return c;
        });

    /// <summary>The game's emblem: a glowing paper lantern in a golden ring.</summary>
    private static Vector4 Crest(Vector2 p)
    {
        var centre = new Vector2(112, 112);
        float d = Vector2.Distance(p, centre);
        // The glow is full up to 60 pixels from the centre and decays beyond; the cut at 111 keeps
        // it inside the cell of 224.
        var c = Colour.Over(Vector4.Zero, Colour.Rgb(255, 190, 100), 0.7f * MathF.Exp(-MathF.Max(0f, d - 60f) / 30f) * Sdf.Cover(d - 111f));
        c = Colour.Over(c, Colour.Rgb(226, 178, 86), Sdf.Cover(MathF.Abs(d - 96f) - 6f));
        c = Colour.Over(c, Colour.Rgb(30, 30, 60), Sdf.Cover(d - 90f));
        // The lantern body: an ellipse with ribs.
        var q = (p - centre) / new Vector2(46f, 58f);
        // An approximate distance to the ellipse, exact only along the horizontal axis: 6 pixels
        // above the top it gives 4.8. That is close enough for a soft edge and the glow.
        float body = (q.Length() - 1f) * 46f;
        var paper = Colour.Mix(Colour.Rgb(255, 120, 70), Colour.Rgb(200, 40, 40), (p.Y - 54f) / 116f);
        // Zero, and so a dark rib, at q.X = 0 and about 0.87 to either side, 40 pixels from the
        // middle. The arcsine crowds the ribs towards the edge as on a round body, and the clamp
        // keeps its argument valid outside the lantern.
        float rib = MathF.Abs(MathF.Sin(MathF.Asin(Math.Clamp(q.X, -1f, 1f)) * 3f));
        paper = Colour.Mix(paper, Colour.Rgb(140, 20, 30), MathF.Max(0f, 0.2f - rib) * 3f);
        // Warm light spilling round the paper.
        c = Colour.Over(c, Colour.Rgb(255, 170, 80), 0.55f * MathF.Exp(-MathF.Max(0f, body) / 9f) * Sdf.Cover(d - 90f));
        c = Colour.Over(c, paper, Sdf.Cover(body));
        c = Colour.Over(c, Colour.Rgb(255, 236, 170, 0.6f), Sdf.Cover(Vector2.Distance(p, centre + new Vector2(-12, -14)) - 16f) * 0.6f);
        // Caps and tassel.
        c = Colour.Over(c, Colour.Rgb(226, 178, 86), Sdf.Cover(Pattern.RoundedBox(p, new(112, 52), new(22, 6), 3f)));
        c = Colour.Over(c, Colour.Rgb(226, 178, 86), Sdf.Cover(Pattern.RoundedBox(p, new(112, 172), new(22, 6), 3f)));
        c = Colour.Over(c, Colour.Rgb(226, 178, 86), Sdf.Cover(Pattern.RoundedBox(p, new(112, 190), new(2, 12), 1f)));
        return c;
    }

    private static Piece Icon(string name, Func<Vector2, Vector4> draw) => new(name, 64, 64, 0, draw);

    /// <summary>
    /// Distance from a point to a line segment, never negative; callers subtract half the stroke
    /// width to get a signed shape. The two ends must differ, since their squared distance is the
    /// divisor.
    /// </summary>
    public static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        // The clamp keeps the nearest point between the ends, which gives strokes round caps.
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length();
    }
}

/// <summary>White menu icons with a dark outline, readable on any button.</summary>
static class Icons
{
    private static readonly Vector4 Ink = Colour.Rgb(24, 20, 36), Paper = Colour.Rgb(255, 250, 236);

    /// <summary>
    /// Paints the shape grown by 2.5 pixels in ink and then the shape itself in white, which leaves
    /// a dark outline. Parts must be merged with Min before the call, or outlines would cross the
    /// icon.
    /// </summary>
    private static Vector4 Shape(float d) => Colour.Over(Colour.Over(Vector4.Zero, Ink, Sdf.Cover(d - 2.5f)), Paper, Sdf.Cover(d));

    public static Vector4 Chat(Vector2 p)
    {
        float bubble = Pattern.RoundedBox(p, new(32, 28), new(24, 17), 10f);
        float tail = Hud.Segment(p, new(20, 42), new(14, 54)) - 4f;
        var c = Shape(MathF.Min(bubble, tail));
        for (int i = 0; i < 3; i++) c = Colour.Over(c, Ink, Sdf.Cover(Vector2.Distance(p, new(20 + 12 * i, 28)) - 3.2f));
        return c;
    }

    public static Vector4 Gear(Vector2 p)
    {
        var q = p - new Vector2(32, 32);
        float angle = MathF.Atan2(q.Y, q.X);
        // The cosine of eight times the angle gives eight teeth. The floor of -0.2 flattens the
        // gaps, so the radius goes from 18.8 to 25.9.
        float teeth = 20f + 4.5f * MathF.Max(-0.2f, MathF.Cos(angle * 8f)) * 1.3f;
        float d = q.Length() - teeth;
        var c = Shape(d);
        return Colour.Over(c, Ink, Sdf.Cover(q.Length() - 7f));
    }

    public static Vector4 Map(Vector2 p)
    {
        float sheet = Pattern.RoundedBox(p, new(32, 32), new(24, 20), 3f);
        var c = Shape(sheet);
        // Folds and a dashed route to a cross.
        c = Colour.Over(c, Ink with { W = 0.5f }, Sdf.Cover(MathF.Abs(p.X - 24f) - 0.8f) * Sdf.Cover(sheet + 2f));
        c = Colour.Over(c, Ink with { W = 0.5f }, Sdf.Cover(MathF.Abs(p.X - 40f) - 0.8f) * Sdf.Cover(sheet + 2f));
        float route = MathF.Abs(p.Y - (40f - 10f * MathF.Sin((p.X - 14f) / 8f))) - 1.6f;
        // Draws only alternate strips 4 pixels wide, which makes the route dashed, and stops at x
        // = 44, near the cross it leads to.
        if ((int)(p.X / 4f) % 2 == 0) c = Colour.Over(c, Colour.Rgb(200, 60, 50), Sdf.Cover(route) * Sdf.Cover(sheet + 4f) * (p.X < 44f ? 1f : 0f));
        float cross = MathF.Min(Hud.Segment(p, new(42, 20), new(50, 28)), Hud.Segment(p, new(50, 20), new(42, 28))) - 1.8f;
        return Colour.Over(c, Colour.Rgb(200, 60, 50), Sdf.Cover(cross));
    }

    public static Vector4 Sword(Vector2 p)
    {
        float blade = Hud.Segment(p, new(20, 44), new(48, 14)) - 4.5f;
        // The guard's middle is the point (20, 44) where the blade starts, so the two strokes form
        // a cross.
        float guard = Hud.Segment(p, new(14, 38), new(26, 50)) - 3.5f;
        float grip = Hud.Segment(p, new(18, 46), new(10, 54)) - 3.5f;
        return Shape(MathF.Min(blade, MathF.Min(guard, grip)));
    }

    public static Vector4 Bag(Vector2 p)
    {
        float body = Pattern.RoundedBox(p, new(32, 38), new(20, 16), 10f);
        float neck = Pattern.RoundedBox(p, new(32, 18), new(8, 6), 3f);
        // Body and neck overlap between y 22 and 24, so their union is one silhouette with one
        // outline.
        var c = Shape(MathF.Min(body, neck));
        return Colour.Over(c, Colour.Rgb(230, 180, 60), Sdf.Cover(Vector2.Distance(p, new(32, 40)) - 6f));
    }

    public static Vector4 Share(Vector2 p)
    {
        Vector2 a = new(44, 18), b = new(20, 32), e = new(44, 46);
        // Both strokes end in b, the left dot, and the dots' radius of 7 covers the stroke ends of
        // 2.5.
        float lines = MathF.Min(Hud.Segment(p, a, b), Hud.Segment(p, b, e)) - 2.5f;
        float dots = MathF.Min(Vector2.Distance(p, a), MathF.Min(Vector2.Distance(p, b), Vector2.Distance(p, e))) - 7f;
        return Shape(MathF.Min(lines, dots));
    }
}
