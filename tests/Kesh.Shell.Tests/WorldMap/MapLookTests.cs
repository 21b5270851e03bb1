/*
 * Checks the names that ground, road and decoration picking return for small text maps, then holds
 * them against the shipped sheet. Parse turns text into the row-major array the map code takes,
 * with cell (x, y) at x + y * width, while Neighbourhood builds a 3 x 3 map from a bit mask. The
 * sheet helpers find their files beside the sample map, so the tests that use them, and the seam
 * test with its real terrain, depend on the content folder.
 */
using System.Text.Json;
using Kesh.ContentBuilder;
using StbImageSharp;
using Kesh.Shell.Dungeon;
using Kesh.Shell.WorldMap;

namespace Kesh.Shell.Tests.WorldMap;

/// <summary>
/// The world map's look: the ground tile of each cell picked from its neighbours and the decoration
/// above it, all named in the shipped tile sheet. Maps are drawn as text: '.' land,
/// '~' sea, '^' mountain, row 0 on top.
/// </summary>
public sealed class MapLookTests
{
    /// <summary>
    /// The first row sets the width, so a shorter row throws and the surplus of a longer one is
    /// ignored. A character other than '~' and '^' becomes land.
    /// </summary>
    private static (MetaType[] Nodes, int Width, int Height) Parse(params string[] rows)
    {
        int w = rows[0].Length, h = rows.Length;
        var nodes = new MetaType[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                nodes[x + y * w] = rows[y][x] switch { '~' => MetaType.Sea, '^' => MetaType.Block, _ => MetaType.None };
        return (nodes, w, h);
    }

    /// <summary>
    /// The number in a name is the sum of the neighbours of the other kind: N 1, NE 2, E 4, SE 8, S
    /// 16, SW 32, W 64, NW 128. A diagonal adds its bit only when neither side next to it is set.
    /// In the first row N, NE and NW are sea, yet the result is 1; the island has four sea sides, 1
    /// + 4 + 16 + 64 = 85.
    /// </summary>
    public static TheoryData<string, string[], string> Neighbourhoods => new()
    {
        // The middle cell of each 3 x 3 map.
        { "sea to the north: a beach edge", ["~~~", "...", "..."], "coast_land_1" },
        { "sea north and east: the outer corner, the diagonal between them adds nothing", ["~~~", "..~", "..~"], "coast_land_5" },
        { "sea only diagonally: an inner corner", ["..~", "...", "..."], "coast_land_2" },
        { "sea all round: a one-cell island", ["~~~", "~.~", "~~~"], "coast_land_85" },
        { "a mountain counts as land beside the sea", ["~~~", "~^.", "..."], "coast_land_65" },
        { "sea with land to the west", ["~~~", ".~~", "~~~"], "coast_sea_64" },
        { "sea with a mountain to the south-east only", ["~~~", "~~~", "~~^"], "coast_sea_8" },
        { "a strait: land north and south", ["...", "~~~", "..."], "coast_sea_17" },
    };

    [Theory]
    [MemberData(nameof(Neighbourhoods))]
    public void The_ground_tile_follows_the_neighbours_of_the_other_kind(string because, string[] rows, string expected)
    {
        var (nodes, w, h) = Parse(rows);
        Assert.True(expected == GroundTiles.Name(nodes, w, h, 1, 1), because);
    }

    [Fact]
    public void Inland_open_sea_and_the_map_edge_get_plain_ground_or_its_variants()
    {
        // Land fills columns 0 to 3 and sea columns 4 to 7, so just columns 3 and 4 touch the
        // other kind. The cells picked below stay clear of both but include corners and border
        // cells. Comparing the start of the name lets plain variants through while a "coast_" name
        // fails.
        var (nodes, w, h) = Parse("....~~~~", "....~~~~", "....~~~~", "....~~~~");
        // The edge of the map is no coast: beyond it counts as the cell's own kind.
        foreach (var (x, y) in new[] { (0, 0), (1, 3), (2, 1) })
            Assert.StartsWith("land", GroundTiles.Name(nodes, w, h, x, y));
        foreach (var (x, y) in new[] { (7, 0), (6, 3), (5, 1) })
            Assert.StartsWith("sea", GroundTiles.Name(nodes, w, h, x, y));
        // The same map asks for the same tiles every time.
        Assert.Equal(GroundTiles.Name(nodes, w, h, 2, 1), GroundTiles.Name(nodes, w, h, 2, 1));
    }

    [Fact]
    public void The_shipped_sheet_has_every_tile_the_map_look_can_ask_for()
    {
        var names = ShippedSpriteNames();
        var wanted = GroundTiles.AllNames()
            .Concat(["mountain", "mountain_1", "forest", "forest_1", "hills", "dock_n", "dock_e", "dock_s", "dock_w"])
            .Concat(Enumerable.Range(0, 16).Select(m => $"road_{m}"))
            .Concat(["path_dot", "path_dash_h", "path_dash_v", "boat", "town", "port", "castle", "sea", "land"]);
        // Except leaves the names missing from the sheet, so a failure lists them.
        Assert.Empty(wanted.Except(names));
        // Every neighbourhood of a cell, both kinds, maps to one of those names.
        for (int mask = 0; mask < 256; mask++)
        {
            foreach (var centre in new[] { MetaType.None, MetaType.Sea })
            {
                // Different masks may share a tile: 131 (N, NE and NW) gives the same name as N
                // alone. The loop therefore feeds in raw neighbourhoods, 256 for each centre,
                // instead of trusting the list from AllNames.
                var nodes = Neighbourhood(centre, mask);
                Assert.Contains(GroundTiles.Name(nodes, 3, 3, 1, 1), names);
            }
        }
    }

    [Fact]
    public void Roads_join_buildings_over_land_and_never_cross_sea_or_mountains()
    {
        // The building at (3, 2) has mountains above and to its right, so its road has to come up
        // from row 3. The one at (14, 3) lies behind three columns of sea, which no road may
        // cross, so its cell stays without one.
        var (nodes, w, h) = Parse(
            "..........~~~..",
            ".^^^^.....~~~..",
            ".^..^.....~~~..",
            "..........~~~..");
        var a = new Vector2Int(0, 0);
        var b = new Vector2Int(3, 2);
        var c = new Vector2Int(14, 3);
        var roads = MapRoads.Between(nodes, w, h, [a, b, c]);
        Assert.Contains(a.x + a.y * w, roads);
        Assert.Contains(b.x + b.y * w, roads);
        Assert.DoesNotContain(c.x + c.y * w, roads);
        Assert.All(roads, i => Assert.Equal(MetaType.None, nodes[i]));
        // A connected way of side steps from one building to the other.
        Assert.All(roads, i => Assert.True(roads.Contains(i - 1) || roads.Contains(i + 1) || roads.Contains(i - w) || roads.Contains(i + w)));
    }

    [Fact]
    public void A_port_gets_a_dock_and_the_coast_and_the_ground_by_buildings_stay_open()
    {
        // The port at (2, 1) has sea directly above it, while the town at (7, 3) stands inland
        // with land on each side. The single mountain at (5, 3) is there to receive a mountain
        // decoration.
        var (nodes, w, h) = Parse(
            "~~~~~~~~~~~",
            "~.........~",
            "~.........~",
            "~....^....~",
            "~.........~",
            "~~~~~~~~~~~");
        var port = new Vector2Int(2, 1);
        var town = new Vector2Int(7, 3);
        var decor = MapDecor.Pick(nodes, w, h, [port, town]);
        // The dock is placed on the sea cell north of the port, not on the port's own cell; its
        // suffix is the side on which the port lies.
        Assert.Equal("dock_s", decor[2 + 0 * w]);
        Assert.StartsWith("mountain", decor[5 + 3 * w]);
        // The road leaves the port eastwards or southwards and reaches the town.
        Assert.StartsWith("road_", decor[port.x + port.y * w]);
        Assert.StartsWith("road_", decor[town.x + town.y * w]);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                var d = decor[x + y * w];
                // A non-zero mask on a land cell means that sea touches it, if only at a corner.
                bool coast = GroundTiles.Mask(nodes, w, h, x, y) != 0 && nodes[x + y * w] == MetaType.None;
                // The larger of the two distances being at most 1 selects the 3 x 3 block around
                // the town, here x 6 to 8 and y 2 to 4. Roads may run through these cells, but
                // other decoration there would crowd the building or hide the shoreline.
                if (coast || (nodes[x + y * w] == MetaType.None && Math.Max(Math.Abs(x - town.x), Math.Abs(y - town.y)) <= 1))
                    Assert.True(d is null || d.StartsWith("road_", StringComparison.Ordinal), $"({x}, {y}) has {d}");
            }
        }
    }

    [Fact]
    public void A_map_of_the_wrong_size_is_refused()
    {
        var (nodes, w, h) = Parse("..~", "..~");
        // The array holds 3 x 2 = 6 cells, while the sizes passed here ask for 8 and then 9.
        Assert.Throws<ArgumentException>(() => GroundTiles.Names(nodes, w + 1, h));
        Assert.Throws<ArgumentException>(() => MapDecor.Pick(nodes, w, h + 1, []));
        // Skip(3) drops the top row. In the bottom row the middle cell has sea to the east (4) and
        // the last has land to the west (64). The first is inland and may get a variant, so its
        // name is cut down to "land" before comparing.
        Assert.Equal(["land", "coast_land_4", "coast_sea_64"], GroundTiles.Names(nodes, w, h).Skip(3).Select(n => n.StartsWith("land", StringComparison.Ordinal) ? "land" : n));
    }

    [Fact]
    public void Neighbouring_ground_tiles_of_the_sample_map_meet_without_a_seam()
    {
        var errors = new List<ContentError>();
        var map = new TmxReader(SampleMap.TmxPath, errors).Read()!;
        Assert.Empty(errors);
        var names = GroundTiles.Names(map.Terrain, map.Width, map.Height);
        // Edge reads from this one decoded picture, so the sheet is loaded once and not per tile.
        var (pixels, width, rects) = ShippedSheet();
        // One pixel column or row of a tile's edge, as RGB triples from the top or the left.
        int[] Edge(string name, char side)
        {
            var (x0, y0, size) = rects[name];
            var edge = new int[size * 3];
            for (int k = 0; k < size; k++)
            {
                // The far edges sit at size - 1, since the rectangle starts at its top-left pixel.
                // East and west walk down a column, north and south along a row, so the two edges
                // of a touching pair line up pixel by pixel.
                var (x, y) = side switch { 'E' => (x0 + size - 1, y0 + k), 'W' => (x0, y0 + k), 'S' => (x0 + k, y0 + size - 1), _ => (x0 + k, y0) };
                // Pixels take four bytes, but three are copied: alpha plays no part in the
                // comparison.
                for (int c = 0; c < 3; c++) edge[3 * k + c] = pixels[(y * width + x) * 4 + c];
            }
            return edge;
        }
        // The flag is true for side by side and false for one above the other. The set keeps each
        // combination once, however often the map repeats it, and the order matters because the
        // left or upper tile comes first.
        var pairs = new HashSet<(string, string, bool)>();
        for (int y = 0; y < map.Height; y++)
        {
            for (int x = 0; x < map.Width; x++)
            {
                if (x + 1 < map.Width) pairs.Add((names[x + y * map.Width], names[x + 1 + y * map.Width], true));
                if (y + 1 < map.Height) pairs.Add((names[x + y * map.Width], names[x + (y + 1) * map.Width], false));
            }
        }
        var seams = new List<string>();
        foreach (var (a, b, across) in pairs)
        {
            var ea = Edge(a, across ? 'E' : 'S');
            var eb = Edge(b, across ? 'W' : 'N');
            // Neighbouring pixels differ by the grain of the texture, never by a band of another colour.
            double mean = ea.Zip(eb, (p, q) => Math.Abs(p - q)).Average();
            // The mean runs over the colour channels of the whole edge, on a 0 to 255 scale. A
            // shift of 36 in one channel along the full edge averages 12 and still passes; the
            // same shift in two channels gives 24 and is reported.
            if (mean > 12) seams.Add($"{a} {(across ? "beside" : "above")} {b}: {mean:F1}");
        }
        // Guards against an empty success: a map with little variety would show no seams simply
        // because few pairs were compared.
        Assert.True(pairs.Count > 200, $"{pairs.Count} distinct neighbour pairs");
        Assert.True(seams.Count == 0, string.Join("\n", seams.Take(10)));
    }

    /// <summary>A 3 x 3 map: the middle cell of the given kind, a neighbour of the other kind where the mask has its bit (N, NE, E, ... clockwise).</summary>
    private static MetaType[] Neighbourhood(MetaType centre, int mask)
    {
        (int, int)[] around = [(1, 0), (2, 0), (2, 1), (2, 2), (1, 2), (0, 2), (0, 1), (0, 0)];
        var other = centre == MetaType.Sea ? MetaType.None : MetaType.Sea;
        var nodes = Enumerable.Repeat(centre, 9).ToArray();
        // Mask 5 has bits 0 and 2, so it changes (1, 0) and (2, 1), array places 1 and 5. The
        // centre, place 4, is not in the list and keeps its kind.
        for (int k = 0; k < 8; k++)
            if ((mask & (1 << k)) != 0) nodes[around[k].Item1 + around[k].Item2 * 3] = other;
        return nodes;
    }

    /// <summary>The shipped sheet's RGBA pixels, its width and each sprite's top-left corner and size.</summary>
    private static (byte[] Pixels, int Width, Dictionary<string, (int X, int Y, int Size)> Rects) ShippedSheet()
    {
        var folder = Path.GetDirectoryName(SampleMap.TmxPath)!;
        var image = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(folder, "world_tiles.png")), ColorComponents.RedGreenBlueAlpha);
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "world_tiles.sheet.json")));
        var rects = new Dictionary<string, (int, int, int)>();
        foreach (var s in doc.RootElement.GetProperty("sprites").EnumerateArray())
        {
            // Sprites are taken as square: the third number serves as both width and height, and
            // what follows it is not read.
            var r = s.GetProperty("rect").EnumerateArray().Select(v => v.GetInt32()).ToArray();
            rects[s.GetProperty("name").GetString()!] = (r[0], r[1], r[2]);
        }
        return (image.Data, image.Width, rects);
    }

    private static HashSet<string> ShippedSpriteNames()
    {
        var folder = Path.GetDirectoryName(SampleMap.TmxPath)!;
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "world_tiles.sheet.json")));
        // The set is filled before the method returns; a lazy query would read the document after
        // its disposal and throw.
        return doc.RootElement.GetProperty("sprites").EnumerateArray().Select(s => s.GetProperty("name").GetString()!).ToHashSet();
    }
}
