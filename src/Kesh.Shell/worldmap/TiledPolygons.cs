using Kesh.Shell.Dungeon;

namespace Kesh.Shell.WorldMap;

/// <summary>
/// The regions of one map. Every search walks the regions in their stored order and stops at the
/// first match. Regions never share a cell, so a cell index answers "the first region containing
/// a cell" without walking them all.
/// </summary>
public sealed class TiledPolygons : IMapRegions
{
    public int Width;
    public int Height;
    private readonly Dictionary<string, TiledPolygon> _polygons = new(StringComparer.Ordinal);
    private readonly Dictionary<Vector2Int, TiledPolygon> cellIndex = [];

    public TiledPolygons() { }

    public TiledPolygons(int width, int height)
    {
        Width = width;
        Height = height;
    }

    /// <summary>The regions in their stored order.</summary>
    public IReadOnlyDictionary<string, TiledPolygon> Polygons => _polygons;

    /// <summary>Adds a loaded region under its identifier; a later one of the same identifier replaces it.</summary>
    public void Put(string id, TiledPolygon polygon)
    {
        polygon.OnAfterLoad();
        _polygons[id] = polygon;
        foreach (var p in polygon.points) cellIndex.TryAdd(p, polygon);
    }

    public MetaType PolygonTypeOf(string id) => _polygons.TryGetValue(id, out var p) ? p.meta : MetaType.Block;

    public string PolygonIdOf(int x, int y) => RegionOf(x, y)?.guid ?? "";

    public bool IsContains(int x, int y) => RegionOf(x, y) is not null;

    public bool Contains(MetaType m) => _polygons.Values.Any(p => p.meta == m);

    public bool IsCurrentMainlandBorderContains(int x, int y, int bx, int by) =>
        RegionOf(x, y) is { meta: MetaType.None } region && region.seaBorder.Contains(new Vector2Int(bx, by));

    /// <summary>The nearest coast cell of the region containing (x, y), or none.</summary>
    public Vector2Int? GetBorderPoint(int x, int y) => RegionOf(x, y)?.ShortestPointFrom(x, y);

    /// <summary>A random cell of the largest region of kind <paramref name="m"/>, or none.</summary>
    public Vector2Int? RandPoint(MetaType m)
    {
        TiledPolygon? largest = null;
        foreach (var p in _polygons.Values)
        {
            if (p.meta == m && (largest is null || p.points.Count > largest.points.Count)) largest = p;
        }
        if (largest is null) return null;
        return largest.points.ElementAt(new RandomX().Next(0, largest.points.Count));
    }

    public List<string>? ConnectionPath(int x1, int y1, int x2, int y2)
    {
        var start = RegionOf(x1, y1);
        if (start is null) return null;
        var path = new List<string> { start.guid };
        if (!Search(start.guid, new Vector2Int(x2, y2), path)) path.Clear();
        return path;
    }

    // Depth first along the borders in their stored order: the first path found, not the shortest.
    private bool Search(string id, Vector2Int target, List<string> path)
    {
        if (!_polygons.TryGetValue(id, out var region)) return false;
        if (region.points.Contains(target)) return true;
        if (region.connections is null) return false;
        // A failed branch leaves the path as it found it, so the path itself is the snapshot of
        // the regions already on it.
        foreach (var next in region.connections)
        {
            if (path.Contains(next)) continue;
            path.Add(next);
            if (Search(next, target, path)) return true;
            path.RemoveAt(path.Count - 1);
        }
        return false;
    }

    /// <summary>Adds one cell while a map is imported; blocked cells belong to no region.</summary>
    public void Add(int x, int y, MetaType m)
    {
        if (m == MetaType.Block) return;
        var cell = new Vector2Int(x, y);
        TiledPolygon? same = null;
        var neighbours = new HashSet<string>(StringComparer.Ordinal);
        var coast = new HashSet<Vector2Int>();
        foreach (var d in Direction.CARDINAL)
        {
            var p = cell + d;
            if (p.x < 0 || p.y < 0 || p.x >= Width || p.y >= Height) continue;
            // Every neighbour counts, even one of a region already met: a land cell can have
            // several coast cells in one sea.
            if (!cellIndex.TryGetValue(p, out var region)) continue;
            if (region.meta == m)
            {
                if (same is null)
                {
                    region.points.Add(cell);
                    cellIndex[cell] = region;
                    same = region;
                }
                else if (region != same)
                {
                    Union(region, same);
                    same = region;
                }
                continue;
            }
            if (m == MetaType.Sea && region.meta == MetaType.None) region.seaBorder.Add(cell);
            if (m == MetaType.None && region.meta == MetaType.Sea) coast.Add(p);
            neighbours.Add(region.guid);
        }
        if (same is null)
        {
            same = new TiledPolygon(m, cell, neighbours, coast);
            _polygons[same.guid] = same;
            cellIndex[cell] = same;
        }
        else
        {
            (same.connections ??= new HashSet<string>(StringComparer.Ordinal)).UnionWith(neighbours);
            same.seaBorder.UnionWith(coast);
        }
        foreach (var n in neighbours)
        {
            if (n != same.guid && _polygons.TryGetValue(n, out var other)) (other.connections ??= new HashSet<string>(StringComparer.Ordinal)).Add(same.guid);
        }
    }

    /// <summary>Merges <paramref name="second"/> into <paramref name="first"/>; borders to it move to the first.</summary>
    public void Union(TiledPolygon first, TiledPolygon second)
    {
        _polygons.Remove(second.guid);
        foreach (var p in second.points)
        {
            first.points.Add(p);
            cellIndex[p] = first;
        }
        if (second.connections is not null) (first.connections ??= new HashSet<string>(StringComparer.Ordinal)).UnionWith(second.connections);
        first.seaBorder.UnionWith(second.seaBorder);
        foreach (var region in _polygons.Values)
        {
            if (region.connections is null || !region.connections.Remove(second.guid)) continue;
            if (region != first) region.connections.Add(first.guid);
        }
    }

    /// <summary>Writes every region's stored arrays from its sets (arrays already written stay).</summary>
    public void OnBeforeSave()
    {
        foreach (var region in _polygons.Values) region.OnBeforeSave();
    }

    /// <summary>Drops seas that border nothing and entries without an identifier.</summary>
    public void CleanDeadPolygons()
    {
        var dead = _polygons.Where(e => e.Key.Length == 0 || (e.Value.meta == MetaType.Sea && e.Value.connections is not { Count: > 0 })).ToList();
        foreach (var (id, region) in dead)
        {
            _polygons.Remove(id);
            foreach (var p in region.points)
            {
                if (cellIndex.TryGetValue(p, out var owner) && owner == region) cellIndex.Remove(p);
            }
        }
    }

    private TiledPolygon? RegionOf(int x, int y) => cellIndex.GetValueOrDefault(new Vector2Int(x, y));
}
