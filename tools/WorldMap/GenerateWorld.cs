// Generates the sample world map: noise-based islands in a sea, mountain cells that block the way,
// and named towns on the land, written as a map file in the editor's XML form with an embedded
// tileset, plus the tileset's 16 x 16 tiles as a PNG with its sprite sheet.
// Run: dotnet run tools/WorldMap/GenerateWorld.cs -- content/bundles/map/world.u3d [width height seed]
using System.Globalization;
using System.IO.Compression;
using System.Text;

const int Tile = 16;
string outFolder = args.Length > 0 ? args[0] : ".";
int width = args.Length > 2 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 256;
int height = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 256;
int seed = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 7;
Directory.CreateDirectory(outFolder);

// Tile numbers of the tileset (first gid 1): 1 sea, 2 land, 3 mountain, 4 town.
var terrain = new int[width * height];
for (int y = 0; y < height; y++)
{
    for (int x = 0; x < width; x++)
    {
        float e = 0.55f * Noise(x, y, 48, seed) + 0.3f * Noise(x, y, 16, seed + 1) + 0.15f * Noise(x, y, 6, seed + 2);
        // Land fades out towards the edges, so the map is ringed by sea.
        float edge = Math.Min(Math.Min(x, width - 1 - x), Math.Min(y, height - 1 - y)) / (0.12f * Math.Min(width, height));
        e -= 0.35f * (1f - Math.Clamp(edge, 0f, 1f));
        terrain[x + y * width] = e > 0.66f ? 3 : e > 0.5f ? 2 : 1;
    }
}

string[] names = ["Amberfold", "Brinewick", "Cinderholt", "Dunmere", "Eastreach", "Fallowby", "Gullhaven", "Harrowmont",
    "Ivyport", "Juniper Cross", "Kestrel Bay", "Larkspur", "Millbrook", "Northwatch", "Oakhollow", "Pebbleshore"];
var towns = new List<(string Name, int X, int Y)>();
for (int attempt = 0; towns.Count < names.Length && attempt < 20000; attempt++)
{
    int x = (int)(Hash(attempt, 1, seed + 9) * width), y = (int)(Hash(attempt, 2, seed + 9) * height);
    if (terrain[x + y * width] != 2 || towns.Any(t => Math.Abs(t.X - x) + Math.Abs(t.Y - y) < width / 8)) continue;
    towns.Add((names[towns.Count], x, y));
}

var tmx = new StringBuilder();
tmx.Append(CultureInfo.InvariantCulture, $"""
    <?xml version="1.0" encoding="UTF-8"?>
    <map version="1.10" orientation="orthogonal" renderorder="right-down" width="{width}" height="{height}" tilewidth="{Tile}" tileheight="{Tile}" infinite="0">
     <tileset firstgid="1" name="world_tiles" tilewidth="{Tile}" tileheight="{Tile}" tilecount="4" columns="4">
      <image source="world_tiles.png" width="{4 * Tile}" height="{Tile}"/>
      <tile id="0"><properties><property name="terrain" value="sea"/><property name="sprite" value="sea"/></properties></tile>
      <tile id="1"><properties><property name="terrain" value="land"/><property name="sprite" value="land"/></properties></tile>
      <tile id="2"><properties><property name="terrain" value="block"/><property name="sprite" value="mountain"/></properties></tile>
      <tile id="3"><properties><property name="terrain" value="land"/><property name="sprite" value="town"/></properties></tile>
     </tileset>
     <layer id="1" name="terrain" width="{width}" height="{height}">
      <data encoding="csv">

    """);
for (int y = 0; y < height; y++)
{
    tmx.AppendJoin(',', terrain.AsSpan(y * width, width).ToArray());
    tmx.Append(y < height - 1 ? ",\n" : "\n");
}
tmx.Append("</data>\n </layer>\n <objectgroup id=\"2\" name=\"towns\">\n");
for (int i = 0; i < towns.Count; i++)
{
    var (name, x, y) = towns[i];
    // Tile objects sit on their bottom-left corner.
    tmx.Append(CultureInfo.InvariantCulture, $"  <object id=\"{i + 1}\" name=\"{name}\" gid=\"4\" x=\"{x * Tile}\" y=\"{(y + 1) * Tile}\" width=\"{Tile}\" height=\"{Tile}\"/>\n");
}
tmx.Append(" </objectgroup>\n</map>\n");
File.WriteAllText(Path.Combine(outFolder, "world.tmx"), tmx.ToString());

