// Draws the world map's tile sheet: ground tiles (grass, sand beaches, shallow and deep water and
// every coast transition), overlays (mountains, forest, hills, roads, docks), building sprites and
// the route markers. Every pixel is computed: ground bands from the exact distance to the other
// terrain kind, shapes from signed distances, all supersampled so edges are anti-aliased.
// Run from the repository root: dotnet run tools/TileArt/DrawWorldTiles.cs -- content/bundles/map/world.u3d
//
// Coast tiles are named by the cell's kind and its neighbour mask: bit 0..7 = N, NE, E, SE, S, SW,
// W, NW set where the neighbour is of the other kind (sea beside land, land beside sea), with a
// diagonal bit kept only when both orthogonals beside it are clear: "coast_land_{mask}" and
// "coast_sea_{mask}". Mask 0 is "land" (variants "land_1".."land_3") or "sea" ("sea_1", "sea_2").
// Roads are "road_{mask}" with N 1, E 2, S 4, W 8; docks "dock_n" .. "dock_w" name the side of
// the land they leave from.
#:project ../ArtKit/ArtKit.csproj
using System.Numerics;
using ArtKit;
using static Art;

const int Gutter = 2;
const int Slot = Tile + 2 * Gutter;
const int Columns = 14;
const int BuildingSize = 64;
// Buildings are drawn on a 48-pixel design grid and scaled up to their sprite size.
const float BuildingScale = 48f / BuildingSize;
string outFolder = args.Length > 0 ? args[0] : Path.Combine("content", "bundles", "map", "world.u3d");
Directory.CreateDirectory(outFolder);

var small = new List<(string Name, Func<float, float, Vector4> Draw)>();
for (int v = 0; v < 4; v++)
{
    int variant = v;
    small.Add((v == 0 ? "land" : $"land_{v}", (x, y) => Ground.Pixel(x, y, land: true, 0, variant)));
}
for (int v = 0; v < 3; v++)
{
    int variant = v;
    small.Add((v == 0 ? "sea" : $"sea_{v}", (x, y) => Ground.Pixel(x, y, land: false, 0, variant)));
}
foreach (int mask in Ground.Masks())
{
    if (mask == 0) continue;
    small.Add(($"coast_land_{mask}", (x, y) => Ground.Pixel(x, y, land: true, mask, 0)));
    small.Add(($"coast_sea_{mask}", (x, y) => Ground.Pixel(x, y, land: false, mask, 0)));
}
small.Add(("mountain", (x, y) => Decor.Mountain(x, y, 0)));
small.Add(("mountain_1", (x, y) => Decor.Mountain(x, y, 1)));
small.Add(("forest", (x, y) => Decor.Forest(x, y, 0)));
small.Add(("forest_1", (x, y) => Decor.Forest(x, y, 1)));
small.Add(("hills", Decor.Hills));
for (int m = 0; m < 16; m++)
{
    int mask = m;
    small.Add(($"road_{m}", (x, y) => Decor.Road(x, y, mask)));
}
foreach (var (side, name) in new[] { (0, "n"), (1, "e"), (2, "s"), (3, "w") })
    small.Add(($"dock_{name}", (x, y) => Decor.Dock(x, y, side)));
small.Add(("path_dot", Markers.Dot));
small.Add(("path_dash_h", (x, y) => Markers.Dash(x, y, horizontal: true)));
small.Add(("path_dash_v", (x, y) => Markers.Dash(x, y, horizontal: false)));
small.Add(("boat", Markers.Boat));
var buildings = new (string Name, Func<float, float, Vector4> Draw)[] { ("town", Buildings.Town), ("port", Buildings.Port), ("castle", Buildings.Castle) };

