// Draws the emoticon and item icon sheet of "atlasitem.u3d": every pixel is computed from signed
// distance shapes (anti-aliased by their distance), each shape drawn with a dark outline and a
// top-to-bottom shade. Run from the repository root:
//     dotnet run tools/art/atlasitem.cs
// It writes content/bundles/atlasitem.u3d/atlasitem.png and atlasitem.sheet.json.
#:project ../ArtKit/ArtKit.csproj
using System.Numerics;
using ArtKit;

// Builds a sprite sheet of 20 icons, 12 faces and 8 items, and writes it as a PNG beside a JSON
// description. The icons table pairs a name with a method of Faces or Items, SpriteGrid.Draw turns
// the table into pixels and JSON, and the last lines save both. The drawing methods paint on the
// Canvas they are given, in coordinates of a 64 by 64 cell with y growing downwards. Later shapes
// cover earlier ones, so the order of calls inside a method is part of the picture.
const int Cell = 64;
const int Gutter = 2;
const int Columns = 6;

// A new icon needs a static method that takes a Canvas and an entry here; the printed count
// follows from the array's length.
var icons = new (string Name, Action<Canvas> Draw)[]
{
    ("smile", Faces.Smile), ("laugh", Faces.Laugh), ("cry", Faces.Cry), ("angry", Faces.Angry),
    ("wink", Faces.Wink), ("heart", Faces.Heart), ("surprise", Faces.Surprise), ("cool", Faces.Cool),
    ("sad", Faces.Sad), ("sleepy", Faces.Sleepy), ("tongue", Faces.Tongue), ("blush", Faces.Blush),
    ("sword", Items.Sword), ("shield", Items.Shield), ("potion", Items.Potion), ("coin", Items.Coin),
    ("gem", Items.Gem), ("scroll", Items.Scroll), ("key", Items.Key), ("ring", Items.Ring),
};

var (sheet, sheetWidth, sheetHeight, json) = SpriteGrid.Draw(icons, Cell, Gutter, Columns, pixelsPerUnit: 100);
// The path is relative to the working directory, so a run from elsewhere would create a new
// content tree there. atlasitem.u3d is a directory, and creating it when it already exists does
// nothing.
var folder = Path.Combine("content", "bundles", "atlasitem.u3d");
Directory.CreateDirectory(folder);
// The pixel array carries no size, hence the width and height beside it. PNG and JSON come from
// one Draw call and belong together: replacing only one could leave the description out of step
// with the picture.
File.WriteAllBytes(Path.Combine(folder, "atlasitem.png"), PngWriter.Encode(sheetWidth, sheetHeight, sheet));
File.WriteAllText(Path.Combine(folder, "atlasitem.sheet.json"), json.ToJson());
Console.WriteLine($"{icons.Length} icons on a {sheetWidth}x{sheetHeight} sheet");

static class Faces
{
    /// <summary>
    /// Spans 4.5 to 59.5 on both axes, which leaves a margin of 4.5 pixels in the cell for the
    /// outline.
    /// </summary>
    private static readonly Func<Vector2, float> Head = Sdf.Circle(32f, 32f, 27.5f);

    /// <summary>
    /// Must come first in a face, because the filled disc would cover features drawn before it. A
    /// null colour falls back to the palette's face colour; Angry and Sad pass their own.
    /// </summary>
    private static void Face(Canvas c, Vector4? top = null, Vector4? bottom = null)
    {
        c.Shape(Head, top ?? Palette.FaceTop, bottom ?? Palette.FaceBottom, 6f, 60f);
        c.Gloss(new Vector2(23f, 17f), new Vector2(13f, 8f), 0.45f, Head);
    }

    /// <summary>
    /// The eyes sit 9 pixels either side of the centre line x = 32. A smaller ry gives a narrower
    /// eye, and the glint moves with it.
    /// </summary>
    private static void Eyes(Canvas c, float y = 26f, float ry = 5.5f)
    {
        foreach (float x in new[] { 23f, 41f })
        {
            c.Shape(Sdf.Ellipse(x, y, 3.6f, ry), Palette.Ink, 0f);
            // The glint sits 0.45 of the eye's half height above its centre: with the defaults, 26
            // - 5.5 * 0.45 = 23.5. Both glints shift right by 1 instead of being mirrored, so the
            // light seems to come from one side.
            c.Shape(Sdf.Circle(x + 1f, y - ry * 0.45f, 1.4f), Palette.White, 0f);
        }
    }

