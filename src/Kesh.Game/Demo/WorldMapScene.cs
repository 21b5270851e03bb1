using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Shell.Assets;
using Kesh.Shell.Map;
using Kesh.Shell.TileMap;
using Kesh.Shell.WorldMap;

namespace Kesh.Game.Demo;

/// <summary>
/// The scene "worldmap": the shipped sample world map with its town labels, its terrain painted one
/// colour per cell through a single-quad tile mesh, and the route between the two nearest towns of
/// different islands, by boat from the start's nearest coast, painted over it. One cell is 16 window
/// pixels; the camera looks at the route's middle cell, which lands on window pixel (640, 360). The
/// route is logged as "worldmap: camera X,Y route X,Y X,Y ...".
/// </summary>
internal static class WorldMapScene
{
    public const string Name = "worldmap";
    public const string Bundle = "map/world.u3d";
    public const string MapAsset = "world";
    // The window shows 80 x 45 cells; the route keeps a margin inside it.
    private const int ViewColumns = 72;
    private const int ViewRows = 38;

    public static readonly Color32 Background = new(8, 10, 20, 255);
    public static readonly Color32 Sea = new(30, 78, 160, 255);
    public static readonly Color32 Land = new(92, 168, 70, 255);
    public static readonly Color32 Mountain = new(124, 112, 104, 255);
    public static readonly Color32 Route = new(250, 214, 60, 255);

    public static void Register() => Scenes.Register(Name, _ => Build());

    private static void Build()
    {
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.isMainCamera = true;
        camera.orthographicSize = 360f;
        camera.backgroundColor = Background;
        new SceneObject("EventSystem").AddComponent<EventSystem>();

        var obj = AssetBundleManager.InstantiateGameObject(Bundle, MapAsset);
        var map = obj?.GetComponent<TiledMap>();
        if (map?.nodes is null)
        {
            EngineLog.Error($"{Name}: the map '{MapAsset}' of '{Bundle}' could not be made; nothing is drawn");
            return;
        }
        var ground = PaintTerrain(map);
        var towns = obj!.GetComponentsInChildren<TileBuildingLabel>();
        foreach (var town in towns)
        {
            town.SetLabelText(town.LabelText, true);
            town.SetLabelVisible(true);
        }

        var route = FindRoute(map, towns);
        if (route.Count == 0)
        {
            EngineLog.Error($"{Name}: no two towns of different islands have a route that fits the window");
            return;
        }
        foreach (var cell in route) ground.PaintTile(cell.x, map.NumTilesHigh - 1 - cell.y, Route);
        var middle = route[route.Count / 2];
        var centre = map.GetWorldPositionByPoint(middle.x, middle.y);
        camera.transform.localPosition = new Vector3(centre.x, centre.y, -10f);
        EngineLog.Info($"{Name}: camera {middle.x},{middle.y} route {string.Join(" ", route.Select(c => $"{c.x},{c.y}"))}");
    }

    /// <summary>The terrain, one colour per cell; the mesh counts rows from the bottom, the map from the top.</summary>
    private static TileMapBehaviour PaintTerrain(TiledMap map)
    {
        var groundObject = new SceneObject("Ground");
        groundObject.transform.SetParent(map.transform, false);
        groundObject.transform.localPosition = new Vector3(0f, -map.NumTilesHigh * map.TileHeight, 0f);
        var ground = groundObject.AddComponent<TileMapBehaviour>();
        ground.MeshSettings = new TileMeshSettings(map.NumTilesWide, map.NumTilesHigh, 1, map.TileWidth, MeshMode.SingleQuad);
        for (int y = 0; y < map.NumTilesHigh; y++)
        {
            for (int x = 0; x < map.NumTilesWide; x++)
            {
                var kind = map.nodes![x + y * map.NumTilesWide];
                ground.PaintTile(x, map.NumTilesHigh - 1 - y, kind == MetaType.Sea ? Sea : kind == MetaType.Block ? Mountain : Land);
            }
        }
        return ground;
    }

    /// <summary>The start cell and the path of the nearest pair of towns on different islands whose route fits the view.</summary>
    private static List<(int x, int y)> FindRoute(TiledMap map, TileBuildingLabel[] towns)
    {
        var cells = towns.Select(t => map.GetPointByWorldPosition(t.transform.position)).Select(p => ((int)p.x, (int)p.y)).ToList();
        var pairs = from a in cells from b in cells
                    where map.polygons is not null && map.polygons.PolygonIdOf(a.Item1, a.Item2) != map.polygons.PolygonIdOf(b.Item1, b.Item2)
                    orderby Math.Abs(a.Item1 - b.Item1) + Math.Abs(a.Item2 - b.Item2)
                    select (a, b);
        foreach (var (a, b) in pairs)
        {
            if (map.GetAreaBorderPoint(a.Item1, a.Item2) is not { } boat) continue;
            map.UpdateBoatPosition(true, (int)boat.x, (int)boat.y);
            var path = map.FindPath(new Vector2(a.Item1, a.Item2), new Vector2(b.Item1, b.Item2));
            if (path is null || path.Count == 0) continue;
            var route = new List<(int x, int y)> { a };
            route.AddRange(path.Select(n => (n.x, n.y)));
            var middle = route[route.Count / 2];
            if (route.All(c => Math.Abs(c.x - middle.x) <= ViewColumns / 2 && Math.Abs(c.y - middle.y) <= ViewRows / 2)) return route;
        }
        return [];
    }
}
