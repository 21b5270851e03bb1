/*
 * Runs small Tiled maps through the content build and checks what comes out. Map composes the file
 * text from parts that a test can replace one at a time. The first test builds a sound map, loads
 * the packaged bundle and inspects the instantiated object; the theory feeds in one fault after
 * another and expects a single error and no bundle. xUnit creates a new instance for each case, so
 * each has its own host and content, released in Dispose.
 */
using Kesh.Engine;
using Kesh.Engine.Tests.Platform.Bundles;
using Kesh.Shell.Map;
using Kesh.Shell.WorldMap;

namespace Kesh.ContentBuilder.Tests;

/// <summary>Map files become a map template with its regions; faults in a map stop the build naming the file and tile.</summary>
public sealed class MapImportTests : IDisposable
{
    /// <summary>
    /// The path decides the names used later: the folder becomes the bundle file world.u3d and the
    /// file name without its extension becomes the asset isles.
    /// </summary>
    private const string MapFile = "bundles/world.u3d/isles.tmx";

    private readonly HeadlessHost host = new();
    private readonly ContentFixture content = new(withBundles: false);

    /// <summary>
    /// Loaded bundles are held statically and would outlive this instance, so they are unloaded
    /// first, while the content and the host still exist.
    /// </summary>
    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        content.Dispose();
        host.Dispose();
    }

    // 4 x 3: two islands split by a sea column, a mountain, one town on the right island.
    private static string Map(string data = "2,1,1,2,\n2,1,3,2,\n1,1,1,1", string layerSize = "width=\"4\" height=\"3\"", string tileset = Tileset, string objects = Town) => $"""
        <?xml version="1.0" encoding="UTF-8"?>
        <map version="1.10" orientation="orthogonal" width="4" height="3" tilewidth="16" tileheight="16" infinite="0">
         {tileset}
         <layer id="1" name="ground" {layerSize}><data encoding="csv">{data}</data></layer>
         <objectgroup id="2" name="towns">{objects}</objectgroup>
        </map>
        """;

    /// <summary>
    /// Layer data holds firstgid plus the tile's id, so with firstgid 1 the data value 1 is sea, 2
    /// is land and 3 is block.
    /// </summary>
    private const string Tileset = """
        <tileset firstgid="1" name="t" tilewidth="16" tileheight="16" tilecount="3" columns="3">
          <tile id="0"><properties><property name="terrain" value="sea"/></properties></tile>
          <tile id="1"><properties><property name="terrain" value="land"/></properties></tile>
          <tile id="2"><properties><property name="terrain" value="block"/></properties></tile>
        </tileset>
        """;

    /// <summary>
    /// Tiled anchors a tile object at its bottom left, so y 16 is the lower edge of row 0 and x 48
    /// is column 48 / 16 = 3: the town stands on tile (3, 0).
    /// </summary>
    private const string Town = """<object id="1" name="Brinewick" gid="2" x="48" y="16" width="16" height="16"/>""";

    [Fact]
    public void A_map_becomes_a_map_object_with_terrain_regions_and_labelled_buildings()
    {
        content.Write(MapFile, Map());
        Assert.Empty(content.Build().Errors);

        var bundle = AssetBundle.LoadFromFile(Path.Combine(content.Packaged, "world.u3d"))!;
        var obj = bundle.LoadAsset<ObjectTemplate>("isles")!.Instantiate();
        var map = obj.GetComponent<TiledMap>()!;
        Assert.Equal((4, 3, 16, 16, 64, 48), (map.NumTilesWide, map.NumTilesHigh, map.TileWidth, map.TileHeight, map.MapWidthInPixels, map.MapHeightInPixels));
        // Nodes are stored row by row, so tile (2, 1) is at 2 + 1 * 4 = 6, where the data has its
        // only 3.
        Assert.Equal(MetaType.Block, map.nodes![2 + 1 * 4]);
        Assert.NotNull(map.polygons);
        var path = map.polygons.ConnectionPath(0, 0, 3, 0)!;
        Assert.Equal([MetaType.None, MetaType.Sea, MetaType.None], path.Select(map.polygons.PolygonTypeOf));
        Assert.False(map.PointIsValid(2, 1));

        var town = Assert.Single(obj.GetComponentsInChildren<TileBuildingLabel>());
        Assert.Equal("Brinewick", town.LabelText);
        // This is the centre of tile (3, 0), at (56, -8). Rows count downwards while the y axis
        // points up, hence the minus sign.
        Assert.Equal(new Vector3(3.5f * 16, -0.5f * 16, 0), town.transform.localPosition);
        Assert.NotNull(town.GetComponent<TileObject>());
    }

    /// <summary>
    /// Each row pairs a faulty map with a part of the message it must cause. Tiles are named as
    /// zero-based (x, y), so the third value of the second line is (2, 1). The building at x 480
    /// lands in column 480 / 16 = 30, far outside the four columns.
    /// </summary>
    public static TheoryData<string, string> BadMaps => new()
    {
        { Map(tileset: Tileset.Replace("value=\"block\"", "value=\"lava\"", StringComparison.Ordinal)), "tile 2: unknown terrain 'lava'" },
        { Map(data: "2,1,1,2,\n2,1,7,2,\n1,1,1,1"), "layer 'ground', tile (2, 1): tile 7 has no known terrain" },
        { Map(layerSize: "width=\"5\" height=\"3\""), "layer 'ground' is 5x3 tiles, the map 4x3" },
        { Map(data: "2,1,1,2,\n2,1,1"), "layer 'ground' holds 7 tiles, the map 12" },
        { Map(data: "2,1,1,2,\n2,1,0,2,\n1,1,1,1"), "tile (2, 1) has no tile in any layer" },
        { Map(data: "2,1,1,2,\n2,1,x,2,\n1,1,1,1"), "layer 'ground', tile (2, 1): 'x' is not a tile number" },
        { Map(tileset: "<tileset firstgid=\"1\" source=\"t.tsx\"/>"), "tileset 't.tsx' is a separate file" },
        { Map(objects: """<object id="1" name="Far" gid="2" x="480" y="16"/>"""), "building 'Far' at (30, 0) lies outside the map" },
        { Map().Replace("encoding=\"csv\"", "encoding=\"base64\"", StringComparison.Ordinal), "tile data must be CSV" },
        { "<map><broken", "not a readable map" },
    };

    [Theory]
    [MemberData(nameof(BadMaps))]
    public void A_faulty_map_stops_the_build_naming_the_file_and_the_tile(string text, string what)
    {
        content.Write(MapFile, text);
        var build = content.Build();
        // Single also proves that one fault does not set off further errors.
        var error = Assert.Single(build.Errors);
        Assert.EndsWith("isles.tmx", error.File);
        Assert.Contains(what, error.Message);
        Assert.False(File.Exists(Path.Combine(content.Packaged, "world.u3d")));
    }
}