// Small tiles fill the rows from the top; the two bottom rows hold the buildings, two slots square
// each, from column 2: the lower-left slot stays clear, because quad-grid cells that never got a
// tile point at texture coordinate zero, which lands there and so draws nothing.
int smallRows = (small.Count + Columns - 1) / Columns;
int rows = smallRows + 2;
int width = Columns * Slot, height = rows * Slot;
var image = new Vector4[width * height];
var sheet = new SheetWriter(pixelsPerUnit: 2, padded: false);
for (int i = 0; i < small.Count; i++)
{
    int ox = i % Columns * Slot + Gutter, oy = i / Columns * Slot + Gutter;
    Blit(image, width, ox, oy, Tile, small[i].Draw);
    sheet.Add(small[i].Name, ox, oy, Tile, Tile);
}
for (int i = 0; i < buildings.Length; i++)
{
    int ox = (2 + 2 * i) * Slot + (2 * Slot - BuildingSize) / 2, oy = smallRows * Slot + (2 * Slot - BuildingSize) / 2;
    var draw = buildings[i].Draw;
    Blit(image, width, ox, oy, BuildingSize, (x, y) => draw(x * BuildingScale, y * BuildingScale));
    sheet.Add(buildings[i].Name, ox, oy, BuildingSize, BuildingSize);
}
File.WriteAllBytes(Path.Combine(outFolder, "world_tiles.png"), PngWriter.Encode(width, height, image));
File.WriteAllText(Path.Combine(outFolder, "world_tiles.sheet.json"), sheet.ToJson());
Console.WriteLine($"wrote {sheet.Count} sprites on a {width} x {height} sheet to {outFolder}");
return 0;

// Draws one sprite supersampled 4 x 4, then repeats its edge pixels into the gutter so a filtered
// sample at the sprite's edge never picks up its neighbour in the sheet.
static void Blit(Vector4[] image, int width, int ox, int oy, int size, Func<float, float, Vector4> draw)
{
    const int S = 4;
    for (int y = 0; y < size; y++)
    {
        for (int x = 0; x < size; x++)
        {
            var sum = Vector4.Zero;
            for (int j = 0; j < S; j++)
            {
                for (int i = 0; i < S; i++)
                {
                    var c = draw(x + (i + 0.5f) / S, y + (j + 0.5f) / S);
                    // Averaged premultiplied, so transparent samples bring no colour.
                    sum += new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
                }
            }
            sum /= S * S;
            image[(oy + y) * width + ox + x] = sum.W > 0f ? new Vector4(sum.X / sum.W, sum.Y / sum.W, sum.Z / sum.W, sum.W) : Vector4.Zero;
        }
    }
    for (int y = -Gutter; y < size + Gutter; y++)
    {
        for (int x = -Gutter; x < size + Gutter; x++)
        {
            if (x >= 0 && y >= 0 && x < size && y < size) continue;
            int sx = Math.Clamp(x, 0, size - 1), sy = Math.Clamp(y, 0, size - 1);
            image[(oy + y) * width + ox + x] = image[(oy + sy) * width + ox + sx];
        }
    }
}

/// <summary>Grass, beach and water, banded by the signed distance to the other terrain kind.</summary>
static class Ground
{
    private static readonly (int Dx, int Dy)[] Around = [(0, -1), (1, -1), (1, 0), (1, 1), (0, 1), (-1, 1), (-1, 0), (-1, -1)];

    /// <summary>The distinct neighbour masks: a diagonal counts only where both orthogonals beside it are clear.</summary>
    public static IEnumerable<int> Masks() => Enumerable.Range(0, 256).Select(Reduce).Distinct().Order();

    public static int Reduce(int mask)
    {
        for (int d = 1; d < 8; d += 2)
        {
            int before = 1 << (d - 1), after = 1 << ((d + 1) % 8);
            if ((mask & (before | after)) != 0) mask &= ~(1 << d);
        }
        return mask;
    }

    /// <summary>One sample of a ground tile, y downwards, north at the top.</summary>
    public static Vector4 Pixel(float x, float y, bool land, int mask, int variant)
    {
        float d = 64f;
        for (int k = 0; k < 8; k++)
        {
            if ((mask & (1 << k)) == 0) continue;
            var (dx, dy) = Around[k];
            float ex = MathF.Max(MathF.Max(dx * Tile - x, x - (dx * Tile + Tile)), 0f);
            float ey = MathF.Max(MathF.Max(dy * Tile - y, y - (dy * Tile + Tile)), 0f);
            d = MathF.Min(d, MathF.Sqrt(ex * ex + ey * ey));
        }
        // Positive out at sea, negative inland; the wobble repeats every tile, so tiles still join.
        float g = land ? -d : d;
        g += 2.4f * (TileNoise.Noise(x, y, Tile, 4, 5) * 2f - 1f) + 1.2f * (TileNoise.Noise(x, y, Tile, 8, 6) * 2f - 1f);
        var c = Band(x, y, g);
        if (variant > 0 && mask == 0) c = land ? Tex.GrassDetail(c, x, y, variant) : Tex.SeaDetail(c, x, y, variant);
        return c;
    }

