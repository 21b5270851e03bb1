using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Shell.Assets;
using Kesh.Shell.Map;
using Kesh.Shell.TileMap;
using Kesh.Shell.WorldMap;
using Kesh.Shell.Dungeon;

namespace Kesh.Game.Demo;

/// <summary>
/// The scene "worldmap": the shipped sample world map drawn through quad-grid chunks of its tile
/// sheet (beaches and shallows along every coast, forest, hills, mountains, roads and docks), its
/// buildings with their labels, and the route between the two nearest buildings of different
/// islands, by boat from the start's nearest coast: dots over land, dashes over sea and the boat
/// where it waits (route markers and buildings share the sheet's texture, so they batch together). One cell is 24 window pixels; the camera looks at the middle cell of the route's bounds, which
/// lands on window pixel (640, 360). The route is logged as "worldmap: camera X,Y route X,Y X,Y ...".
/// </summary>
internal static class WorldMapScene
{
    public const string Name = "worldmap";
    public const string Bundle = "map/world.u3d";
    public const string MapAsset = "world";
    public const int CellPixels = 24;
    // The window shows 53 x 30 cells; the route keeps a margin inside it.
    private const int ViewColumns = 48;
    private const int ViewRows = 26;
    private const int RouteOrder = -1;

    public static readonly Color32 Background = new(8, 10, 20, 255);

    public static void Register() => Scenes.Register(Name, _ => Build());

    private static void Build()
    {
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.isMainCamera = true;
        camera.backgroundColor = Background;
        new SceneObject("EventSystem").AddComponent<EventSystem>();

        var obj = AssetBundleManager.InstantiateGameObject(Bundle, MapAsset);
        var map = obj?.GetComponent<TiledMap>();
        if (map?.nodes is null)
        {
            EngineLog.Error($"{Name}: the map '{MapAsset}' of '{Bundle}' could not be made; nothing is drawn");
            return;
        }
        camera.orthographicSize = 360f * map.TileHeight / CellPixels;
        var ground = obj!.AddComponent<TiledMapGround>();
        var sheet = ground.Draw(Bundle) ? ground.Sheet : null;
        var towns = obj.GetComponentsInChildren<TileBuildingLabel>();
        var cells = towns.Select(t => map.GetPointByWorldPosition(t.transform.position)).Select(p => new Vector2Int((int)p.x, (int)p.y)).ToList();
        foreach (var town in towns)
        {
            town.SetLabelText(town.LabelText, true);
            town.SetLabelVisible(true);
        }

        var route = FindRoute(map, cells);
        if (route.Count == 0)
        {
            EngineLog.Error($"{Name}: no two towns of different islands have a route that fits the window");
            return;
        }
        if (sheet is not null) DrawRoute(map, route, sheet);
        var middle = Middle(route);
        var centre = map.GetWorldPositionByPoint(middle.x, middle.y);
        camera.transform.localPosition = new Vector3(centre.x, centre.y, -10f);
        EngineLog.Info($"{Name}: camera {middle.x},{middle.y} route {string.Join(" ", route.Select(c => $"{c.x},{c.y}"))}");
    }

    /// <summary>
    /// Dots every half cell over land, a dash on each step at sea, the boat on its cell; the two ends
    /// are the buildings, so nothing is put on them.
    /// </summary>
    private static void DrawRoute(TiledMap map, List<(int x, int y)> route, TileSheet sheet)
    {
        var parent = new SceneObject("Route") { layer = map.gameObject.layer };
        parent.transform.SetParent(map.transform, false);
        bool boatPlaced = false;
        for (int i = 1; i < route.Count; i++)
        {
            var (a, b) = (route[i - 1], route[i]);
            float mx = (a.x + b.x) / 2f, my = (a.y + b.y) / 2f;
            if (IsSea(map, a) || IsSea(map, b)) Marker(map, parent, sheet, a.y == b.y ? "path_dash_h" : "path_dash_v", mx, my);
            else Marker(map, parent, sheet, "path_dot", mx, my);
            if (i == route.Count - 1) continue;
            if (!IsSea(map, b)) Marker(map, parent, sheet, "path_dot", b.x, b.y);
            else if (!boatPlaced)
            {
                Marker(map, parent, sheet, "boat", b.x, b.y, RouteOrder + 1);
                boatPlaced = true;
            }
        }
    }

    private static bool IsSea(TiledMap map, (int x, int y) c) => map.nodes![c.x + c.y * map.NumTilesWide] == MetaType.Sea;

    private static void Marker(TiledMap map, SceneObject parent, TileSheet sheet, string sprite, float x, float y, int order = RouteOrder)
    {
        if (!sheet.Contains(sprite))
        {
            EngineLog.Error($"{Name}: the tile sheet has no route marker '{sprite}'");
            return;
        }
        var marker = new SceneObject(sprite) { layer = parent.layer };
        marker.transform.SetParent(parent.transform, false);
        marker.transform.localPosition = new Vector3((x + 0.5f) * map.TileWidth, -(y + 0.5f) * map.TileHeight, 0f);
        var r = marker.AddComponent<SpriteRenderer>();
        r.sprite = sheet.Get(sheet.Lookup(sprite));
        r.sortingOrder = order;
    }

    /// <summary>The start cell and the path of the nearest pair of towns on different islands whose route fits the view.</summary>
    private static List<(int x, int y)> FindRoute(TiledMap map, List<Vector2Int> towns)
    {
        var pairs = from a in towns from b in towns
                    where map.polygons is not null && map.polygons.PolygonIdOf(a.x, a.y) != map.polygons.PolygonIdOf(b.x, b.y)
                    orderby Math.Abs(a.x - b.x) + Math.Abs(a.y - b.y)
                    select (a, b);
        foreach (var (a, b) in pairs)
        {
            if (map.GetAreaBorderPoint(a.x, a.y) is not { } boat) continue;
            map.UpdateBoatPosition(true, (int)boat.x, (int)boat.y);
            var path = map.FindPath(new Vector2(a.x, a.y), new Vector2(b.x, b.y));
            if (path is null || path.Count == 0) continue;
            var route = new List<(int x, int y)> { (a.x, a.y) };
            route.AddRange(path.Select(n => (n.x, n.y)));
            var middle = Middle(route);
            if (route.All(c => Math.Abs(c.x - middle.x) <= ViewColumns / 2 && Math.Abs(c.y - middle.y) <= ViewRows / 2)) return route;
        }
        return [];
    }

    /// <summary>The middle cell of the route's bounding box.</summary>
    private static (int x, int y) Middle(List<(int x, int y)> route) =>
        ((route.Min(c => c.x) + route.Max(c => c.x)) / 2, (route.Min(c => c.y) + route.Max(c => c.y)) / 2);
}
