using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Shell.Boot;
using Kesh.Shell.Dungeon;
using Kesh.Shell.WorldMap;
using MapNode = Kesh.Shell.WorldMap.Node;

namespace Kesh.Shell.Map;

/// <summary>
/// The world map object: its geometry, the terrain kind of every cell and its regions, with the
/// path-finding grid built from them at start. Row 0 is the top row; local y grows downwards as
/// negative values. Taps on the map are reported to <see cref="clickHandler"/> with the cell.
/// </summary>
public sealed class TiledMap : Component, IPointerDownHandler, IPointerUpHandler
{
    public Action<Vector2>? clickHandler;

    public MapOrientation Orientation;
    public MapStaggerAxis StaggerAxis;
    public MapStaggerIndex StaggerIndex;
    public int HexSideLength;
    public int NumLayers;
    public int NumTilesWide;
    public int NumTilesHigh;
    public int TileWidth;
    public int TileHeight;
    public float ExportScale = 1f;
    public int MapWidthInPixels;
    public int MapHeightInPixels;
    public MetaType[]? nodes;
    public TiledPolygons? polygons;

    /// <summary>The regions in their stored form, read into <see cref="polygons"/> when the map wakes.</summary>
    public TextAsset? regionData;

    private AStarGrid? m_grid;
    private bool mPointerDown;
    private MapNode? mEndNode;

    public AStarGrid? Grid => m_grid;

    protected override void Awake()
    {
        if (polygons is null && regionData is not null) polygons = ReadRegions(regionData);
        m_grid = new AStarGrid(NumTilesWide, NumTilesHigh, nodes, polygons);
        GameUtil.RefreshShader(gameObject);
    }

    private TiledPolygons? ReadRegions(TextAsset data)
    {
        try
        {
            return TiledPolygonsJson.Read(data.bytes);
        }
        catch (FormatException e)
        {
            EngineLog.Error($"TiledMap '{name}': region data '{data.name}' is damaged ({e.Message}); the map runs without regions.", gameObject);
            return null;
        }
    }

    public float TileWidthInPixelScaled() => ExportScale * transform.localScale.x * TileWidth;

    public float TileHeightInPixelScaled() => ExportScale * transform.localScale.y * TileHeight;

    public float GetMapWidthInPixelsScaled() => ExportScale * transform.lossyScale.x * MapWidthInPixels;

    public float GetMapHeightInPixelsScaled() => ExportScale * transform.lossyScale.y * MapHeightInPixels;

    public Rect GetMapRect()
    {
        var p = transform.position;
        return new Rect(p.x, p.y - MapHeightInPixels, MapWidthInPixels, MapHeightInPixels);
    }

    public Rect GetMapRectInPixelsScaled()
    {
        var p = transform.position;
        float w = GetMapWidthInPixelsScaled(), h = GetMapHeightInPixelsScaled();
        return new Rect(p.x, p.y - h, w, h);
    }

    public bool AreTilesStaggered() => Orientation is MapOrientation.Staggered or MapOrientation.Hexagonal;

    /// <summary>
    /// The cell of a local point, clamped into the map. The row comes from |y|, so a point above the
    /// map is mirrored into it rather than clamped to row 0.
    /// </summary>
    public Vector2 GetPointByLocalPosition(Vector2 p)
    {
        int x = Math.Clamp((int)MathF.Floor(p.x / TileWidth), 0, Math.Max(0, NumTilesWide - 1));
        int y = Math.Clamp((int)MathF.Floor(MathF.Abs(p.y) / TileHeight), 0, Math.Max(0, NumTilesHigh - 1));
        return new Vector2(x, y);
    }

    public Vector2 GetPointByWorldPosition(Vector3 p)
    {
        var local = transform.InverseTransformPoint(p);
        return GetPointByLocalPosition(new Vector2(local.x, local.y));
    }

    /// <summary>The world position of the cell's centre.</summary>
    public Vector3 GetWorldPositionByPoint(int x, int y) =>
        transform.position + new Vector3((x + 0.5f) * TileWidthInPixelScaled(), -(y + 0.5f) * TileHeightInPixelScaled(), 0f);

