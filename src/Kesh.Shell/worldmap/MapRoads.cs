using Kesh.Shell.Dungeon;
using Kesh.Engine;

namespace Kesh.Shell.WorldMap;

/// <summary>
/// Roads between the map's buildings: each building is joined to the nearest other building that
/// can be reached over open land within <see cref="MaxLength"/> steps, along a shortest way.
/// Roads never cross the sea or mountains.
/// </summary>
public static class MapRoads
{
    public const int MaxLength = 64;

    private static readonly (int Dx, int Dy)[] Steps = [(0, -1), (1, 0), (0, 1), (-1, 0)];

    /// <summary>The road cells (index x + y * width), buildings included where a road reaches them.</summary>
    public static HashSet<int> Between(MetaType[] nodes, int width, int height, IReadOnlyCollection<Vector2Int> buildings)
    {
        var roads = new HashSet<int>();
        var targets = new HashSet<int>();
        foreach (var b in buildings)
            if (Inside(b.x, b.y, width, height) && nodes[b.x + b.y * width] == MetaType.None) targets.Add(b.x + b.y * width);
        var parent = new int[width * height];
        var distance = new int[width * height];
        var queue = new Queue<int>();
        foreach (int start in targets)
        {
            Array.Fill(parent, -1);
            Array.Fill(distance, -1);
            queue.Clear();
            queue.Enqueue(start);
            distance[start] = 0;
            int found = -1;
            while (queue.Count > 0 && found < 0)
            {
                int at = queue.Dequeue();
                if (distance[at] >= MaxLength) continue;
                int x = at % width, y = at / width;
                foreach (var (dx, dy) in Steps)
                {
                    int nx = x + dx, ny = y + dy;
                    if (!Inside(nx, ny, width, height)) continue;
                    int next = nx + ny * width;
                    if (distance[next] >= 0 || nodes[next] != MetaType.None) continue;
                    distance[next] = distance[at] + 1;
                    parent[next] = at;
                    if (targets.Contains(next))
                    {
                        found = next;
                        break;
                    }
                    queue.Enqueue(next);
                }
            }
            for (int at = found; at >= 0; at = parent[at]) roads.Add(at);
        }
        return roads;
    }

    private static bool Inside(int x, int y, int width, int height) => x >= 0 && y >= 0 && x < width && y < height;
}