    private static Vector4 Band(float x, float y, float g)
    {
        if (g < -9f) return Tex.Grass(x, y);
        if (g < -7.5f) return Vector4.Lerp(Tex.Grass(x, y), Tex.Sand(x, y), Smooth((g + 9f) / 1.5f));
        if (g < 3f) return Tex.Sand(x, y);
        if (g < 5f) return Vector4.Lerp(Tex.Sand(x, y), Tex.WetSand(x, y), Smooth((g - 3f) / 2f));
        if (g < 7f) return Vector4.Lerp(Tex.WetSand(x, y), Tex.Foam, Smooth((g - 5f) / 0.8f));
        var water = Tex.Water(x, y, MathF.Min(1f, (g - 7f) / 21f));
        return g < 8.5f ? Vector4.Lerp(Tex.Foam, water, Smooth((g - 7f) / 1.5f)) : water;
    }

    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}

/// <summary>The materials: each repeats every tile, so any two tiles meet without a seam.</summary>
static class Tex
{
    public static readonly Vector4 Foam = Colour.Hex(0xe4f0ea);

    public static Vector4 Grass(float x, float y)
    {
        float n = 0.9f + 0.08f * TileNoise.Noise(x, y, Tile, 4, 11) + 0.06f * TileNoise.Noise(x, y, Tile, 16, 12);
        var c = Colour.Hex(0x58a040) * n;
        int px = (int)x, py = (int)y;
        float h = TileNoise.Hash(px, py, 13);
        if (h > 0.96f) c *= 0.88f;
        else if (h < 0.025f) c = Vector4.Lerp(c, Colour.Hex(0x8cc860), 0.4f);
        return Colour.Opaque(c);
    }

    public static Vector4 Sand(float x, float y)
    {
        var c = Colour.Hex(0xe2cc92) * (0.95f + 0.07f * TileNoise.Noise(x, y, Tile, 8, 21));
        if (TileNoise.Hash((int)x, (int)y, 23) > 0.94f) c *= 0.9f;
        return Colour.Opaque(c);
    }

    public static Vector4 WetSand(float x, float y) => Colour.Opaque(Colour.Hex(0xc2aa76) * (0.96f + 0.06f * TileNoise.Noise(x, y, Tile, 8, 21)));

    /// <summary>Water from the shallows (depth 0) to the open sea (depth 1), with soft wave crests.</summary>
    public static Vector4 Water(float x, float y, float depth)
    {
        var shallow = Colour.Hex(0x4eb2bc);
        var deep = Colour.Hex(0x1e4a8c);
        var c = Vector4.Lerp(shallow, deep, depth * (2f - depth));
        float swell = MathF.Sin(MathF.Tau * (x / Tile + 0.25f * MathF.Sin(MathF.Tau * 2f * y / Tile)));
        c *= 0.96f + 0.05f * swell + 0.04f * TileNoise.Noise(x, y, Tile, 8, 31);
        float crest = MathF.Sin(MathF.Tau * (2f * x / Tile + y / Tile)) * MathF.Sin(MathF.Tau * 4f * y / Tile);
        if (crest > 0.86f) c = Vector4.Lerp(c, Colour.Hex(0x9cc8e4), 0.35f * (crest - 0.86f) / 0.14f);
        return Colour.Opaque(c);
    }

    public static Vector4 GrassDetail(Vector4 c, float x, float y, int variant)
    {
        // Details stay clear of the edges, where the tile must match every neighbour.
        var p = new Vector2(x, y);
        for (int k = 0; k < 3; k++)
        {
            var at = new Vector2(7f + 18f * TileNoise.Hash(k, variant, 41), 7f + 18f * TileNoise.Hash(k, variant, 43));
            float r = Vector2.Distance(p, at);
            if (variant == 1 && k < 2 && r < 1.3f) return Colour.Opaque(k == 1 ? Colour.Hex(0xf4e870) : Colour.Hex(0xf0f0f4));
            if (variant == 2 && MathF.Abs(x - at.X) < 0.6f + (at.Y - y) * 0.15f && y > at.Y - 4f && y < at.Y) return Colour.Opaque(Colour.Hex(0x3a7a30));
            if (variant == 3 && r < 2.2f) return Colour.Opaque(Colour.Hex(0x9a968a) * (y < at.Y ? 1.15f : 0.85f));
        }
        return c;
    }