    private static void Line(Canvas c, Func<Vector2, float> stroke) => c.Shape(stroke, Palette.Ink, 0f);

    /// <summary>The left brow from its outer to its inner end, and the right one mirrored.</summary>
    private static void Brows(Canvas c, float x0, float y0, float x1, float y1, float r) =>
        Line(c, Sdf.Union(Sdf.Segment(x0, y0, x1, y1, r), Sdf.Segment(64f - x1, y1, 64f - x0, y0, r)));

    private static void Cheeks(Canvas c, float alpha)
    {
        c.Shape(Sdf.Ellipse(16f, 38f, 5f, 3f), Colour.Hex(0xff6f7d, alpha), 0f);
        c.Shape(Sdf.Ellipse(48f, 38f, 5f, 3f), Colour.Hex(0xff6f7d, alpha), 0f);
    }

    /// <summary>
    /// The box covers y 34 to 50, so it keeps only the lower half of the disc: a mouth with a flat
    /// top at 34 and its lowest point at 49.
    /// </summary>
    private static Func<Vector2, float> OpenSmile => Sdf.Intersect(Sdf.Circle(32f, 34f, 15f), Sdf.Box(32f, 42f, 16f, 8f));

    public static void Smile(Canvas c)
    {
        Face(c);
        Eyes(c);
        // With y pointing down, angles from 0 to pi run along the lower half of the circle, which
        // gives a smile. The frowns use pi to tau, the upper half. Trimming 0.55 from both ends
        // keeps the mouth symmetric.
        Line(c, Sdf.Arc(32f, 32f, 14f, 0.55f, MathF.PI - 0.55f, 2.2f));
    }

    public static void Laugh(Canvas c)
    {
        Face(c);
        Line(c, Sdf.Arc(23f, 27f, 5f, MathF.PI + 0.3f, MathF.Tau - 0.3f, 1.9f));
        Line(c, Sdf.Arc(41f, 27f, 5f, MathF.PI + 0.3f, MathF.Tau - 0.3f, 1.9f));
        c.Shape(OpenSmile, Palette.Mouth, 2f);
        // The tongue reaches down to y = 53.5 but the mouth ends at 49, so the intersection cuts
        // it to the mouth's curve. The teeth below are cut in the same way, and both need the
        // mouth painted first.
        c.Shape(Sdf.Intersect(Sdf.Ellipse(32f, 49f, 8f, 4.5f), OpenSmile), Palette.Tongue, 0f);
        c.Shape(Sdf.Intersect(Sdf.Box(32f, 35.5f, 13f, 2.2f), OpenSmile), Palette.White, 0f);
    }

    public static void Cry(Canvas c)
    {
        Face(c);
        // The inner brow ends are higher than the outer ones (17 against 20), which looks worried.
        // Angry does the reverse, 18 outside and 24 inside, for a scowl.
        Brows(c, 18f, 20f, 27f, 17f, 1.6f);
        Eyes(c, 27f, 4.5f);
        Line(c, Sdf.Arc(32f, 54f, 11f, MathF.PI + 0.7f, MathF.Tau - 0.7f, 2.2f));
        foreach (float x in new[] { 20f, 44f })
        {
            // A circle topped by a triangle with its tip at y = 32. At the triangle's base, 1.5
            // above the centre, the circle is sqrt(4.2² - 1.5²) = 3.9 wide to either side, the
            // same as the triangle, so the outlines meet without a step.
            var drop = Sdf.Union(Sdf.Circle(x, 42f, 4.2f), Sdf.Polygon(x - 3.9f, 40.5f, x + 3.9f, 40.5f, x, 32f));
            c.Shape(drop, Colour.Hex(0xa8e4ff), Palette.Tear, 32f, 46f, 1.6f, Colour.Hex(0x1f6fa8));
        }
    }

    public static void Angry(Canvas c)
    {
        Face(c, Colour.Hex(0xff9a6b), Colour.Hex(0xd83a2e));
        Brows(c, 16f, 18f, 28f, 24f, 2.2f);
        Eyes(c, 29f, 4f);
        Line(c, Sdf.Arc(32f, 54f, 12f, MathF.PI + 0.75f, MathF.Tau - 0.75f, 2.4f));
    }