    public MapNode? GetNodeFromPosition(int x, int y) => m_grid?.GetNodeFromPosition(x, y);

    public MapNode? GetNodeFromPosition(Vector2 point) => GetNodeFromPosition((int)point.x, (int)point.y);

    public List<MapNode> GetNearbyWalkableNode4(int x, int y) => m_grid?.GetNearbyWalkableNode4(x, y) ?? [];

    public List<MapNode> GetNearbyWalkableNode(int x, int y) => m_grid?.GetNearbyWalkableNode(x, y) ?? [];

    public MapNode? GetNearbyWalkableNodeByDir(int x, int y, int dir) => m_grid?.GetNearbyWalkableNodeByDir(x, y, dir);

    public MapNode? GetUnwalkableNodeByDir(int x, int y, int dir) => m_grid?.GetUnwalkableNodeByDir(x, y, dir);

    public void SetNodeWalkable(int x, int y, bool v) => GetNodeFromPosition(x, y)?.SetWalkable(v);

    public bool GetNodeWalkable(int x, int y) => GetNodeFromPosition(x, y)?.walkable ?? false;

    public bool GetNodeSea(int x, int y) => GetNodeFromPosition(x, y)?.sea ?? false;

    public List<MapNode>? FindPath(Vector2 start, Vector2 end) => FindPath(GetNodeFromPosition(start), GetNodeFromPosition(end));

    /// <summary>
    /// A path from the first step after <paramref name="start"/> to <paramref name="end"/>; none for
    /// a missing or blocked end and for a path to the start itself. An excepted end is reachable.
    /// </summary>
    public List<MapNode>? FindPath(MapNode? start, MapNode? end)
    {
        if (m_grid is null || start is null || end is null || !end.walkable) return null;
        if (start.x == end.x && start.y == end.y) return null;
        if (!m_grid.IsExcept(end.x, end.y)) return AStar.FindPath(start, end, m_grid);
        m_grid.RemoveExcept(end.x, end.y);
        try
        {
            return AStar.FindPath(start, end, m_grid);
        }
        finally
        {
            m_grid.AddExcept(end.x, end.y);
        }
    }

    public void UpdateBoatPosition(bool visible, int x, int y)
    {
        if (m_grid is null) return;
        m_grid.IsBoatVisible = visible;
        m_grid.BoatX = x;
        m_grid.BoatY = y;
    }

    public void AddExceptPoint(int x, int y) => m_grid?.AddExcept(x, y);

    public bool PointIsValid(int x, int y) => polygons is null || polygons.IsContains(x, y);

    public Vector2? RandomValidPoint() => polygons?.RandPoint(MetaType.None) is { } p ? p.ToVector2() : null;

    public bool IsCurrentMainlandBorderContains(int x, int y, int bx, int by) => polygons?.IsCurrentMainlandBorderContains(x, y, bx, by) ?? false;

    public Vector2? GetAreaBorderPoint(int x, int y) => polygons?.GetBorderPoint(x, y) is { } p ? p.ToVector2() : null;

    public void OnPointerDown(PointerEventData eventData) => PressAt(WorldPoint(eventData, eventData.pressPosition));

    public void OnPointerUp(PointerEventData eventData) => ReleaseAt(WorldPoint(eventData, eventData.position));

    /// <summary>A press at a world position: remembers the cell's node until the release.</summary>
    public void PressAt(Vector3 world)
    {
        mEndNode = GetNodeFromPosition(GetPointByWorldPosition(world));
        mPointerDown = true;
    }

    /// <summary>A release: a tap when it falls on the pressed cell's node (both none counts too).</summary>
    public void ReleaseAt(Vector3 world)
    {
        if (!mPointerDown) return;
        mPointerDown = false;
        var cell = GetPointByWorldPosition(world);
        if (GetNodeFromPosition(cell) == mEndNode) clickHandler?.Invoke(cell);
    }

    private static Vector3 WorldPoint(PointerEventData eventData, Vector2 screen)
    {
        var camera = eventData.pointerPressRaycast.module?.eventCamera ?? Camera.main;
        return camera is null ? Vector3.zero : camera.ScreenToWorldPoint(new Vector3(screen.x, screen.y, 0f));
    }
}
