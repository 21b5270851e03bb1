// Draws the sprites of the dungeon and world map screens into "game/dungeon.u3d": the hero, a
// slime, the boat, the four frames of the hit spark, the tap marker and the HUD's round frame.
// Every pixel is computed from signed distance shapes with a dark outline and a vertical shade.
// Run from the repository root:
//     dotnet run tools/art/fieldsprites.cs
// It writes content/bundles/game/dungeon.u3d/field_sprites.png and field_sprites.sheet.json.
#:project ../ArtKit/ArtKit.csproj
using System.Numerics;
using ArtKit;

// Draws ten sprites for the field screens and saves them as a PNG with a JSON description. The
// sprites table maps names to methods of Field, SpriteGrid.Draw renders them into 64 pixel cells,
// and both results go to one folder below the working directory. The methods paint from back to
// front, so a shape moved up or down in a method changes what covers what. Spark alone takes a
// frame number, and four table entries call it with 0 to 3.
const int Cell = 64;
const int Gutter = 2;
const int Columns = 5;

// Spark has a second parameter and so does not fit Action<Canvas> directly; the lambdas fix the
// frame, which matches the number in the name.
var sprites = new (string Name, Action<Canvas> Draw)[]
{
    ("hero", Field.Hero), ("slime", Field.Slime), ("boat", Field.Boat), ("marker", Field.Marker), ("chest_open", Field.OpenChest),
    ("spark_0", c => Field.Spark(c, 0)), ("spark_1", c => Field.Spark(c, 1)), ("spark_2", c => Field.Spark(c, 2)), ("spark_3", c => Field.Spark(c, 3)),
    ("hud_ring", Field.Ring),
};

// The 64 pixels per unit equal Cell, so a cell measures one unit. Changing one without the other
// changes the size of the sprites in units.
var (sheet, sheetWidth, sheetHeight, json) = SpriteGrid.Draw(sprites, Cell, Gutter, Columns, pixelsPerUnit: 64);
var folder = Path.Combine("content", "bundles", "game", "dungeon.u3d");
Directory.CreateDirectory(folder);
File.WriteAllBytes(Path.Combine(folder, "field_sprites.png"), PngWriter.Encode(sheetWidth, sheetHeight, sheet));
File.WriteAllText(Path.Combine(folder, "field_sprites.sheet.json"), json.ToJson());
Console.WriteLine($"{sprites.Length} sprites on a {sheetWidth}x{sheetHeight} sheet");

static class Field
{
    public static void Hero(Canvas c)
    {
        // A small knight seen from the front: cape, tunic, round head with a helmet, a sword at the side.
        c.Shape(Sdf.Ellipse(32f, 58f, 16f, 4f), Colour.Hex(0x000000, 0.35f), 0f);
        c.Shape(Sdf.Polygon(18f, 30f, 46f, 30f, 52f, 56f, 12f, 56f), Palette.Red, Palette.DarkRed, 30f, 56f, 2.4f);
        // Covers the middle of the cape, which stays visible only at the sides and below.
        c.Shape(Sdf.Box(32f, 42f, 11f, 13f, 4f), Colour.Hex(0x4a7ee8), Colour.Hex(0x1d3f8f), 29f, 55f, 2.4f);
        c.Shape(Sdf.Box(32f, 45f, 11f, 2f, 0f), Palette.Wood, 0f);
        c.Shape(Sdf.Box(32f, 45f, 2.5f, 2.5f, 0.5f), Palette.Gold, 0f);
        c.Shape(Sdf.Circle(32f, 21f, 12f), Colour.Hex(0xffd9b0), Colour.Hex(0xe8a878), 9f, 33f, 2.4f);
        // The box cuts a cap from a circle half a pixel larger than the head, so no skin shows
        // round its rim. It ends at y = 19, above the eyes.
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
        c.Shape(Sdf.Ellipse(32f, 56f, 20f, 5f), Colour.Hex(0x000000, 0.35f), 0f);
        // One union gives the slime a single outline; drawn separately, the circle's outline would
        // cross the body. The shade from 18 to 57 covers the combined height.
        var body = Sdf.Union(Sdf.Ellipse(32f, 42f, 21f, 15f), Sdf.Circle(32f, 30f, 12f));
        c.Shape(body, Colour.Hex(0x9be15d), Colour.Hex(0x2f8f3a), 18f, 57f, 2.6f);
        c.Shape(Sdf.Ellipse(25f, 38f, 4f, 5f), Palette.White, 1.6f);
        c.Shape(Sdf.Ellipse(39f, 38f, 4f, 5f), Palette.White, 1.6f);
        // The pupils sit 1 pixel inwards from the centres of the eyes, at 26 and 38 against 25 and
        // 39.
        c.Shape(Sdf.Circle(26f, 39f, 2f), Palette.Ink, 0f);
        c.Shape(Sdf.Circle(38f, 39f, 2f), Palette.Ink, 0f);
        c.Shape(Sdf.Arc(32f, 44f, 6f, 0.4f, 2.7f, 1.2f), Palette.Ink, 0f);
        c.Shape(Sdf.Polygon(24f, 24f, 28f, 16f, 31f, 24f), Colour.Hex(0xffe46b), 1.4f);
        c.Gloss(new Vector2(24f, 28f), new Vector2(7f, 4f), 0.7f, body);
    }

