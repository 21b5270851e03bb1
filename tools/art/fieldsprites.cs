// Draws the sprites of the dungeon and world map screens into "game/dungeon.u3d": the hero, a
// slime, the boat, the four frames of the hit spark, the tap marker and the HUD's round frame.
// Every pixel is computed from signed distance shapes with a dark outline and a vertical shade.
// Run from the repository root:
//     dotnet run tools/art/fieldsprites.cs
// It writes content/bundles/game/dungeon.u3d/field_sprites.png and field_sprites.sheet.json.
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Text;

const int Cell = 64;
const int Gutter = 2;
const int Columns = 5;

var sprites = new (string Name, Action<Canvas> Draw)[]
{
    ("hero", Field.Hero), ("slime", Field.Slime), ("boat", Field.Boat), ("marker", Field.Marker), ("chest_open", Field.OpenChest),
    ("spark_0", c => Field.Spark(c, 0)), ("spark_1", c => Field.Spark(c, 1)), ("spark_2", c => Field.Spark(c, 2)), ("spark_3", c => Field.Spark(c, 3)),
    ("hud_ring", Field.Ring),
};

int rows = (sprites.Length + Columns - 1) / Columns;
int stride = Cell + 2 * Gutter;
int sheetWidth = Columns * stride, sheetHeight = rows * stride;
var sheet = new Vector4[sheetWidth * sheetHeight];
var json = new StringBuilder("{\n  \"pixelsPerUnit\": 64,\n  \"sprites\": [\n");
for (int i = 0; i < sprites.Length; i++)
{
    var canvas = new Canvas(Cell);
    sprites[i].Draw(canvas);
    int ox = (i % Columns) * stride + Gutter, oy = (i / Columns) * stride + Gutter;
    for (int y = 0; y < Cell; y++)
        for (int x = 0; x < Cell; x++)
            sheet[(oy + y) * sheetWidth + ox + x] = canvas.Pixels[y * Cell + x];
    json.Append($"    {{ \"name\": \"{sprites[i].Name}\", \"rect\": [{ox}, {oy}, {Cell}, {Cell}] }}{(i + 1 < sprites.Length ? "," : "")}\n");
}
json.Append("  ]\n}\n");

var folder = Path.Combine("content", "bundles", "game", "dungeon.u3d");
Directory.CreateDirectory(folder);
File.WriteAllBytes(Path.Combine(folder, "field_sprites.png"), Png.Encode(sheetWidth, sheetHeight, sheet));
File.WriteAllText(Path.Combine(folder, "field_sprites.sheet.json"), json.ToString());
Console.WriteLine($"{sprites.Length} sprites on a {sheetWidth}x{sheetHeight} sheet");

static class Field
{
    public static void Hero(Canvas c)
    {
        // A small knight seen from the front: cape, tunic, round head with a helmet, a sword at the side.
        c.Shape(Sdf.Ellipse(32f, 58f, 16f, 4f), Palette.Rgb(0x000000, 0.35f), 0f);
        c.Shape(Sdf.Polygon(18f, 30f, 46f, 30f, 52f, 56f, 12f, 56f), Palette.Red, Palette.DarkRed, 30f, 56f, 2.4f);
        c.Shape(Sdf.Box(32f, 42f, 11f, 13f, 4f), Palette.Rgb(0x4a7ee8), Palette.Rgb(0x1d3f8f), 29f, 55f, 2.4f);
        c.Shape(Sdf.Box(32f, 45f, 11f, 2f, 0f), Palette.Wood, 0f);
        c.Shape(Sdf.Box(32f, 45f, 2.5f, 2.5f, 0.5f), Palette.Gold, 0f);
        c.Shape(Sdf.Circle(32f, 21f, 12f), Palette.Rgb(0xffd9b0), Palette.Rgb(0xe8a878), 9f, 33f, 2.4f);
        c.Shape(Sdf.Intersect(Sdf.Circle(32f, 21f, 12.5f), Sdf.Box(32f, 12f, 14f, 7f)), Palette.Steel, Palette.SteelDark, 8f, 19f, 0f);
        c.Shape(Sdf.Segment(32f, 6f, 32f, 10f, 1.6f), Palette.Gold, 1.2f);
        c.Shape(Sdf.Circle(27.5f, 23f, 1.8f), Palette.Ink, 0f);
        c.Shape(Sdf.Circle(36.5f, 23f, 1.8f), Palette.Ink, 0f);
        c.Shape(Sdf.Segment(50f, 28f, 50f, 50f, 2f), Palette.Steel, Palette.SteelDark, 28f, 50f, 1.6f);
        c.Shape(Sdf.Box(50f, 50f, 5f, 1.8f, 1f), Palette.Gold, Palette.GoldDark, 48f, 52f, 1.4f);
        c.Gloss(new Vector2(27f, 15f), new Vector2(5f, 3f), 0.6f, Sdf.Circle(32f, 21f, 12f));
    }

