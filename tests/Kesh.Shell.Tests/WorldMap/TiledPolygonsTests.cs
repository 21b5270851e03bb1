/*
 * Checks how map terrain is split into regions and what those regions then answer. Random maps and
 * the sample world map go through MapImport.BuildRegions and are judged by
 * TerrainMaps.AssertRegionsMatch, while the small Islands map supplies known cells for region
 * paths and coast cells. The stored form is tested by writing regions, reading them back and
 * comparing the answers for each cell, and damaged JSON must be refused with a message naming the
 * problem.
 */
using System.Text;
using Kesh.ContentBuilder;
using Kesh.Shell.Dungeon;
using Kesh.Shell.WorldMap;

namespace Kesh.Shell.Tests.WorldMap;

/// <summary>Regions built from terrain: the partition, the region path, coasts and the stored form.</summary>
public sealed class TiledPolygonsTests
{
    /// <summary>
    /// Cell coordinates in the tests below are x, y positions in this map, so editing its rows
    /// changes the expected answers.
    /// </summary>
    private static readonly string[] Islands = TerrainMaps.Islands;

    [Fact]
    public void Regions_of_200_random_maps_partition_their_land_and_sea()
    {
        for (int seed = 0; seed < 200; seed++)
        {
            // Seed and size go into the failure message, so a failing map can be found again.
            var terrain = TerrainMaps.Random(seed, out int w, out int h);
            TerrainMaps.AssertRegionsMatch(w, h, terrain, MapImport.BuildRegions(w, h, terrain), $"seed {seed} ({w}x{h})");
        }
    }

    [Fact]
    public void Regions_of_the_sample_world_map_partition_its_land_and_sea()
    {
        var errors = new List<ContentError>();
        var map = new TmxReader(SampleMap.TmxPath, errors).Read();
        // The reader reports problems through the list; checking it before the null check shows
        // the cause of a failed read.
        Assert.Empty(errors);
        Assert.NotNull(map);
        Assert.True(map.Width >= 256 && map.Height >= 256);
        var regions = MapImport.BuildRegions(map.Width, map.Height, map.Terrain);
        Assert.True(regions.Polygons.Values.Count(p => p.meta == MetaType.None) >= 2, "the sample map has several islands");
        TerrainMaps.AssertRegionsMatch(map.Width, map.Height, map.Terrain, regions, "world.tmx");
    }

    [Fact]
    public void A_region_path_is_one_entry_within_a_region_and_island_sea_island_across_the_sea()
    {
        var regions = TerrainMaps.Regions(Islands);
        var within = regions.ConnectionPath(0, 0, 1, 1);
        // The path includes the start region, so staying inside one region gives one entry rather
        // than none.
        Assert.Equal([regions.PolygonIdOf(0, 0)], within);

        var across = regions.ConnectionPath(0, 0, 6, 1);
        Assert.NotNull(across);
        Assert.Equal([MetaType.None, MetaType.Sea, MetaType.None], across.Select(regions.PolygonTypeOf));
        Assert.Equal(regions.PolygonIdOf(6, 1), across[^1]);

        // The two failures differ: an empty path from (0, 0) to (1, 4), but null when starting
        // from (0, 3).
        Assert.Empty(regions.ConnectionPath(0, 0, 1, 4)!);
        Assert.Null(regions.ConnectionPath(0, 3, 0, 0));
    }

    [Fact]
    public void Coast_cells_are_the_nearest_sea_beside_the_region_and_there_is_none_at_sea_or_inland()
    {
        var regions = TerrainMaps.Regions(Islands);
        Assert.Equal(new Vector2Int(0, 2), regions.GetBorderPoint(0, 1));
        // (2, 1) and (1, 2) are both one step away: the later stored one wins.
        Assert.Equal(regions.Polygons[regions.PolygonIdOf(1, 1)]._sea_border!.Last(c => c == new Vector2Int(2, 1) || c == new Vector2Int(1, 2)), regions.GetBorderPoint(1, 1));
        // The first pair picks the region, the second is the cell looked for on its border.
        Assert.True(regions.IsCurrentMainlandBorderContains(0, 0, 1, 2));
        Assert.False(regions.IsCurrentMainlandBorderContains(0, 0, 6, 2));
        Assert.Null(regions.GetBorderPoint(3, 0));
        Assert.Null(regions.GetBorderPoint(1, 4));
        Assert.Null(regions.GetBorderPoint(0, 3));
    }

    [Fact]
    public void The_stored_form_keeps_the_order_and_every_answer()
    {
        var built = TerrainMaps.Regions(Islands);
        // Taken before the round trip, so a Write that altered its argument could not change the
        // expected answers too.
        var expected = Answers(built);
        var loaded = TiledPolygonsJson.Read(TiledPolygonsJson.Write(built));
        Assert.Equal(built.Polygons.Keys, loaded.Polygons.Keys);
        Assert.Equal(expected, Answers(loaded));
    }

    private static List<string> Answers(TiledPolygons r)
    {
        var answers = new List<string>();
        for (int y = 0; y < Islands.Length; y++)
        {
            // The null path becomes "none" and an empty one becomes empty text, which keeps the
            // two apart in the comparison.
            for (int x = 0; x < Islands[0].Length; x++)
                answers.Add($"{r.PolygonIdOf(x, y)} {r.GetBorderPoint(x, y)} {string.Join(",", r.ConnectionPath(x, y, 6, 0) ?? ["none"])}");
        }
        return answers;
    }

    /// <summary>
    /// Each row pairs a damaged document with a fragment its error message must contain.
    /// </summary>
    public static TheoryData<string, string> DamagedData => new()
    {
        { "{ \"Width\": 2", "not JSON" },
        { "[]", "must be a JSON object" },
        { "{ \"Width\": 2, \"Height\": 2, \"keys\": [\"a\"], \"values\": [] }", "1 keys but 0 values" },
        { "{ \"Width\": 2, \"Height\": 2, \"keys\": [\"a\"], \"values\": [ { \"meta\": 1, \"_points\": [], \"_connections\": [], \"_sea_border\": [] } ] }", "region 0: kind 1" },
        { "{ \"Width\": 2, \"Height\": 2, \"keys\": [\"a\"], \"values\": [ { \"meta\": 0, \"_points\": [0, 1, 2], \"_connections\": [], \"_sea_border\": [] } ] }", "odd number" },
        { "{ \"Width\": 2, \"Height\": 2, \"keys\": [\"a\"], \"values\": [ { \"meta\": 0, \"_points\": [0, \"x\"], \"_connections\": [], \"_sea_border\": [] } ] }", "not a whole number" },
        { "{ \"Height\": 2, \"keys\": [], \"values\": [] }", "\"Width\" is missing" },
    };

    [Theory]
    [MemberData(nameof(DamagedData))]
    public void Damaged_region_data_is_refused_saying_what_is_wrong(string json, string what)
    {
        // Assert.Throws wants exactly FormatException, so a JSON parser's own exception escaping
        // from Read fails the test.
        var e = Assert.Throws<FormatException>(() => TiledPolygonsJson.Read(Encoding.UTF8.GetBytes(json)));
        Assert.Contains(what, e.Message);
    }
}