    public static void Boat(Canvas c)
    {
        c.Shape(Sdf.Ellipse(32f, 54f, 26f, 4f), Colour.Hex(0xffffff, 0.35f), 0f);
        c.Shape(Sdf.Polygon(6f, 38f, 58f, 38f, 48f, 52f, 16f, 52f), Palette.Wood, Palette.WoodDark, 38f, 52f, 2.4f);
        c.Shape(Sdf.Box(32f, 41f, 24f, 1.2f, 0f), Palette.Gold, 0f);
        c.Shape(Sdf.Segment(32f, 8f, 32f, 38f, 1.6f), Palette.WoodDark, 1.2f);
        // The sails start 2 pixels either side of the mast's centre line, and the mast is 1.6 wide
        // to each side, so it stays visible between them.
        c.Shape(Sdf.Polygon(34f, 9f, 54f, 33f, 34f, 33f), Palette.White, Colour.Hex(0xd6dde8), 9f, 33f, 2f);
        c.Shape(Sdf.Polygon(30f, 14f, 30f, 33f, 14f, 33f), Colour.Hex(0xf6e7c8), Colour.Hex(0xd9c08e), 14f, 33f, 2f);
        c.Shape(Sdf.Polygon(32f, 5f, 41f, 8f, 32f, 11f), Palette.Red, 1.2f);
    }

    public static void Marker(Canvas c)
    {
        // Subtracting the inner circle leaves a band 7 pixels wide. Nothing is painted between it
        // and the dot of radius 6.
        c.Shape(Sdf.Subtract(Sdf.Circle(32f, 32f, 26f), Sdf.Circle(32f, 32f, 19f)), Palette.Gold, Palette.GoldDark, 6f, 58f, 2f);
        c.Shape(Sdf.Circle(32f, 32f, 6f), Colour.Hex(0xfff4c2), Palette.Gold, 26f, 38f, 1.6f);
    }

    public static void OpenChest(Canvas c)
    {
        c.Shape(Sdf.Ellipse(32f, 55f, 22f, 4f), Colour.Hex(0x000000, 0.35f), 0f);
        c.Shape(Sdf.Box(32f, 18f, 20f, 8f, 3f), Palette.Wood, Palette.WoodDark, 10f, 26f, 2.2f);
        c.Shape(Sdf.Box(32f, 29f, 18f, 3f, 0f), Colour.Hex(0x2a1608), 0f);
        c.Shape(Sdf.Circle(26f, 30f, 4f), Palette.Gold, Palette.GoldDark, 26f, 34f, 1.2f);
        c.Shape(Sdf.Circle(35f, 29f, 4f), Palette.Gold, Palette.GoldDark, 25f, 33f, 1.2f);
        // The front starts at y = 31 and is painted after the coins, which reach down to 34 and
        // 33, so they seem to lie inside the chest.
        c.Shape(Sdf.Box(32f, 42f, 20f, 11f, 3f), Palette.Wood, Palette.WoodDark, 31f, 53f, 2.2f);
        c.Shape(Sdf.Box(32f, 42f, 20f, 1.6f, 0f), Palette.GoldDark, 0f);
        c.Shape(Sdf.Box(32f, 40f, 3f, 4f, 1f), Palette.Gold, Palette.GoldDark, 36f, 44f, 1.2f);
    }

    /// <summary>
    /// Expects frame 0 to 3: the colour blend reaches its end at 3, where alpha has fallen to 0.34.
    /// No state is kept between frames, so they can be drawn in any order.
    /// </summary>
    public static void Spark(Canvas c, int frame)
    {
        // A white-hot star that grows, reddens and fades over four frames.
        float grow = 10f + 6f * frame;
        float alpha = 1f - 0.22f * frame;
        var core = Vector4.Lerp(Colour.Hex(0xfffbe0), Colour.Hex(0xff9a3c), frame / 3f);
        var rim = Vector4.Lerp(Colour.Hex(0xffd84a), Colour.Hex(0xc8281e), frame / 3f);
        // Set after the blend, which also mixes W, so that the whole star and its outline fade by
        // the same amount.
        core.W = alpha;
        rim.W = alpha;
        var pts = new float[16];
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f + frame * 0.2f;
            // Even corners are tips and odd ones notches, so eight corners make a star of four
            // points. In frame 0 the radii are 22 and 4.5. The 0.2 added to the angle per frame
            // turns the star slightly as it grows.
            float r = i % 2 == 0 ? grow + 12f : grow * 0.45f;
            pts[2 * i] = 32f + r * MathF.Cos(a);
            pts[2 * i + 1] = 32f + r * MathF.Sin(a);
        }
        // The colour goes from core at the centre to rim at grow + 10 pixels, 20 in frame 0; the
        // clamp holds it at rim out to the tips.
        c.Shape(Sdf.Polygon(pts), p => Vector4.Lerp(core, rim, Math.Clamp(Vector2.Distance(p, new Vector2(32f, 32f)) / (grow + 10f), 0f, 1f)), 1.6f, Colour.Hex(0x7a1f1f, alpha));
    }

    public static void Ring(Canvas c)
    {
        c.Shape(Sdf.Circle(32f, 32f, 29f), Colour.Hex(0x1d2f5f), Colour.Hex(0x0d1733), 3f, 61f, 0f);
        // The gold band lies between radius 24 and 29 on top of the full disc, so the middle of
        // the ring is dark blue, not empty.
        c.Shape(Sdf.Subtract(Sdf.Circle(32f, 32f, 29f), Sdf.Circle(32f, 32f, 24f)), Palette.Gold, Palette.GoldDark, 3f, 61f, 1.6f);
    }
}
