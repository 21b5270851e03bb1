using Kesh.Shell.Dungeon;

namespace Kesh.Shell.WorldMap;

/// <summary>
/// One region of a map: a land mass or a sea, its cells, the regions it borders and, for land, the
/// sea cells along its coast. The arrays are the stored form; the sets are rebuilt from them on load.
/// </summary>
public sealed class TiledPolygon
{
    public string guid = "";
    public MetaType meta;
    public HashSet<Vector2Int> points = [];
    public HashSet<string>? connections;
    public HashSet<Vector2Int> seaBorder = [];

    public Vector2Int[]? _points;
    public string[]? _connections;
    public Vector2Int[]? _sea_border;

    public TiledPolygon() { }

    public TiledPolygon(MetaType meta, Vector2Int cell, HashSet<string> connections, HashSet<Vector2Int> seaBorder)
    {
        guid = Guid.NewGuid().ToString();
        this.meta = meta;
        points.Add(cell);
        this.connections = connections;
        this.seaBorder = seaBorder;
    }

    /// <summary>Fills each array from its set, once: arrays already written are kept as they are.</summary>
    public void OnBeforeSave()
    {
        if (_points is null && points.Count > 0) _points = [.. points];
        if (_connections is null && connections is { Count: > 0 }) _connections = [.. connections];
        if (_sea_border is null && seaBorder.Count > 0) _sea_border = [.. seaBorder];
    }

    /// <summary>Rebuilds each missing or empty set from its array.</summary>
    public void OnAfterLoad()
    {
        if (_points is { Length: > 0 } && points.Count == 0) points = [.. _points];
        if (_connections is { Length: > 0 } && (connections is null || connections.Count == 0)) connections = [.. _connections];
        if (_sea_border is { Length: > 0 } && seaBorder.Count == 0) seaBorder = [.. _sea_border];
    }

    /// <summary>
    /// The stored coast cell nearest to (x, y); the later one wins a tie. None without stored coast.
    /// </summary>
    public Vector2Int? ShortestPointFrom(int x, int y)
    {
        if (_sea_border is not { Length: > 0 }) return null;
        long best = 9999999;
        Vector2Int? found = null;
        foreach (var c in _sea_border)
        {
            long dx = x - c.x, dy = y - c.y;
            long d = dx * dx + dy * dy;
            if (d > best) continue;
            best = d;
            found = c;
        }
        return found;
    }
}