    public static Vector4 SeaDetail(Vector4 c, float x, float y, int variant)
    {
        var at = new Vector2(8f + 16f * TileNoise.Hash(variant, 1, 51), 8f + 16f * TileNoise.Hash(variant, 2, 53));
        float dx = x - at.X, dy = y - at.Y;
        // A short bright crest curving over a darker trough.
        if (MathF.Abs(dy + 0.04f * dx * dx) < 0.7f && MathF.Abs(dx) < 5f) return Vector4.Lerp(c, Colour.Hex(0xcfe6f4), 0.6f);
        if (MathF.Abs(dy - 1.4f + 0.04f * dx * dx) < 0.6f && MathF.Abs(dx) < 4f) return Colour.Opaque(c * 0.85f);
        return c;
    }
}

/// <summary>The tile shapes by signed distance (negative inside), and painting them with an outline or as a shadow.</summary>
static class Shape
{
    public static float Ellipse(Vector2 p, float cx, float cy, float rx, float ry)
    {
        var q = new Vector2((p.X - cx) / rx, (p.Y - cy) / ry);
        return (q.Length() - 1f) * MathF.Min(rx, ry);
    }

    public static float Box(Vector2 p, float x0, float y0, float x1, float y1, float round = 0f)
    {
        var c = new Vector2((x0 + x1) / 2f, (y0 + y1) / 2f);
        var h = new Vector2((x1 - x0) / 2f - round, (y1 - y0) / 2f - round);
        var q = Vector2.Abs(p - c) - h;
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - round;
    }

    public static float Segment(Vector2 p, float ax, float ay, float bx, float by, float r)
    {
        var a = new Vector2(ax, ay);
        var ab = new Vector2(bx, by) - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) - r;
    }

    /// <summary>Paints <paramref name="fill"/> inside, ringed by an outline of <paramref name="line"/> pixels.</summary>
    public static Vector4 Paint(Vector4 under, float d, Vector4 fill, Vector4 ink, float line = 1.2f)
    {
        under = Colour.Over(under, ink, Sdf.Cover(d - line));
        return Colour.Over(under, fill, Sdf.Cover(d));
    }

    public static Vector4 Shadow(Vector4 under, float d, float strength = 0.3f) =>
        Colour.Over(under, new Vector4(0.05f, 0.08f, 0.04f, 1f), strength * Math.Clamp(0.5f - d / 2.5f, 0f, 1f));
}

/// <summary>What stands on the ground: transparent around, so the ground tile shows through.</summary>
static class Decor
{
    private static readonly Vector4 Ink = Colour.Hex(0x2a2420);

    public static Vector4 Mountain(float x, float y, int variant)
    {
        var p = new Vector2(x, y);
        var c = Vector4.Zero;
        float s = variant == 0 ? 1f : 0.82f, ox = variant == 0 ? 0f : 2f;
        c = Shape.Shadow(c, Shape.Ellipse(p, 17f, 28f, 14f, 3.2f), 0.35f);
        float apex = 16f + ox, top = 28f - 23f * s;
        float back = Sdf.Polygon(p, 18f + ox, 28f, 24f + ox, 11f + 4f * (1 - s), 31f, 28f);
        c = Shape.Paint(c, back, Colour.Hex(0x7c7064), Ink);
        float peak = Sdf.Polygon(p, 2f + ox, 28f, apex, top, 28f + ox * 0.5f, 28f);
        // Lit from the upper left: the left face bright, the right face in shade.
        bool left = (x - apex) * (28f - top) < (y - top) * -2f;
        var rock = left ? Colour.Hex(0xaa9e8e) : Colour.Hex(0x7a6e62);
        rock *= 0.94f + 0.08f * TileNoise.Noise(x, y, Tile, 8, 61);
        float snowLine = top + 7f * s + 1.5f * MathF.Sin(x * 1.3f);
        if (y < snowLine) rock = left ? Colour.Hex(0xf4f6fa) : Colour.Hex(0xc8d0dc);
        return Shape.Paint(c, peak, Colour.Opaque(rock), Ink);
    }