    public static void Wink(Canvas c)
    {
        Face(c);
        // Eyes always draws a pair, so the single open eye is written out here with the same
        // position and default size.
        c.Shape(Sdf.Ellipse(23f, 26f, 3.6f, 5.5f), Palette.Ink, 0f);
        c.Shape(Sdf.Circle(24f, 23.5f, 1.4f), Palette.White, 0f);
        Line(c, Sdf.Arc(41f, 22f, 6f, 0.5f, MathF.PI - 0.5f, 1.9f));
        // The ends are trimmed unequally: the right one stops at about (43, 37), the left at about
        // (21, 42), which makes the grin crooked.
        Line(c, Sdf.Arc(30f, 30f, 15f, 0.5f, MathF.PI - 0.9f, 2.2f));
        c.Shape(Sdf.Ellipse(38f, 45.5f, 4f, 3.5f), Palette.Tongue, 1.6f);
    }

    public static void Heart(Canvas c)
    {
        Face(c);
        foreach (float x in new[] { 22f, 42f })
        {
            c.Shape(Sdf.Heart(x, 27f, 15f), Colour.Hex(0xff5a6e), Palette.DarkRed, 20f, 35f, 1.4f, Colour.Hex(0x6e0f1c));
            c.Shape(Sdf.Circle(x - 3f, 23.5f, 1.5f), Colour.Hex(0xffffff, 0.9f), 0f);
        }
        Line(c, Sdf.Arc(32f, 33f, 13f, 0.6f, MathF.PI - 0.6f, 2.2f));
    }

    public static void Surprise(Canvas c)
    {
        Face(c);
        Line(c, Sdf.Arc(23f, 20f, 6f, MathF.PI + 0.6f, MathF.Tau - 0.6f, 1.5f));
        Line(c, Sdf.Arc(41f, 20f, 6f, MathF.PI + 0.6f, MathF.Tau - 0.6f, 1.5f));
        Eyes(c, 27f, 4.8f);
        c.Shape(Sdf.Ellipse(32f, 45f, 5.5f, 7f), Palette.Mouth, 2f);
    }

    public static void Cool(Canvas c)
    {
        Face(c);
        // Joining lenses and bridge into one shape gives the glasses a single outline and shade.
        // The lenses alone leave a gap of 2 pixels at x = 32, which the bar closes.
        var lens = Sdf.Union(Sdf.Box(22f, 26f, 9f, 6f, 4f), Sdf.Box(42f, 26f, 9f, 6f, 4f), Sdf.Box(32f, 23f, 16f, 1.6f));
        c.Shape(lens, Colour.Hex(0x4a5568), Colour.Hex(0x10141c), 20f, 32f, 1.4f, Colour.Hex(0x10141c));
        c.Shape(Sdf.Segment(17f, 23f, 21f, 27f, 1.2f), Colour.Hex(0xffffff, 0.7f), 0f);
        c.Shape(Sdf.Segment(37f, 23f, 41f, 27f, 1.2f), Colour.Hex(0xffffff, 0.7f), 0f);
        Line(c, Sdf.Arc(30f, 33f, 13f, 0.5f, MathF.PI - 0.9f, 2.2f));
    }

    public static void Sad(Canvas c)
    {
        Face(c, Colour.Hex(0xffe98a), Colour.Hex(0xd9a441));
        Brows(c, 17f, 22f, 26f, 19f, 1.6f);
        Eyes(c, 29f, 4.2f);
        Line(c, Sdf.Arc(32f, 55f, 11f, MathF.PI + 0.8f, MathF.Tau - 0.8f, 2.2f));
    }

    public static void Sleepy(Canvas c)
    {
        Face(c);
        Line(c, Sdf.Arc(23f, 25f, 5f, 0.3f, MathF.PI - 0.3f, 1.9f));
        Line(c, Sdf.Arc(41f, 25f, 5f, 0.3f, MathF.PI - 0.3f, 1.9f));
        c.Shape(Sdf.Ellipse(32f, 44f, 3.5f, 4f), Palette.Mouth, 1.8f);
        // Three strokes form a Z across the edge of the head; the white outline sets it off from
        // the face where the two overlap.
        c.Shape(Sdf.Union(Sdf.Segment(45f, 7f, 54f, 7f, 1.3f), Sdf.Segment(54f, 7f, 45f, 15f, 1.3f), Sdf.Segment(45f, 15f, 54f, 15f, 1.3f)),
            Colour.Hex(0x3b6fd8), 1.4f, Palette.White);
    }

