// Draws the dungeon tile sheet: nine 32 x 32 tiles computed pixel by pixel from hashed noise,
// bevels and gradients, written as an RGBA PNG with its sprite sheet beside it.
// Run: dotnet run tools/TileArt/DrawTiles.cs -- content/bundles/map/tiles.u3d
#:project ../ArtKit/ArtKit.csproj
using ArtKit;

const int Tile = 32;
const int Columns = 4;
const int Rows = 3;
string outFolder = args.Length > 0 ? args[0] : ".";
Directory.CreateDirectory(outFolder);

var image = new byte[Columns * Tile * Rows * Tile * 4];
var tiles = new (string Name, int Column, int Row, Func<int, int, Rgb> Draw)[]
{
    ("floor", 1, 2, Floor),
    ("hall", 2, 2, Hall),
    ("wall", 3, 2, Wall),
    ("door", 0, 1, Door),
    ("stairs_up", 1, 1, (x, y) => Stairs(x, y, up: true)),
    ("stairs_down", 2, 1, (x, y) => Stairs(x, y, up: false)),
    ("water", 3, 1, Water),
    ("chest", 0, 0, Chest),
    ("void", 1, 0, Void),
};
// The lower-left tile (column 0 of the bottom row) stays clear: quad-grid cells that were never
// given a tile point at texture coordinate zero, which lands there and draws nothing.
foreach (var (_, column, row, draw) in tiles)
{
    for (int y = 0; y < Tile; y++)
    {
        for (int x = 0; x < Tile; x++)
        {
            // y counts from the tile's bottom edge; image rows run from the top.
            var c = draw(x, y);
            int px = column * Tile + x, py = row * Tile + (Tile - 1 - y);
            int i = (py * Columns * Tile + px) * 4;
            image[i] = c.R;
            image[i + 1] = c.G;
            image[i + 2] = c.B;
            image[i + 3] = 255;
        }
    }
}
File.WriteAllBytes(Path.Combine(outFolder, "dungeon_tiles.png"), PngWriter.Encode(Columns * Tile, Rows * Tile, image));

var sheet = new SheetWriter(pixelsPerUnit: 32, padded: false);
foreach (var (name, column, row, _) in tiles) sheet.Add(name, column * Tile, row * Tile, Tile, Tile);
File.WriteAllText(Path.Combine(outFolder, "dungeon_tiles.sheet.json"), sheet.ToJson());
Console.WriteLine($"wrote {tiles.Length} tiles to {outFolder}");
return 0;

// ---- tiles ----

static Rgb Floor(int x, int y)
{
    // Four flagstones, each its own shade, with dark grout and a light upper-left bevel.
    int sx = x / 16, sy = y / 16, lx = x % 16, ly = y % 16;
    float stone = 0.85f + 0.3f * TileNoise.Hash(sx, sy, 11);
    var c = new Rgb(118, 110, 98).Scale(stone);
    if (lx == 0 || ly == 0) return new Rgb(52, 48, 44).Scale(0.9f + 0.2f * TileNoise.Hash(x, y, 3));
    if (lx == 1 || ly == 15) c = c.Scale(1.18f);
    if (lx == 15 || ly == 1) c = c.Scale(0.78f);
    float grain = Noise(x, y, 4f, 21) * 0.16f + TileNoise.Hash(x, y, 5) * 0.08f;
    c = c.Scale(0.9f + grain);
    if (TileNoise.Hash(x, y, 7) > 0.97f) c = c.Scale(0.7f);
    return c;
}

static Rgb Hall(int x, int y)
{
    // Packed earth with scattered pebbles: a corridor floor.
    var c = new Rgb(104, 88, 66).Scale(0.85f + Noise(x, y, 6f, 31) * 0.25f + TileNoise.Hash(x, y, 33) * 0.1f);
    int cx = (int)(TileNoise.Hash(x / 8, y / 8, 35) * 6) + x / 8 * 8 + 1, cy = (int)(TileNoise.Hash(x / 8, y / 8, 36) * 6) + y / 8 * 8 + 1;
    int dx = x - cx, dy = y - cy;
    if (dx * dx + dy * dy <= 2) c = new Rgb(140, 132, 120).Scale(dy > 0 ? 1.1f : 0.85f);
    return c;
}

static Rgb Wall(int x, int y)
{
    // Courses of bricks eight pixels high, offset every other course, lit from above.
    int course = y / 8, ly = y % 8;
    int shift = course % 2 == 0 ? 0 : 8;
    int bx = (x + shift) / 16, lx = (x + shift) % 16;
    if (ly == 0 || lx == 0) return new Rgb(34, 32, 40);
    var c = new Rgb(92, 88, 108).Scale(0.85f + 0.3f * TileNoise.Hash(bx, course, 41));
    if (ly == 7) c = c.Scale(1.25f);
    if (ly == 1) c = c.Scale(0.7f);
    if (lx == 15) c = c.Scale(0.8f);
    return c.Scale(0.92f + Noise(x, y, 3f, 43) * 0.14f);
}