    public static Vector4 Forest(float x, float y, int variant)
    {
        var p = new Vector2(x, y);
        var c = Vector4.Zero;
        var trees = variant == 0
            ? new[] { (9.5f, 12f, 6.5f), (22f, 11f, 6.5f), (15.5f, 21f, 7f) }
            : new[] { (10f, 20f, 6.5f), (21.5f, 19f, 7f), (15f, 10f, 6f) };
        foreach (var (tx, ty, r) in trees.OrderBy(t => t.Item2))
        {
            c = Shape.Shadow(c, Shape.Ellipse(p, tx + 2f, ty + r + 1.5f, r, 2.2f), 0.35f);
            c = Shape.Paint(c, Shape.Box(p, tx - 1.2f, ty + r - 3f, tx + 1.2f, ty + r + 1.5f), Colour.Hex(0x6a4424), Ink, 0.8f);
            float lit = Math.Clamp(((tx - 2f - x) + (ty - 3f - y)) / (2.5f * r) + 0.5f, 0f, 1f);
            var leaf = Vector4.Lerp(Colour.Hex(0x2c6a30), Colour.Hex(0x5aa044), lit) * (0.92f + 0.12f * TileNoise.Noise(x, y, Tile, 8, 71));
            c = Shape.Paint(c, Sdf.Circle(p, tx, ty, r), Colour.Opaque(leaf), Colour.Hex(0x163a1a));
        }
        return c;
    }

    public static Vector4 Hills(float x, float y)
    {
        var p = new Vector2(x, y);
        var c = Vector4.Zero;
        foreach (var (hx, hy, rx, ry) in new[] { (21f, 19f, 8.5f, 7f), (11f, 24f, 9.5f, 7.5f) })
        {
            // The lower half of each mound is cut off flat, where it meets the grass.
            float mound = MathF.Max(Shape.Ellipse(p, hx, hy, rx, ry), y - hy - 1.5f);
            float lit = Math.Clamp((hx - x) / rx * 0.5f + 0.5f, 0f, 1f);
            var fill = Vector4.Lerp(Colour.Hex(0x6a8c3c), Colour.Hex(0xa4c468), lit);
            c = Shape.Paint(c, mound, fill, Colour.Hex(0x3a5224), 1f);
        }
        return c;
    }

    /// <summary>A dirt road from the middle to each edge of the mask (N 1, E 2, S 4, W 8).</summary>
    public static Vector4 Road(float x, float y, int mask)
    {
        var p = new Vector2(x, y);
        float d = Sdf.Circle(p, 16f, 16f, 3.6f);
        (float, float)[] ends = [(16f, -1f), (33f, 16f), (16f, 33f), (-1f, 16f)];
        for (int k = 0; k < 4; k++)
            if ((mask & (1 << k)) != 0) d = MathF.Min(d, Shape.Segment(p, 16f, 16f, ends[k].Item1, ends[k].Item2, 3.2f));
        var dirt = Colour.Hex(0xb48c5a) * (0.93f + 0.1f * TileNoise.Noise(x, y, Tile, 8, 81));
        if (TileNoise.Hash((int)x, (int)y, 83) > 0.9f) dirt *= 0.88f;
        var c = Colour.Over(Vector4.Zero, Colour.Hex(0x6e5232), 0.85f * Sdf.Cover(d - 1f));
        return Colour.Over(c, Colour.Opaque(dirt), Sdf.Cover(d));
    }

    /// <summary>A plank pier leaving the land on the given side (0 north, 1 east, 2 south, 3 west).</summary>
    public static Vector4 Dock(float x, float y, int side)
    {
        // Drawn leaving from the north, then turned.
        var (u, v) = side switch { 1 => (y, Tile - x), 2 => (Tile - x, Tile - y), 3 => (Tile - y, x), _ => (x, y) };
        var p = new Vector2(u, v);
        var c = Shape.Shadow(Vector4.Zero, Shape.Box(p, 12.5f, 0f, 22.5f, 25.5f), 0.4f);
        foreach (float post in new[] { 11.5f, 20.5f })
            c = Shape.Paint(c, Sdf.Circle(p, post, 24f, 1.6f), Colour.Hex(0x4a3018), Ink, 0.6f);
        float deck = Shape.Box(p, 11f, -2f, 21f, 24f, 0.8f);
        var wood = Colour.Hex(0xa8784a) * (0.92f + 0.1f * TileNoise.Noise(u, v, Tile, 4, 91));
        if ((int)v % 4 == 0) wood *= 0.72f;
        return Shape.Paint(c, deck, Colour.Opaque(wood), Colour.Hex(0x4a3018), 1f);
    }
}