    public static void Tongue(Canvas c)
    {
        Face(c);
        Eyes(c);
        Line(c, Sdf.Arc(32f, 30f, 14f, 0.6f, MathF.PI - 0.6f, 2.2f));
        // The box is as wide as the circle, so the tongue has straight sides and a round tip. It
        // is drawn after the mouth line to hang over it.
        var tongue = Sdf.Union(Sdf.Circle(32f, 48f, 6f), Sdf.Box(32f, 43.5f, 6f, 2f));
        c.Shape(tongue, Palette.Tongue, Colour.Hex(0xd8404f), 42f, 54f, 1.8f);
        Line(c, Sdf.Segment(32f, 44f, 32f, 49f, 0.8f));
    }

    public static void Blush(Canvas c)
    {
        Face(c);
        Cheeks(c, 0.75f);
        Line(c, Sdf.Arc(23f, 28f, 5f, MathF.PI + 0.3f, MathF.Tau - 0.3f, 1.9f));
        Line(c, Sdf.Arc(41f, 28f, 5f, MathF.PI + 0.3f, MathF.Tau - 0.3f, 1.9f));
        Line(c, Sdf.Arc(32f, 34f, 10f, 0.6f, MathF.PI - 0.6f, 2.2f));
    }
}

static class Items
{
    public static void Sword(Canvas c)
    {
        // Drawn upright, then turned: the blade runs from the lower left to the upper right.
        static Func<Vector2, float> Turned(Func<Vector2, float> f) => p =>
        {
            // Turns the sample point, not the shape, by 45 degrees about the cell's centre. The
            // upright tip (32, 2) therefore shows up at about (53, 11). A rotation keeps lengths,
            // so distances and outline widths stay true.
            var d = p - new Vector2(32f, 32f);
            const float k = 0.70710678f;
            return f(new Vector2(32f, 32f) + new Vector2(d.X * k + d.Y * k, -d.X * k + d.Y * k));
        };
        var blade = Turned(Sdf.Polygon(26f, 41f, 26f, 11f, 32f, 2f, 38f, 11f, 38f, 41f));
        // After the turn the blade's axis is the line x + y = 64, so this test splits it
        // lengthwise into a light upper left half and a dark lower right one.
        c.Shape(blade, p => p.X + p.Y < 64f ? Palette.Steel : Palette.SteelDark, 2.4f);
        c.Shape(Turned(Sdf.Segment(32f, 10f, 32f, 39f, 1f)), Colour.Hex(0xb8c4d4), 0f);
        c.Shape(Turned(Sdf.Box(32f, 52.5f, 4f, 8f, 2f)), Palette.Wood, Palette.WoodDark, 45f, 61f, 2.2f);
        // Drawn after blade and grip to hide the joint: in upright coordinates the blade ends at
        // 41 and the grip starts at 44.5, both inside the guard's 40 to 48.
        c.Shape(Turned(Sdf.Box(32f, 44f, 15f, 4f, 3f)), Palette.Gold, Palette.GoldDark, 40f, 48f, 2.2f);
        c.Shape(Turned(Sdf.Circle(32f, 60f, 4f)), Palette.Gold, Palette.GoldDark, 56f, 64f, 2f);
    }

    public static void Shield(Canvas c)
    {
        var outer = Sdf.Polygon(32f, 5f, 55f, 12f, 53f, 34f, 32f, 59f, 11f, 34f, 9f, 12f);
        c.Shape(outer, Palette.Steel, Palette.SteelDark, 5f, 59f, 2.5f);
        var inner = Sdf.Polygon(32f, 11f, 49f, 16f, 47.5f, 33f, 32f, 52f, 16.5f, 33f, 15f, 16f);
        c.Shape(inner, Colour.Hex(0x4a7ee8), Colour.Hex(0x1d3f8f), 11f, 52f, 1.6f);
        var cross = Sdf.Union(Sdf.Box(32f, 31f, 3f, 16f, 1f), Sdf.Box(32f, 26f, 13f, 3f, 1f));
        c.Shape(Sdf.Intersect(cross, inner), Palette.Gold, Palette.GoldDark, 14f, 48f, 0f);
        c.Gloss(new Vector2(22f, 16f), new Vector2(10f, 6f), 0.5f, outer);
    }

