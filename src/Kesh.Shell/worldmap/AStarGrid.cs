using Kesh.Shell.Dungeon;

namespace Kesh.Shell.WorldMap;

/// <summary>
/// A rectangular grid of nodes for path finding, with the player's boat, excepted cells, fixed
/// step prices and optionally the map's regions. <see cref="flipY"/> is the sign of every vertical
/// step: +1 for map terrain, -1 for dungeon grids.
/// </summary>
public sealed class AStarGrid
{
    /// <summary>The price of stepping between kinds anywhere but into the sea at the boat.</summary>
    public const int CrossingCost = 999999;

    public readonly int sizeX;
    public readonly int sizeY;
    public readonly int flipY;
    private readonly Node[] nodes;
    private readonly IMapRegions? polygons;
    private bool boatVisible;
    private int boatx;
    private int boaty;
    private HashSet<Vector2Int>? exceptList;
    private Dictionary<Vector2Int, int>? estimates;

    // Reused by every search on this grid.
    internal readonly NodeHeap openHeap;
    internal int searchStamp;

    /// <summary>From a dungeon floor: empty and wall cells are blocked, everything else open.</summary>
    public AStarGrid(Grid<TileType> grid)
    {
        sizeX = Math.Max(0, grid.SizeX);
        sizeY = Math.Max(0, grid.SizeY);
        flipY = -1;
        nodes = new Node[sizeX * sizeY];
        for (int y = 0; y < sizeY; y++)
        {
            for (int x = 0; x < sizeX; x++)
            {
                TileType cell = grid.GetItem(x, y);
                var meta = cell is TileType.Empty or TileType.Wall ? MetaType.Block : MetaType.None;
                nodes[x + y * sizeX] = new Node(x, y, meta);
            }
        }
        openHeap = new NodeHeap(nodes.Length);
    }

    public AStarGrid(int sizeX, int sizeY, MetaType[]? metas) : this(sizeX, sizeY, metas, null) { }

    public AStarGrid(int sizeX, int sizeY, MetaType[]? metas, IMapRegions? polygons)
    {
        this.sizeX = Math.Max(0, sizeX);
        this.sizeY = Math.Max(0, sizeY);
        flipY = 1;
        this.polygons = polygons;
        nodes = new Node[this.sizeX * this.sizeY];
        bool useMetas = metas != null && metas.Length >= nodes.Length;
        for (int y = 0; y < this.sizeY; y++)
        {
            for (int x = 0; x < this.sizeX; x++)
            {
                int i = x + y * this.sizeX;
                nodes[i] = new Node(x, y, useMetas ? metas![i] : MetaType.None);
            }
        }
        openHeap = new NodeHeap(nodes.Length);
    }

    public bool IsBoatVisible
    {
        get => boatVisible;
        set => boatVisible = value;
    }

    public int BoatX
    {
        get => boatx;
        set => boatx = value;
    }

    public int BoatY
    {
        get => boaty;
        set => boaty = value;
    }

    public IMapRegions? Polygons => polygons;

    public bool IsPolygonValid => polygons != null;

    public Node[] GetNodes() => nodes;

    public Node? GetNodeFromPosition(int x, int y) =>
        x >= 0 && y >= 0 && x < sizeX && y < sizeY ? nodes[x + y * sizeX] : null;

    private Node? WalkableAt(int x, int y) => GetNodeFromPosition(x, y) is { walkable: true } node ? node : null;

    /// <summary>The neighbours a search considers, in search order; excepted cells are left out.</summary>
    public List<Node> GetConnections(Node node)
    {
        var connections = new List<Node>(4);
        Span<Node?> found = new Node?[4];
        int count = Connections(node, found);
        for (int i = 0; i < count; i++) connections.Add(found[i]!);
        return connections;
    }

    internal int Connections(Node node, Span<Node?> found)
    {
        int count = 0;
        AddConnection(node.x - 1, node.y, found, ref count);
        AddConnection(node.x, node.y - flipY, found, ref count);
        AddConnection(node.x, node.y + flipY, found, ref count);
        AddConnection(node.x + 1, node.y, found, ref count);
        return count;
    }

    private void AddConnection(int x, int y, Span<Node?> found, ref int count)
    {
        if (x < 0 || y < 0 || x >= sizeX || y >= sizeY) return;
        if (exceptList != null && exceptList.Count > 0 && exceptList.Contains(new Vector2Int(x, y))) return;
        found[count++] = nodes[x + y * sizeX];
    }

    public List<Node> GetNearbyWalkableNode4(int x, int y)
    {
        var result = new List<Node>(4);
        AddIfWalkable(result, x, y + flipY);
        AddIfWalkable(result, x, y - flipY);
        AddIfWalkable(result, x - 1, y);
        AddIfWalkable(result, x + 1, y);
        return result;
    }

