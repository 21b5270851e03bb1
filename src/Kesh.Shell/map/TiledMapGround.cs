using Kesh.Engine;
using Kesh.Shell.Assets;
using Kesh.Shell.Dungeon;
using Kesh.Shell.TileMap;
using Kesh.Shell.WorldMap;

namespace Kesh.Shell.Map;

/// <summary>
/// Draws the ground of the <see cref="TiledMap"/> on its object from the sprites of a bundle: coast
/// tiles picked from each cell's neighbours, then forest, hills, mountains, roads and docks above
/// them, both in chunked layers hung from the map's lower-left corner (the map object sits at its
/// top left). Scripts and scenes add it to a map made from a template and call <see cref="Draw"/>.
/// </summary>
public sealed class TiledMapGround : Component
{
    /// <summary>The layers drawn by the last <see cref="Draw"/>; none before.</summary>
    public SceneObject? Terrain { get; private set; }

    /// <summary>The sprites the last <see cref="Draw"/> drew with (route markers and buildings share them); none before.</summary>
    public TileSheet? Sheet { get; private set; }

    /// <summary>Cells of the ground and decoration layers that got a sprite.</summary>
    public int TilesDrawn { get; private set; }

    /// <summary>
    /// Draws the ground with the sprites of <paramref name="bundleName"/>; false (logged) when the
    /// object has no map, or the bundle no sprites. A second call replaces what the first drew.
    /// </summary>
    public bool Draw(string bundleName)
    {
        var map = GetComponent<TiledMap>();
        if (map?.nodes is null)
        {
            EngineLog.Error($"TiledMapGround: '{gameObject.name}' has no loaded map to draw");
            return false;
        }
        var sprites = AssetBundleManager.LoadAllAssets(bundleName, typeof(Sprite));
        if (sprites is null || sprites.Length == 0)
        {
            EngineLog.Error($"TiledMapGround: '{bundleName}' has no tile sprites; the map is drawn without ground");
            return false;
        }
        var sheet = new TileSheet { name = bundleName };
        foreach (var s in sprites)
        {
            if (s is Sprite sprite) sheet.Add(sprite);
        }
        if (Terrain is not null) Destroy(Terrain);
        Sheet = sheet;

        var buildings = new List<Vector2Int>();
        foreach (var label in GetComponentsInChildren<TileBuildingLabel>())
        {
            var p = map.GetPointByWorldPosition(label.transform.position);
            buildings.Add(new Vector2Int((int)p.x, (int)p.y));
        }
        int w = map.NumTilesWide, h = map.NumTilesHigh;
        Terrain = new SceneObject("Terrain") { layer = gameObject.layer };
        Terrain.transform.SetParent(transform, false);
        Terrain.transform.localPosition = new Vector3(0f, -h * map.TileHeight, 0f);
        var ground = Layer("Ground", 0f);
        ground.Build(GroundTiles.Names(map.nodes, w, h), w, h, sheet, map.TileWidth, topRowFirst: true);
        var decor = Layer("Decor", -0.5f);
        decor.Build(MapDecor.Pick(map.nodes, w, h, buildings), w, h, sheet, map.TileWidth, topRowFirst: true);
        TilesDrawn = ground.TilesDrawn + decor.TilesDrawn;
        return true;
    }

    private TileSheetLayer Layer(string name, float z)
    {
        var obj = new SceneObject(name) { layer = gameObject.layer };
        obj.transform.SetParent(Terrain!.transform, false);
        obj.transform.localPosition = new Vector3(0f, 0f, z);
        return obj.AddComponent<TileSheetLayer>();
    }
}