    public static void Potion(Canvas c)
    {
        var flask = Sdf.Union(Sdf.Circle(32f, 40f, 18f), Sdf.Box(32f, 17f, 6.5f, 8f, 1f));
        c.Shape(flask, Colour.Hex(0xdff4ff, 0.55f), 2.5f);
        // The lambda is a half plane that is negative, hence inside, below y = 33: at y = 40 it
        // gives -7, at y = 30 it gives 3. The radius of 15.5 leaves a glass wall of 2.5 pixels.
        var liquid = Sdf.Intersect(Sdf.Circle(32f, 40f, 15.5f), p => 33f - p.Y);
        c.Shape(liquid, Colour.Hex(0xff4f8b), Colour.Hex(0x9c1450), 32f, 56f, 0f);
        c.Shape(Sdf.Ellipse(32f, 33.5f, 13.6f, 1.6f), Colour.Hex(0xff9ac0), 0f);
        c.Shape(Sdf.Circle(38f, 44f, 2.5f), Colour.Hex(0xffffff, 0.55f), 0f);
        c.Shape(Sdf.Circle(29f, 49f, 1.6f), Colour.Hex(0xffffff, 0.45f), 0f);
        c.Shape(Sdf.Box(32f, 9f, 7.5f, 5f, 1.5f), Palette.Wood, Palette.WoodDark, 4f, 14f, 2f);
        c.Gloss(new Vector2(23f, 34f), new Vector2(5f, 9f), 0.7f, flask);
    }

    public static void Coin(Canvas c)
    {
        var rim = Sdf.Circle(32f, 32f, 26f);
        c.Shape(rim, Palette.Gold, Palette.GoldDark, 6f, 58f, 2.5f, Colour.Hex(0x6b4208));
        // The shade runs from dark to light, opposite to the rim's, so the middle of the coin
        // looks sunken.
        c.Shape(Sdf.Circle(32f, 32f, 19.5f), Palette.GoldDark, Palette.Gold, 12f, 52f, 1.4f, Colour.Hex(0x8f5c0a));
        var star = Sdf.Polygon(StarPoints(32f, 33f, 12f, 5.2f, 5));
        c.Shape(star, Colour.Hex(0xfff2a8), Palette.Gold, 21f, 45f, 1.2f, Colour.Hex(0x8f5c0a));
        c.Gloss(new Vector2(22f, 17f), new Vector2(12f, 6f), 0.55f, rim);
    }

    /// <summary>
    /// Returns a star's corners as a flat list of x, y pairs, alternating between the outer and
    /// inner radius. Five points give 10 corners and 20 numbers, starting with the tip straight up:
    /// here (32, 21).
    /// </summary>
    private static float[] StarPoints(float cx, float cy, float outer, float inner, int points)
    {
        var xy = new float[points * 4];
        for (int i = 0; i < points * 2; i++)
        {
            float a = -MathF.PI / 2f + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            xy[2 * i] = cx + r * MathF.Cos(a);
            xy[2 * i + 1] = cy + r * MathF.Sin(a);
        }
        return xy;
    }

    public static void Gem(Canvas c)
    {
        var outline = Sdf.Polygon(18f, 12f, 46f, 12f, 58f, 25f, 32f, 57f, 6f, 25f);
        c.Shape(outline, Colour.Hex(0x3fe0c8), Colour.Hex(0x0b7d8f), 12f, 57f, 2.5f, Colour.Hex(0x083a44));
        c.Shape(Sdf.Polygon(18f, 12f, 46f, 12f, 40f, 25f, 24f, 25f), Colour.Hex(0xb8fff2), 0f);
        // The facets reuse the corners (24, 25), (40, 25) and (32, 57), so they meet without gaps.
        // The right side has no facet of its own and shows the base colour of the outline shape.
        c.Shape(Sdf.Polygon(24f, 25f, 40f, 25f, 32f, 57f), Colour.Hex(0x27c2b0), Colour.Hex(0x0e8c8c), 25f, 57f, 0f);
        c.Shape(Sdf.Polygon(6f, 25f, 24f, 25f, 32f, 57f), Colour.Hex(0x5ff0d8), Colour.Hex(0x13a3a0), 25f, 57f, 0f);
        c.Shape(Sdf.Union(Sdf.Segment(6f, 25f, 58f, 25f, 0.7f), Sdf.Segment(24f, 25f, 32f, 57f, 0.7f), Sdf.Segment(40f, 25f, 32f, 57f, 0.7f),
            Sdf.Segment(18f, 12f, 24f, 25f, 0.7f), Sdf.Segment(46f, 12f, 40f, 25f, 0.7f)), Colour.Hex(0x083a44, 0.6f), 0f);
        c.Shape(Sdf.Polygon(47f, 6f, 49f, 10f, 53f, 12f, 49f, 14f, 47f, 18f, 45f, 14f, 41f, 12f, 45f, 10f), Palette.White, 0f);
    }