    private static readonly Vector2Int[] Rays =
        [new(0, 1), new(0, -1), new(-1, 0), new(1, 0), new(-1, 1), new(1, 1), new(-1, -1), new(1, -1)];

    /// <summary>Walkable nodes on eight rays from the cell, at the nearest distance (1 to 4) that has any.</summary>
    public List<Node> GetNearbyWalkableNode(int x, int y)
    {
        var result = new List<Node>();
        for (int d = 1; d <= 4 && result.Count == 0; d++)
        {
            foreach (Vector2Int ray in Rays) AddIfWalkable(result, x + ray.x * d, y + ray.y * d * flipY);
        }
        return result;
    }

    private void AddIfWalkable(List<Node> result, int x, int y)
    {
        if (WalkableAt(x, y) is Node node) result.Add(node);
    }

    /// <summary>The walkable node one step away: 1 along +flipY, 2 left, 3 along -flipY, 4 right; otherwise the cell itself.</summary>
    public Node? GetNearbyWalkableNodeByDir(int x, int y, int dir)
    {
        (int dx, int dy) = dir switch
        {
            1 => (0, flipY),
            2 => (-1, 0),
            3 => (0, -flipY),
            4 => (1, 0),
            _ => (0, 0),
        };
        return WalkableAt(x + dx, y + dy);
    }

    /// <summary>
    /// Walks from the cell (1 along -flipY, 2 right, 3 along +flipY, 4 left) to the first blocked or
    /// sea node; at the grid's edge, the last node inside.
    /// </summary>
    public Node? GetUnwalkableNodeByDir(int x, int y, int dir)
    {
        (int dx, int dy) = dir switch
        {
            1 => (0, -flipY),
            2 => (1, 0),
            3 => (0, flipY),
            4 => (-1, 0),
            _ => (0, 0),
        };
        if (dx == 0 && dy == 0) return null;
        while (true)
        {
            Node? next = GetNodeFromPosition(x + dx, y + dy);
            if (next == null) return GetNodeFromPosition(x, y);
            if (!next.walkable || next.sea) return next;
            x += dx;
            y += dy;
        }
    }

    public string PolygonIdOf(int x, int y) => polygons?.PolygonIdOf(x, y) ?? "";

    public MetaType PolygonTypeOf(string id) => polygons?.PolygonTypeOf(id) ?? MetaType.Block;

    public List<string>? GetConnectionPolygons(int x1, int y1, int x2, int y2) => polygons?.ConnectionPath(x1, y1, x2, y2);

    public Node? GetBoatNode() => boatVisible ? GetNodeFromPosition(boatx, boaty) : null;

    public void AddExcept(int x, int y) => (exceptList ??= new HashSet<Vector2Int>()).Add(new Vector2Int(x, y));

    public bool IsExcept(int x, int y) => exceptList != null && exceptList.Contains(new Vector2Int(x, y));

    public void RemoveExcept(int x, int y) => exceptList?.Remove(new Vector2Int(x, y));

    /// <summary>Fixes the price of stepping into the cell; the first value given stays.</summary>
    public void AddEstimate(int x, int y, int v) => (estimates ??= new Dictionary<Vector2Int, int>()).TryAdd(new Vector2Int(x, y), v);

    public bool IsEstimated(int x, int y) => estimates != null && estimates.ContainsKey(new Vector2Int(x, y));

    public int GetEstimateValue(int x, int y) =>
        estimates != null && estimates.TryGetValue(new Vector2Int(x, y), out int v) ? v : 0;

    /// <summary>Step price from a to b, and the estimate from a node toward a target b.</summary>
    internal int GetEstimate(Node a, Node b)
    {
        if (a.Meta != b.Meta && (b.Meta != MetaType.Sea || b.x != boatx || b.y != boaty)) return CrossingCost;
        if (estimates != null && estimates.Count > 0 && estimates.TryGetValue(new Vector2Int(b.x, b.y), out int fixedCost)) return fixedCost;
        return Math.Abs(a.x - b.x) + Math.Abs(a.y - b.y);
    }

    /// <summary>Whether a search may move into <paramref name="to"/>: the sea is entered only at a shown boat.</summary>
    internal bool Walkable(Node from, Node to)
    {
        if (!to.walkable) return false;
        if (!to.sea || from.sea) return true;
        return boatVisible && to.x == boatx && to.y == boaty;
    }

    /// <summary>Whether a region path is allowed: its first sea must be the one the shown boat lies in.</summary>
    internal bool Walkable(List<string> regionPath)
    {
        if (polygons == null) return false;
        if (regionPath.Count <= 1) return true;
        for (int i = 1; i < regionPath.Count; i++)
        {
            if (polygons.PolygonTypeOf(regionPath[i]) != MetaType.Sea) continue;
            return boatVisible && polygons.PolygonIdOf(boatx, boaty) == regionPath[i];
        }
        return true;
    }
}