/// <summary>The route: dots over land, dashes over sea, the boat where it waits.</summary>
static class Markers
{
    private static readonly Vector4 Red = Colour.Hex(0xd83828);
    private static readonly Vector4 White = Colour.Hex(0xfafafa);
    private static readonly Vector4 Navy = Colour.Hex(0x14284a);

    public static Vector4 Dot(float x, float y)
    {
        var p = new Vector2(x, y);
        var c = Shape.Shadow(Vector4.Zero, Sdf.Circle(p, 17f, 17.5f, 4.5f), 0.45f);
        return Shape.Paint(c, Sdf.Circle(p, 16f, 16f, 4f), Red, White, 1.6f);
    }

    public static Vector4 Dash(float x, float y, bool horizontal)
    {
        var p = horizontal ? new Vector2(x, y) : new Vector2(y, x);
        return Shape.Paint(Vector4.Zero, Shape.Box(p, 7f, 13.5f, 25f, 18.5f, 2.5f), White, Navy, 1.4f);
    }

    public static Vector4 Boat(float x, float y)
    {
        var p = new Vector2(x, y);
        var c = Colour.Over(Vector4.Zero, Colour.Hex(0xe4f0ea), 0.7f * Sdf.Cover(Shape.Ellipse(p, 16f, 26.5f, 13f, 2.2f)));
        float hull = Sdf.Polygon(p, 4f, 20f, 28f, 20f, 24f, 26f, 8f, 26f);
        c = Shape.Paint(c, hull, Colour.Hex(0x8a5228), Navy);
        c = Shape.Paint(c, Shape.Box(p, 15.2f, 4f, 16.8f, 20f), Colour.Hex(0x5a3a1c), Navy, 0.6f);
        c = Shape.Paint(c, Sdf.Polygon(p, 17.5f, 5f, 26f, 18.5f, 17.5f, 18.5f), White, Navy);
        c = Shape.Paint(c, Sdf.Polygon(p, 14.5f, 8f, 14.5f, 18.5f, 7.5f, 18.5f), Colour.Hex(0xe8e0cc), Navy);
        return Shape.Paint(c, Sdf.Polygon(p, 16.8f, 2.5f, 22f, 4.2f, 16.8f, 6f), Red, Navy, 0.6f);
    }
}

/// <summary>The map's buildings on a 48-pixel grid, standing on the cell's middle.</summary>
static class Buildings
{
    private static readonly Vector4 Ink = Colour.Hex(0x2a1a12);
    private static readonly Vector4 Wall = Colour.Hex(0xeedcb4);

    public static Vector4 Town(float x, float y)
    {
        var p = new Vector2(x, y);
        var c = Shape.Shadow(Vector4.Zero, Shape.Ellipse(p, 25f, 41f, 19f, 4.5f), 0.4f);
        c = House(c, p, 8f, 20f, 22f, 34f, Colour.Hex(0xb8402c));
        c = House(c, p, 24f, 12f, 40f, 28f, Colour.Hex(0xc85a30));
        return House(c, p, 15f, 26f, 33f, 42f, Colour.Hex(0xa83426));
    }