var image = new byte[4 * Tile * Tile * 4];
Func<int, int, Rgba>[] draws = [Sea, Land, Mountain, Town];
for (int t = 0; t < draws.Length; t++)
{
    for (int y = 0; y < Tile; y++)
    {
        for (int x = 0; x < Tile; x++)
        {
            var c = draws[t](x, y);
            int i = (y * 4 * Tile + t * Tile + x) * 4;
            (image[i], image[i + 1], image[i + 2], image[i + 3]) = (c.R, c.G, c.B, c.A);
        }
    }
}
File.WriteAllBytes(Path.Combine(outFolder, "world_tiles.png"), Png(image, 4 * Tile, Tile));
File.WriteAllText(Path.Combine(outFolder, "world_tiles.sheet.json"), $$"""
    {
      "pixelsPerUnit": 1,
      "sprites": [
        {"name": "sea", "rect": [0, 0, {{Tile}}, {{Tile}}]},
        {"name": "land", "rect": [{{Tile}}, 0, {{Tile}}, {{Tile}}]},
        {"name": "mountain", "rect": [{{2 * Tile}}, 0, {{Tile}}, {{Tile}}]},
        {"name": "town", "rect": [{{3 * Tile}}, 0, {{Tile}}, {{Tile}}]}
      ]
    }

    """);
Console.WriteLine($"world.tmx: {width} x {height}, {towns.Count} towns");

// ---- tiles (x from the left, y from the top) ----

static Rgba Sea(int x, int y) => (x + 2 * y) % 8 == 0 ? new(52, 104, 190) : new(30, 78, 160);

static Rgba Land(int x, int y) => Hash(x, y, 3) > 0.85f ? new(70, 140, 56) : new(92, 168, 70);

static Rgba Mountain(int x, int y) => Math.Abs(x - 7.5f) < (y - 2) * 0.55f ? (y < 6 ? new(236, 236, 240) : new(124, 112, 104)) : new(92, 168, 70);

static Rgba Town(int x, int y)
{
    bool roof = y >= 2 && y < 8 && Math.Abs(x - 7.5f) < y - 0.5f;
    bool wall = y >= 8 && y < 15 && x >= 3 && x <= 12;
    bool door = wall && y >= 11 && x >= 7 && x <= 8;
    return door ? new(60, 36, 20) : roof ? new(200, 40, 36) : wall ? new(236, 220, 180) : new(0, 0, 0, 0);
}

// ---- noise ----

static float Hash(int x, int y, int seed)
{
    uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
    h = (h ^ (h >> 13)) * 1274126177u;
    h ^= h >> 16;
    return (h & 0xFFFFFF) / (float)0x1000000;
}

static float Noise(int x, int y, int cell, int seed)
{
    float fx = x / (float)cell, fy = y / (float)cell;
    int x0 = (int)fx, y0 = (int)fy;
    float tx = fx - x0, ty = fy - y0;
    tx = tx * tx * (3f - 2f * tx);
    ty = ty * ty * (3f - 2f * ty);
    float a = Hash(x0, y0, seed), b = Hash(x0 + 1, y0, seed), c = Hash(x0, y0 + 1, seed), d = Hash(x0 + 1, y0 + 1, seed);
    return a + (b - a) * tx + (c - a) * ty + (a - b - c + d) * tx * ty;
}

// ---- PNG ----

static byte[] Png(byte[] rgba, int width, int height)
{
    var raw = new MemoryStream();
    for (int y = 0; y < height; y++)
    {
        raw.WriteByte(0);
        raw.Write(rgba, y * width * 4, width * 4);
    }
    var packed = new MemoryStream();
    using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) raw.WriteTo(z);
    var png = new MemoryStream();
    png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
    var header = new byte[13];
    System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
    System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)height);
    header[8] = 8;
    header[9] = 6;
    foreach (var (type, data) in new[] { ("IHDR", header), ("IDAT", packed.ToArray()), ("IEND", Array.Empty<byte>()) })
    {
        var head = new byte[8];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(head, (uint)data.Length);
        Encoding.ASCII.GetBytes(type, 0, 4, head, 4);
        png.Write(head);
        png.Write(data);
        var crc = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(crc, Crc([.. head.AsSpan(4).ToArray(), .. data]));
        png.Write(crc);
    }
    return png.ToArray();
}

static uint Crc(byte[] bytes)
{
    uint c = 0xFFFFFFFF;
    foreach (byte b in bytes)
    {
        c ^= b;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
    }
    return c ^ 0xFFFFFFFF;
}

readonly record struct Rgba(byte R, byte G, byte B, byte A = 255);
