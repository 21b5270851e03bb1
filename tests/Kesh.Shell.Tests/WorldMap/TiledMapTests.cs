/*
 * Exercises the map component on the shared island terrain, placed away from the origin so that
 * mixing up local and world positions shows. NewMap builds the map with or without region data,
 * and several tests depend on that choice because regions decide which points count as valid.
 * Expected cells can be read off TerrainMaps.Islands, where x is the character and y the row from
 * the top.
 */
using System.Text;
using Kesh.Engine;
using Kesh.Shell.Map;
using Kesh.Shell.WorldMap;
using MapNode = Kesh.Shell.WorldMap.Node;

namespace Kesh.Shell.Tests.WorldMap;

/// <summary>The map component: cell conversions, regions, paths with the boat, taps and damaged region data.</summary>
public sealed class TiledMapTests : IDisposable
{
    private const int Tile = 16;

    private static readonly string[] Islands = TerrainMaps.Islands;

    private readonly HeadlessHost host = new();
    private readonly RecordingLogSink log = new();

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// The object stays inactive until its fields are filled, because the component takes in
    /// terrain and region data when it starts; activating it earlier would start it on an empty
    /// map. The regionData argument counts only when withRegions is false.
    /// </summary>
    private static TiledMap NewMap(bool withRegions, TextAsset? regionData = null)
    {
        var obj = new SceneObject("World");
        obj.SetActive(false);
        obj.transform.position = new Vector3(100, 50, 0);
        var map = obj.AddComponent<TiledMap>();
        map.NumTilesWide = Islands[0].Length;
        map.NumTilesHigh = Islands.Length;
        map.TileWidth = map.TileHeight = Tile;
        map.MapWidthInPixels = map.NumTilesWide * Tile;
        map.MapHeightInPixels = map.NumTilesHigh * Tile;
        map.nodes = TerrainMaps.Parse(Islands);
        if (withRegions) map.regionData = new TextAsset("world_regions", TiledPolygonsJson.Write(TerrainMaps.Regions(Islands)));
        else map.regionData = regionData;
        obj.SetActive(true);
        return map;
    }

    /// <summary>
    /// Rows run downwards while world y runs upwards, hence the minus. Cell (3, 4) has its centre
    /// at 100 + 56 = 156 and 50 - 72 = -22.
    /// </summary>
    private static Vector3 CellCentre(int x, int y) => new(100 + (x + 0.5f) * Tile, 50 - (y + 0.5f) * Tile, 0);

    [Theory]
    [InlineData(20f, -20f, 1, 1)]
    [InlineData(-5f, -5f, 0, 0)]
    [InlineData(1000f, -5f, 6, 0)]
    [InlineData(5f, -1000f, 0, 5)]
    // Above the map: the row is taken from |y|, so the point is mirrored into the map.
    [InlineData(20f, 40f, 1, 2)]
    public void Local_points_clamp_to_the_map_and_points_above_it_mirror_into_it(float x, float y, int cx, int cy)
    {
        // With 16-pixel tiles, 20 / 16 falls in column 1, and 1000 / 16 lies past the end and
        // clamps to 6. For the mirrored point, 40 / 16 gives row 2.
        var map = NewMap(false);
        Assert.Equal(new Vector2(cx, cy), map.GetPointByLocalPosition(new Vector2(x, y)));
    }

    [Fact]
    public void A_cell_centre_converts_back_to_its_cell()
    {
        var map = NewMap(false);
        Assert.Equal(CellCentre(3, 4), map.GetWorldPositionByPoint(3, 4));
        Assert.Equal(new Vector2(3, 4), map.GetPointByWorldPosition(CellCentre(3, 4)));
        // The rectangle starts at its lower edge: 50 - 96 = -46, with a width of 112 and a height
        // of 96.
        Assert.Equal(new Rect(100, 50 - 6 * Tile, 7 * Tile, 6 * Tile), map.GetMapRect());
    }