    public static Vector4 Port(float x, float y)
    {
        var p = new Vector2(x, y);
        var c = Shape.Shadow(Vector4.Zero, Shape.Ellipse(p, 24f, 41f, 20f, 4.5f), 0.4f);
        c = House(c, p, 4f, 24f, 26f, 42f, Colour.Hex(0x2e6aa8));
        // A lighthouse: striped tower, lamp room, red cap.
        float tower = Sdf.Polygon(p, 31f, 42f, 33.5f, 14f, 38.5f, 14f, 41f, 42f);
        var stripe = ((int)(y / 5f)) % 2 == 0 ? Colour.Hex(0xf2f2f2) : Colour.Hex(0xc83a2c);
        c = Shape.Paint(c, tower, stripe, Ink);
        c = Shape.Paint(c, Shape.Box(p, 32.5f, 8.5f, 39.5f, 14f, 0.8f), Colour.Hex(0xffe070), Ink);
        c = Shape.Paint(c, Sdf.Polygon(p, 31.5f, 9f, 36f, 3f, 40.5f, 9f), Colour.Hex(0xc83a2c), Ink);
        // An anchor on the warehouse wall.
        float anchor = MathF.Min(Shape.Segment(p, 15f, 31.5f, 15f, 39f, 0.8f), Shape.Segment(p, 12.5f, 33f, 17.5f, 33f, 0.7f));
        anchor = MathF.Min(anchor, MathF.Abs(Sdf.Circle(p, 15f, 36f, 3.2f)) - 0.7f + MathF.Max(0f, 36f - y));
        return Colour.Over(c, Colour.Hex(0x1e3e66), Sdf.Cover(anchor));
    }

    public static Vector4 Castle(float x, float y)
    {
        var p = new Vector2(x, y);
        var c = Shape.Shadow(Vector4.Zero, Shape.Ellipse(p, 25f, 42f, 21f, 4.5f), 0.4f);
        var stone = Colour.Hex(0xb4b0a8) * (0.95f + 0.08f * TileNoise.Noise(x, y, Tile, 8, 101));
        if (((int)y % 5 == 0) || (((int)(x + ((int)(y / 5f) % 2) * 3f)) % 6 == 0)) stone *= 0.86f;
        stone = Colour.Opaque(stone);
        float keep = MathF.Min(Shape.Box(p, 10f, 22f, 38f, 42f), Battlements(p, 10f, 38f, 22f));
        c = Shape.Paint(c, keep, stone, Ink);
        foreach (float tx in new[] { 6f, 42f })
        {
            float tower = MathF.Min(Shape.Box(p, tx - 5f, 14f, tx + 5f, 42f), Battlements(p, tx - 5f, tx + 5f, 14f));
            c = Shape.Paint(c, tower, stone * 0.92f + new Vector4(0, 0, 0, 0.08f), Ink);
        }
        c = Shape.Paint(c, Shape.Box(p, 20f, 31f, 28f, 42f, 3.5f), Colour.Hex(0x4a2e1a), Ink, 0.8f);
        c = Shape.Paint(c, Shape.Box(p, 23.3f, 6f, 24.7f, 22f), Colour.Hex(0x5a3a1c), Ink, 0.6f);
        return Shape.Paint(c, Sdf.Polygon(p, 24.7f, 6f, 34f, 9f, 24.7f, 12f), Colour.Hex(0xd83828), Ink, 0.8f);
    }

    private static float Battlements(Vector2 p, float x0, float x1, float top)
    {
        float d = float.MaxValue;
        for (float bx = x0; bx + 2.5f <= x1 + 0.01f; bx += 5f) d = MathF.Min(d, Shape.Box(p, bx, top - 3.5f, bx + 2.8f, top + 0.5f));
        return d;
    }

    private static Vector4 House(Vector4 c, Vector2 p, float x0, float y0, float x1, float y1, Vector4 roof)
    {
        float mid = (y0 + y1) / 2f;
        c = Shape.Paint(c, Shape.Box(p, x0 + 1.5f, mid - 1f, x1 - 1.5f, y1), Wall, Ink);
        float cx = (x0 + x1) / 2f;
        c = Shape.Paint(c, Sdf.Polygon(p, x0, mid + 1f, cx, y0, x1, mid + 1f), roof * (p.X < cx ? 1.08f : 0.9f) + new Vector4(0, 0, 0, 1f - roof.W), Ink);
        c = Shape.Paint(c, Shape.Box(p, cx - 2f, y1 - 6f, cx + 2f, y1), Colour.Hex(0x5a3418), Ink, 0.6f);
        return Shape.Paint(c, Shape.Box(p, x0 + 3.5f, mid + 2.5f, x0 + 6.5f, mid + 5.5f), Colour.Hex(0x8ab8d8), Ink, 0.6f);
    }
}

/// <summary>The side of one map cell's tile in pixels.</summary>
static class Art
{
    public const int Tile = 32;
}