    public static void Slime(Canvas c)
    {
        c.Shape(Sdf.Ellipse(32f, 56f, 20f, 5f), Palette.Rgb(0x000000, 0.35f), 0f);
        var body = Sdf.Union(Sdf.Ellipse(32f, 42f, 21f, 15f), Sdf.Circle(32f, 30f, 12f));
        c.Shape(body, Palette.Rgb(0x9be15d), Palette.Rgb(0x2f8f3a), 18f, 57f, 2.6f);
        c.Shape(Sdf.Ellipse(25f, 38f, 4f, 5f), Palette.White, 1.6f);
        c.Shape(Sdf.Ellipse(39f, 38f, 4f, 5f), Palette.White, 1.6f);
        c.Shape(Sdf.Circle(26f, 39f, 2f), Palette.Ink, 0f);
        c.Shape(Sdf.Circle(38f, 39f, 2f), Palette.Ink, 0f);
        c.Shape(Sdf.Arc(32f, 44f, 6f, 0.4f, 2.7f, 1.2f), Palette.Ink, 0f);
        c.Shape(Sdf.Polygon(24f, 24f, 28f, 16f, 31f, 24f), Palette.Rgb(0xffe46b), 1.4f);
        c.Gloss(new Vector2(24f, 28f), new Vector2(7f, 4f), 0.7f, body);
    }

    public static void Boat(Canvas c)
    {
        c.Shape(Sdf.Ellipse(32f, 54f, 26f, 4f), Palette.Rgb(0xffffff, 0.35f), 0f);
        c.Shape(Sdf.Polygon(6f, 38f, 58f, 38f, 48f, 52f, 16f, 52f), Palette.Wood, Palette.WoodDark, 38f, 52f, 2.4f);
        c.Shape(Sdf.Box(32f, 41f, 24f, 1.2f, 0f), Palette.Gold, 0f);
        c.Shape(Sdf.Segment(32f, 8f, 32f, 38f, 1.6f), Palette.WoodDark, 1.2f);
        c.Shape(Sdf.Polygon(34f, 9f, 54f, 33f, 34f, 33f), Palette.White, Palette.Rgb(0xd6dde8), 9f, 33f, 2f);
        c.Shape(Sdf.Polygon(30f, 14f, 30f, 33f, 14f, 33f), Palette.Rgb(0xf6e7c8), Palette.Rgb(0xd9c08e), 14f, 33f, 2f);
        c.Shape(Sdf.Polygon(32f, 5f, 41f, 8f, 32f, 11f), Palette.Red, 1.2f);
    }

    public static void Marker(Canvas c)
    {
        c.Shape(Sdf.Subtract(Sdf.Circle(32f, 32f, 26f), Sdf.Circle(32f, 32f, 19f)), Palette.Gold, Palette.GoldDark, 6f, 58f, 2f);
        c.Shape(Sdf.Circle(32f, 32f, 6f), Palette.Rgb(0xfff4c2), Palette.Gold, 26f, 38f, 1.6f);
    }

    public static void OpenChest(Canvas c)
    {
        c.Shape(Sdf.Ellipse(32f, 55f, 22f, 4f), Palette.Rgb(0x000000, 0.35f), 0f);
        c.Shape(Sdf.Box(32f, 18f, 20f, 8f, 3f), Palette.Wood, Palette.WoodDark, 10f, 26f, 2.2f);
        c.Shape(Sdf.Box(32f, 29f, 18f, 3f, 0f), Palette.Rgb(0x2a1608), 0f);
        c.Shape(Sdf.Circle(26f, 30f, 4f), Palette.Gold, Palette.GoldDark, 26f, 34f, 1.2f);
        c.Shape(Sdf.Circle(35f, 29f, 4f), Palette.Gold, Palette.GoldDark, 25f, 33f, 1.2f);
        c.Shape(Sdf.Box(32f, 42f, 20f, 11f, 3f), Palette.Wood, Palette.WoodDark, 31f, 53f, 2.2f);
        c.Shape(Sdf.Box(32f, 42f, 20f, 1.6f, 0f), Palette.GoldDark, 0f);
        c.Shape(Sdf.Box(32f, 40f, 3f, 4f, 1f), Palette.Gold, Palette.GoldDark, 36f, 44f, 1.2f);
    }

