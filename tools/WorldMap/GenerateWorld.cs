// Generates the sample world map: noise-based islands in a sea, mountain cells that block the way,
// and named buildings on the land (a port where the sea is next door, a castle in the mountains, a
// town elsewhere), written as a map file in the editor's XML form with an embedded tileset. The
// tiles themselves are drawn by tools/TileArt/DrawWorldTiles.cs.
// Run: dotnet run tools/WorldMap/GenerateWorld.cs -- content/bundles/map/world.u3d [width height seed]
using System.Globalization;
using System.Text;

const int Tile = 16;
string outFolder = args.Length > 0 ? args[0] : ".";
int width = args.Length > 2 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 256;
int height = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 256;
int seed = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 7;
Directory.CreateDirectory(outFolder);

// Tile numbers of the tileset (first gid 1): 1 sea, 2 land, 3 mountain, 4 town, 5 port, 6 castle.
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
     <tileset firstgid="1" name="world_tiles" tilewidth="{Tile}" tileheight="{Tile}" tilecount="6" columns="6">
      <tile id="0"><properties><property name="terrain" value="sea"/><property name="sprite" value="sea"/></properties></tile>
      <tile id="1"><properties><property name="terrain" value="land"/><property name="sprite" value="land"/></properties></tile>
      <tile id="2"><properties><property name="terrain" value="block"/><property name="sprite" value="mountain"/></properties></tile>
      <tile id="3"><properties><property name="terrain" value="land"/><property name="sprite" value="town"/></properties></tile>
      <tile id="4"><properties><property name="terrain" value="land"/><property name="sprite" value="port"/></properties></tile>
      <tile id="5"><properties><property name="terrain" value="land"/><property name="sprite" value="castle"/></properties></tile>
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
    tmx.Append(CultureInfo.InvariantCulture, $"  <object id=\"{i + 1}\" name=\"{name}\" gid=\"{Kind(x, y)}\" x=\"{x * Tile}\" y=\"{(y + 1) * Tile}\" width=\"{Tile}\" height=\"{Tile}\"/>\n");
}
tmx.Append(" </objectgroup>\n</map>\n");
File.WriteAllText(Path.Combine(outFolder, "world.tmx"), tmx.ToString());

Console.WriteLine($"world.tmx: {width} x {height}, {towns.Count} buildings");

int Kind(int x, int y)
{
    bool Is(int cx, int cy, int tile) => cx >= 0 && cy >= 0 && cx < width && cy < height && terrain[cx + cy * width] == tile;
    if (Is(x, y - 1, 1) || Is(x + 1, y, 1) || Is(x, y + 1, 1) || Is(x - 1, y, 1)) return 5;
    for (int dy = -2; dy <= 2; dy++)
        for (int dx = -2; dx <= 2; dx++)
            if (Is(x + dx, y + dy, 3)) return 6;
    return 4;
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