static Rgb Door(int x, int y)
{
    // Vertical planks in a stone frame, crossed by two iron bands with rivets.
    if (x < 3 || x > 28 || y > 28) return new Rgb(96, 92, 100).Scale(x < 2 || x > 29 || y > 29 ? 0.7f : 1.1f);
    if (y < 2) return new Rgb(60, 56, 52);
    int plank = (x - 3) / 6, lx = (x - 3) % 6;
    if ((y >= 7 && y <= 9) || (y >= 21 && y <= 23))
    {
        var iron = new Rgb(72, 74, 82).Scale(y is 9 or 23 ? 1.3f : y is 7 or 21 ? 0.75f : 1f);
        return lx == 2 && (y == 8 || y == 22) ? new Rgb(170, 170, 180) : iron;
    }
    if (lx == 0) return new Rgb(50, 30, 16);
    float grain = 0.85f + 0.3f * Noise(plank * 7 + lx, y, 1.5f, 51) + 0.1f * TileNoise.Hash(plank, 0, 53);
    var c = new Rgb(142, 92, 48).Scale(grain);
    if (plank == 2 && lx == 4 && y is >= 13 and <= 16) c = new Rgb(200, 170, 60);
    return lx == 5 ? c.Scale(0.8f) : c;
}

static Rgb Stairs(int x, int y, bool up)
{
    // Five steps with lit nosings; going up they brighten towards the top, going down they darken.
    if (x < 2 || x > 29) return new Rgb(84, 80, 92).Scale(0.9f + 0.2f * TileNoise.Hash(x, y / 4, 61));
    int step = (y - 1) / 6, ly = (y - 1) % 6;
    if (y == 0 || y == 31) return new Rgb(40, 38, 44);
    float depth = up ? 0.55f + 0.11f * step : 1.05f - 0.15f * step;
    var c = new Rgb(132, 124, 112).Scale(depth);
    if (ly == 5) c = c.Scale(1.35f);
    else if (ly == 0) c = c.Scale(0.6f);
    c = c.Scale(0.93f + 0.12f * Noise(x, y, 3f, 63));
    // An arrow in the middle shows the way.
    int ax = Math.Abs(x - 16), ay = up ? 21 - y : y - 10;
    if (ay >= 0 && ay < 10 && ax <= ay / 2 && ax <= 4) c = up ? new Rgb(230, 220, 150) : new Rgb(40, 36, 30);
    return c;
}

static Rgb Water(int x, int y)
{
    // Deep water with soft ripples drifting across.
    float wave = MathF.Sin(x * 0.45f + y * 0.2f + 2f * Noise(x, y, 8f, 71)) * 0.5f + 0.5f;
    var c = new Rgb(28, 66, 132).Scale(0.8f + 0.35f * wave + 0.08f * TileNoise.Hash(x, y, 73));
    if (wave > 0.93f) c = new Rgb(120, 170, 220);
    return c;
}

static Rgb Chest(int x, int y)
{
    // A wooden chest with gold corners and lock, standing on a flagstone.
    if (x < 6 || x > 25 || y < 5 || y > 24) return Floor(x, y).Scale(x > 25 && y >= 3 && y < 24 ? 0.6f : 1f);
    bool lid = y >= 17;
    var wood = new Rgb(120, 74, 36).Scale(0.85f + 0.25f * Noise(x, y, 2f, 81));
    if (y == 17) return new Rgb(60, 36, 18);
    if (lid && y == 24) wood = wood.Scale(1.3f);
    bool corner = (x <= 7 || x >= 24) && (y <= 6 || y >= 23 || y == 16 || y == 18);
    if (corner) return new Rgb(214, 176, 64);
    if (x >= 14 && x <= 17 && y >= 13 && y <= 18) return new Rgb(230, 196, 80).Scale(y == 15 && x is 15 or 16 ? 0.3f : 1f);
    return x == 25 ? wood.Scale(0.7f) : wood;
}

static Rgb Void(int x, int y) =>
    new Rgb(20, 18, 24).Scale(0.8f + 0.4f * Noise(x, y, 5f, 91) + (TileNoise.Hash(x, y, 93) > 0.96f ? 0.8f : 0f));

// Noise of features about scale pixels wide that wraps every tile, so a tile joins its neighbours without seams.
static float Noise(int x, int y, float scale, int seed) => TileNoise.Noise(x, y, Tile, Math.Max(1, (int)(Tile / scale)), seed);

readonly record struct Rgb(byte R, byte G, byte B)
{
    public Rgb(int r, int g, int b) : this(Clamp(r), Clamp(g), Clamp(b)) { }

    public Rgb Scale(float f) => new((int)(R * f), (int)(G * f), (int)(B * f));

    private static byte Clamp(int v) => (byte)Math.Clamp(v, 0, 255);
}
