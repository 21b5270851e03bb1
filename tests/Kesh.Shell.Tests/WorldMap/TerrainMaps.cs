using Kesh.ContentBuilder;
using Kesh.Shell.Dungeon;
using Kesh.Shell.WorldMap;

namespace Kesh.Shell.Tests.WorldMap;

/// <summary>Terrain drawn as text ('.' land, '~' sea, '#' blocked; row 0 on top) and random island maps.</summary>
internal static class TerrainMaps
{
    /// <summary>Island A (left), island B (right), one sea between them; an inland plot walled by mountains.</summary>
    public static readonly string[] Islands =
    [
        "..~~~..",
        "..~~~..",
        "~~~~~~~",
        "#####~~",
        "#..#~~~",
        "#####~~",
    ];

    public static MetaType[] Parse(string[] rows) =>
        rows.SelectMany(r => r.Select(c => c switch { '.' => MetaType.None, '~' => MetaType.Sea, _ => MetaType.Block })).ToArray();

    public static TiledPolygons Regions(string[] rows) => MapImport.BuildRegions(rows[0].Length, rows.Length, Parse(rows));

    /// <summary>Random noise smoothed twice into blobs of land and sea, with a few blocked cells.</summary>
    public static MetaType[] Random(int seed, out int width, out int height)
    {
        var random = new System.Random(seed);
        width = random.Next(4, 48);
        height = random.Next(4, 48);
        var land = new bool[width * height];
        for (int i = 0; i < land.Length; i++) land[i] = random.NextDouble() < 0.45;
        for (int pass = 0; pass < 2; pass++)
        {
            var next = new bool[land.Length];
            for (int y = 0; y < height; y++)
            {
                for (int x = 0; x < width; x++)
                {
                    int n = 0;
                    for (int dy = -1; dy <= 1; dy++)
                        for (int dx = -1; dx <= 1; dx++)
                            if (x + dx >= 0 && y + dy >= 0 && x + dx < width && y + dy < height && land[x + dx + (y + dy) * width]) n++;
                    next[x + y * width] = n >= 5;
                }
            }
            land = next;
        }
        return land.Select(l => random.NextDouble() < 0.08 ? MetaType.Block : l ? MetaType.None : MetaType.Sea).ToArray();
    }

    /// <summary>
    /// Checks the regions against the terrain: every land cell in exactly one land region and every
    /// sea cell in one sea region (a sea touching no land is dropped), each region one 4-connected
    /// area of its kind, borders exactly the regions next to it, and land's coast exactly the sea
    /// cells next to it.
    /// </summary>
    public static void AssertRegionsMatch(int width, int height, MetaType[] terrain, TiledPolygons regions, string label)
    {
        var owner = new TiledPolygon?[terrain.Length];
        foreach (var region in regions.Polygons.Values)
        {
            foreach (var p in region.points)
            {
                int i = p.x + p.y * width;
                Assert.True(owner[i] is null, $"{label}: cell ({p.x}, {p.y}) is in two regions");
                Assert.True(terrain[i] == region.meta, $"{label}: cell ({p.x}, {p.y}) of kind {terrain[i]} is in a {region.meta} region");
                owner[i] = region;
            }
        }
        var area = Areas(width, height, terrain, out var touchesOther);
        for (int i = 0; i < terrain.Length; i++)
        {
            var where = $"{label}: cell ({i % width}, {i / width})";
            if (terrain[i] == MetaType.Block) continue;
            bool deadSea = terrain[i] == MetaType.Sea && !touchesOther[area[i]];
            Assert.True(deadSea ? owner[i] is null : owner[i] is not null, $"{where} ({terrain[i]}) {(deadSea ? "is in a sea that borders nothing" : "is in no region")}");
        }
        foreach (var region in regions.Polygons.Values)
        {
            int first = region.points.First().x + region.points.First().y * width;
            Assert.True(region.points.Count == area.Count(a => a == area[first]), $"{label}: region {region.guid} is not exactly one connected area");
            var borders = new HashSet<string>();
            var coast = new HashSet<Vector2Int>();
            foreach (var p in region.points)
            {
                foreach (var d in Direction.CARDINAL)
                {
                    var q = p + d;
                    if (q.x < 0 || q.y < 0 || q.x >= width || q.y >= height) continue;
                    int j = q.x + q.y * width;
                    if (owner[j] is { } other && other != region) borders.Add(other.guid);
                    if (region.meta == MetaType.None && terrain[j] == MetaType.Sea) coast.Add(q);
                }
            }
            Assert.True(borders.SetEquals(region.connections ?? []), $"{label}: region {region.guid} borders the wrong regions");
            Assert.True(coast.SetEquals(region.seaBorder), $"{label}: region {region.guid} has the wrong coast: missing {string.Join(" ", coast.Except(region.seaBorder))}, extra {string.Join(" ", region.seaBorder.Except(coast))}");
        }
    }

    // Numbers the 4-connected areas of equal kind; notes which of them touch a cell of another walkable kind.
    private static int[] Areas(int width, int height, MetaType[] terrain, out bool[] touchesOther)
    {
        var area = new int[terrain.Length];
        Array.Fill(area, -1);
        var touches = new List<bool>();
        for (int s = 0; s < terrain.Length; s++)
        {
            if (area[s] >= 0 || terrain[s] == MetaType.Block) continue;
            int id = touches.Count;
            bool touching = false;
            var stack = new Stack<int>();
            stack.Push(s);
            area[s] = id;
            while (stack.Count > 0)
            {
                int c = stack.Pop();
                foreach (var d in Direction.CARDINAL)
                {
                    int x = c % width + d.x, y = c / width + d.y;
                    if (x < 0 || y < 0 || x >= width || y >= height) continue;
                    int n = x + y * width;
                    if (terrain[n] != terrain[s])
                    {
                        touching |= terrain[n] != MetaType.Block;
                        continue;
                    }
                    if (area[n] >= 0) continue;
                    area[n] = id;
                    stack.Push(n);
                }
            }
            touches.Add(touching);
        }
        touchesOther = [.. touches];
        return area;
    }
}