    public static void Spark(Canvas c, int frame)
    {
        // A white-hot star that grows, reddens and fades over four frames.
        float grow = 10f + 6f * frame;
        float alpha = 1f - 0.22f * frame;
        var core = Vector4.Lerp(Palette.Rgb(0xfffbe0), Palette.Rgb(0xff9a3c), frame / 3f);
        var rim = Vector4.Lerp(Palette.Rgb(0xffd84a), Palette.Rgb(0xc8281e), frame / 3f);
        core.W = alpha;
        rim.W = alpha;
        var pts = new float[16];
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f + frame * 0.2f;
            float r = i % 2 == 0 ? grow + 12f : grow * 0.45f;
            pts[2 * i] = 32f + r * MathF.Cos(a);
            pts[2 * i + 1] = 32f + r * MathF.Sin(a);
        }
        c.Shape(Sdf.Polygon(pts), p => Vector4.Lerp(core, rim, Math.Clamp(Vector2.Distance(p, new Vector2(32f, 32f)) / (grow + 10f), 0f, 1f)), 1.6f, Palette.Rgb(0x7a1f1f, alpha));
    }

    public static void Ring(Canvas c)
    {
        c.Shape(Sdf.Circle(32f, 32f, 29f), Palette.Rgb(0x1d2f5f), Palette.Rgb(0x0d1733), 3f, 61f, 0f);
        c.Shape(Sdf.Subtract(Sdf.Circle(32f, 32f, 29f), Sdf.Circle(32f, 32f, 24f)), Palette.Gold, Palette.GoldDark, 3f, 61f, 1.6f);
    }
}

/// <summary>One icon's pixels, straight (not premultiplied) RGBA in 0..1, y downwards.</summary>
sealed class Canvas(int size)
{
    public readonly Vector4[] Pixels = new Vector4[size * size];
    public int Size => size;

    /// <summary>Paints a shape: its outline ring first, then the fill, each faded by its distance.</summary>
    public void Shape(Func<Vector2, float> sdf, Func<Vector2, Vector4> fill, float outline = 2.5f, Vector4? outlineColor = null)
    {
        var ink = outlineColor ?? Palette.Ink;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float d = sdf(p);
                if (outline > 0f) Over(x, y, ink, Coverage(d - outline));
                Over(x, y, fill(p), Coverage(d));
            }
    }

    public void Shape(Func<Vector2, float> sdf, Vector4 fill, float outline = 2.5f, Vector4? outlineColor = null) =>
        Shape(sdf, _ => fill, outline, outlineColor);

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
                Over(x, y, Palette.White, strength * MathF.Min(1f, fall * 2f) * Coverage(clip(p) + 1.5f));
            }
    }

    private static float Coverage(float d) => Math.Clamp(0.5f - d, 0f, 1f);

    private void Over(int x, int y, Vector4 c, float cover)
    {
        float a = c.W * cover;
        if (a <= 0f) return;
        ref var dst = ref Pixels[y * size + x];
        float outA = a + dst.W * (1f - a);
        var rgb = (new Vector3(c.X, c.Y, c.Z) * a + new Vector3(dst.X, dst.Y, dst.Z) * dst.W * (1f - a)) / outA;
        dst = new Vector4(rgb, outA);
    }
}


static class Palette
{
    public static Vector4 Rgb(int hex, float a = 1f) => new(((hex >> 16) & 255) / 255f, ((hex >> 8) & 255) / 255f, (hex & 255) / 255f, a);
    public static readonly Vector4 Ink = Rgb(0x3a2414);
    public static readonly Vector4 White = Rgb(0xffffff);
    public static readonly Vector4 FaceTop = Rgb(0xffe46b);
    public static readonly Vector4 FaceBottom = Rgb(0xf5a623);
    public static readonly Vector4 Mouth = Rgb(0x7a1f1f);
    public static readonly Vector4 Tongue = Rgb(0xff6f7d);
    public static readonly Vector4 Tear = Rgb(0x5ec8ff);
    public static readonly Vector4 Red = Rgb(0xe8364a);
    public static readonly Vector4 DarkRed = Rgb(0xa3172b);
    public static readonly Vector4 Steel = Rgb(0xe8eef5);
    public static readonly Vector4 SteelDark = Rgb(0x8795a8);
    public static readonly Vector4 Gold = Rgb(0xffd84a);
    public static readonly Vector4 GoldDark = Rgb(0xc98a12);
    public static readonly Vector4 Wood = Rgb(0x9b5e2e);
    public static readonly Vector4 WoodDark = Rgb(0x5e3518);
}

/// <summary>Signed distances in pixels: negative inside.</summary>
static class Sdf
{
    public static Func<Vector2, float> Circle(float cx, float cy, float r) => p => Vector2.Distance(p, new Vector2(cx, cy)) - r;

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

    public static Func<Vector2, float> Box(float cx, float cy, float hw, float hh, float round = 0f) => p =>
    {
        var q = Vector2.Abs(p - new Vector2(cx, cy)) - new Vector2(hw - round, hh - round);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - round;
    };

    public static Func<Vector2, float> Polygon(params float[] xy) => p =>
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
    };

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

static class Png
{
    public static byte[] Encode(int width, int height, Vector4[] pixels)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            raw.WriteByte(0);
            for (int x = 0; x < width; x++)
            {
                var c = pixels[y * width + x];
                raw.Write([Byte(c.X), Byte(c.Y), Byte(c.Z), Byte(c.W)]);
            }
        }
        var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw.ToArray());
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(typed));
        s.Write(crc);
    }

    private static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var d in data)
        {
            c ^= d;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