    public static void Scroll(Canvas c)
    {
        var paper = Sdf.Box(32f, 32f, 19f, 21f, 1f);
        c.Shape(paper, Colour.Hex(0xfff3d0), Colour.Hex(0xe0c08a), 11f, 53f, 2.2f);
        // The last line of writing stops at x = 34 to leave room for the seal, whose left edge is
        // at 40.5.
        foreach (float y in new[] { 22f, 28f, 34f, 40f })
            c.Shape(Sdf.Segment(21f, y, y == 40f ? 34f : 43f, y, 1.1f), Colour.Hex(0x8a6a45), 0f);
        // The rollers cover y 5 to 15 and 49 to 59, so they must follow the paper to hide its ends
        // at 11 and 53.
        foreach (float y in new[] { 10f, 54f })
        {
            c.Shape(Sdf.Box(32f, y, 25f, 5f, 5f), Colour.Hex(0xf0d7a0), Colour.Hex(0xb8874a), y - 5f, y + 5f, 2.2f);
            c.Shape(Sdf.Box(32f, y - 1.5f, 21f, 1f, 1f), Colour.Hex(0xffffff, 0.5f), 0f);
        }
        c.Shape(Sdf.Circle(45f, 44f, 4.5f), Palette.Red, Palette.DarkRed, 40f, 49f, 1.6f);
    }

    public static void Key(Canvas c)
    {
        var bow = Sdf.Subtract(Sdf.Circle(20f, 22f, 13f), Sdf.Circle(20f, 22f, 5.5f));
        // Both teeth start on the shaft's centre line and run at right angles to it. The union
        // with the bow gives the whole key one outline.
        var shaft = Sdf.Union(Sdf.Segment(28f, 30f, 52f, 54f, 4f), Sdf.Segment(44f, 46f, 38f, 52f, 3.5f), Sdf.Segment(50f, 52f, 45f, 57f, 3.5f));
        var key = Sdf.Union(bow, shaft);
        c.Shape(key, Palette.Gold, Palette.GoldDark, 9f, 58f, 2.4f, Colour.Hex(0x6b4208));
        c.Gloss(new Vector2(15f, 15f), new Vector2(6f, 4f), 0.6f, bow);
    }

    public static void Ring(Canvas c)
    {
        // The hole's centre lies 1 pixel lower than the band's, so the band is 7.5 thick at the
        // top, under the stone, and 5.5 at the bottom.
        var band = Sdf.Subtract(Sdf.Ellipse(32f, 38f, 20f, 18f), Sdf.Ellipse(32f, 39f, 13.5f, 11.5f));
        c.Shape(band, Palette.Gold, Palette.GoldDark, 20f, 56f, 2.4f, Colour.Hex(0x6b4208));
        var stone = Sdf.Polygon(32f, 6f, 42f, 15f, 32f, 25f, 22f, 15f);
        c.Shape(Sdf.Box(32f, 21f, 7f, 3f, 1f), Palette.GoldDark, 2f, Colour.Hex(0x6b4208));
        c.Shape(stone, Colour.Hex(0xff7aa8), Colour.Hex(0xb0104a), 6f, 25f, 2f, Colour.Hex(0x5c0828));
        c.Shape(Sdf.Polygon(32f, 9f, 37f, 15f, 32f, 15f), Colour.Hex(0xffffff, 0.7f), 0f);
        c.Gloss(new Vector2(20f, 30f), new Vector2(5f, 5f), 0.6f, band);
    }
}
