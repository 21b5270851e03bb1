using System.Text.Json;
using Kesh.Engine;
using Kesh.Shell.Boot;
using Kesh.Shell.Map;
using Kesh.Shell.WorldMap;

namespace Kesh.ContentBuilder;

/// <summary>
/// Turns a map file into two bundle assets: a template of the map object (geometry, terrain of every
/// cell, a collider for taps and one child per building) and its regions in their stored form, which
/// the map reads when it wakes. Regions are built here so the client never floods a map at load.
/// </summary>
public static class MapImport
{
    public const string MapSuffix = ".tmx";
    public const string RegionsSuffix = "_regions";

    public static void Add(ContentUnit unit, AssetFile source, List<ContentError> errors)
    {
        var map = new TmxReader(source.Path, errors).Read();
        if (map is null) return;
        var regions = BuildRegions(map.Width, map.Height, map.Terrain);
        string regionsName = source.Name + RegionsSuffix;
        var regionsFile = new AssetFile(source.Path, AssetKinds.Text, regionsName, source.Entry + ".regions.json");
        var templateFile = new AssetFile(source.Path, AssetKinds.Template, source.Name, source.Entry + ".template.json");
        string template = Template(source.Name, regionsName, map);
        unit.Assets.Add(new BundleAssetEntry { Name = regionsName, Type = AssetKinds.Text, Entry = regionsFile.Entry });
        unit.Assets.Add(new BundleAssetEntry { Name = source.Name, Type = AssetKinds.Template, Entry = templateFile.Entry });
        unit.Generated[regionsFile.Entry] = TiledPolygonsJson.Write(regions);
        unit.Generated[templateFile.Entry] = System.Text.Encoding.UTF8.GetBytes(template);
        unit.Templates.Add((templateFile, template));
    }

    /// <summary>The regions of a terrain array (row 0 on top), fed row by row, without seas that border nothing, as stored.</summary>
    public static TiledPolygons BuildRegions(int width, int height, MetaType[] terrain)
    {
        var regions = new TiledPolygons(width, height);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++) regions.Add(x, y, terrain[x + y * width]);
        }
        regions.CleanDeadPolygons();
        regions.OnBeforeSave();
        return regions;
    }

    private static string Template(string name, string regionsName, TmxMap map)
    {
        int w = map.Width * map.TileWidth, h = map.Height * map.TileHeight;
        var fields = new Dictionary<string, object>
        {
            [nameof(TiledMap.Orientation)] = Orientation(map.Orientation),
            [nameof(TiledMap.NumLayers)] = map.LayerCount,
            [nameof(TiledMap.NumTilesWide)] = map.Width,
            [nameof(TiledMap.NumTilesHigh)] = map.Height,
            [nameof(TiledMap.TileWidth)] = map.TileWidth,
            [nameof(TiledMap.TileHeight)] = map.TileHeight,
            [nameof(TiledMap.MapWidthInPixels)] = w,
            [nameof(TiledMap.MapHeightInPixels)] = h,
            [nameof(TiledMap.nodes)] = map.Terrain.Select(t => (int)t).ToArray(),
            [nameof(TiledMap.regionData)] = new { asset = regionsName },
        };
        var root = new
        {
            name,
            layer = GameUtil.MapLayer,
            components = new object[]
            {
                new { type = nameof(TiledMap), fields },
                // Taps reach the map through this rectangle over the whole map (the map hangs below its origin).
                new { type = nameof(BoxCollider2D), fields = new { size = new[] { w, h }, offset = new[] { w / 2f, -h / 2f } } },
            },
            children = map.Buildings.Select((b, i) => Building(b, i, map)).ToArray(),
        };
        return JsonSerializer.Serialize(root);
    }

    private static object Building(TmxBuilding b, int index, TmxMap map)
    {
        var components = new List<object>();
        if (b.Sprite is not null) components.Add(new { type = nameof(SpriteRenderer), fields = new { sprite = new { asset = b.Sprite } } });
        components.Add(new { type = nameof(TileObject), fields = new { TileWidth = (float)map.TileWidth, TileHeight = (float)map.TileHeight } });
        components.Add(new { type = nameof(TileBuildingLabel), fields = new { LabelText = b.Name } });
        return new
        {
            name = $"Building {index}",
            layer = GameUtil.MapLayer,
            node = new { localPosition = new[] { (b.X + 0.5f) * map.TileWidth, -(b.Y + 0.5f) * map.TileHeight, 0f } },
            components,
        };
    }

    private static int Orientation(string value) => value switch
    {
        "isometric" => (int)MapOrientation.Isometric,
        "staggered" => (int)MapOrientation.Staggered,
        "hexagonal" => (int)MapOrientation.Hexagonal,
        _ => (int)MapOrientation.Orthogonal,
    };
}