    [Fact]
    public void A_blocked_cell_is_a_valid_point_only_on_a_map_without_regions()
    {
        var withRegions = NewMap(true);
        Assert.False(withRegions.PointIsValid(0, 3));
        Assert.True(withRegions.PointIsValid(0, 0));
        Assert.True(withRegions.PointIsValid(3, 0));
        Assert.True(NewMap(false).PointIsValid(0, 3));
        // Neither a sea cell nor the walled plot at (1, 4), which touches no sea, has a coast to
        // offer. From (0, 1) the nearest coast cell is the sea directly below, (0, 2).
        Assert.Null(withRegions.GetAreaBorderPoint(3, 0));
        Assert.Null(withRegions.GetAreaBorderPoint(1, 4));
        Assert.Equal(new Vector2(0, 2), withRegions.GetAreaBorderPoint(0, 1));
    }

    [Fact]
    public void A_path_to_the_start_itself_or_to_a_blocked_cell_is_none_and_an_excepted_end_is_reached()
    {
        var map = NewMap(false);
        Assert.Null(map.FindPath(new Vector2(0, 0), new Vector2(0, 0)));
        Assert.Null(map.FindPath(new Vector2(0, 0), new Vector2(0, 3)));
        // An excepted cell remains usable as a destination, and the search must not use up the
        // mark, which is checked last.
        map.AddExceptPoint(1, 1);
        var path = map.FindPath(new Vector2(0, 0), new Vector2(1, 1));
        Assert.NotNull(path);
        Assert.Equal((1, 1), (path[^1].x, path[^1].y));
        Assert.True(map.Grid!.IsExcept(1, 1));
    }

    [Fact]
    public void A_path_across_the_sea_boards_the_boat_and_enters_the_sea_nowhere_else()
    {
        var map = NewMap(true);
        Assert.Null(map.FindPath(new Vector2(0, 0), new Vector2(6, 0)));

        map.UpdateBoatPosition(true, 2, 1);
        var path = map.FindPath(new Vector2(0, 0), new Vector2(6, 0));
        Assert.NotNull(path);
        // The path leaves out its starting cell, so it is put in front here; otherwise the first
        // step would go unchecked.
        var cells = new List<MapNode> { map.GetNodeFromPosition(0, 0)! };
        cells.AddRange(path);
        for (int i = 1; i < cells.Count; i++)
        {
            Assert.Equal(1, Math.Abs(cells[i].x - cells[i - 1].x) + Math.Abs(cells[i].y - cells[i - 1].y));
            if (cells[i].sea && !cells[i - 1].sea) Assert.Equal((2, 1), (cells[i].x, cells[i].y));
        }
        Assert.Equal((6, 0), (path[^1].x, path[^1].y));

        // A boat that can only be boarded from the sea cannot be reached from the island.
        map.UpdateBoatPosition(true, 3, 1);
        Assert.Null(map.FindPath(new Vector2(0, 0), new Vector2(6, 0)));
    }

    [Fact]
    public void A_tap_is_a_press_and_release_on_one_cell()
    {
        var map = NewMap(false);
        var taps = new List<Vector2>();
        map.clickHandler = taps.Add;

        map.ReleaseAt(CellCentre(2, 1));
        Assert.Empty(taps);

        map.PressAt(CellCentre(2, 1));
        // Half a tile is 8 pixels, so a release 5 off the centre still falls in the same cell.
        map.ReleaseAt(CellCentre(2, 1) + new Vector3(5, -5, 0));
        Assert.Equal([new Vector2(2, 1)], taps);

        map.PressAt(CellCentre(2, 1));
        // Releasing on another cell ends the press without a tap. The second release finds no
        // press waiting, so the count stays at the one from before.
        map.ReleaseAt(CellCentre(3, 1));
        map.ReleaseAt(CellCentre(3, 1));
        Assert.Single(taps);
    }

    [Fact]
    public void Damaged_region_data_is_logged_and_the_map_works_without_regions()
    {
        // The JSON breaks off inside its first list, so parsing fails while the map starts.
        var map = NewMap(false, new TextAsset("world_regions", Encoding.UTF8.GetBytes("{ \"keys\": [")));
        Assert.Contains(log.Messages(LogKind.Error), m => m.Contains("region data 'world_regions' is damaged", StringComparison.Ordinal));
        Assert.Null(map.polygons);
        // Cell (0, 3) is blocked, so its being valid shows that the map runs without regions.
        Assert.True(map.PointIsValid(0, 3));
        Assert.NotNull(map.FindPath(new Vector2(0, 0), new Vector2(1, 1)));
    }
}
