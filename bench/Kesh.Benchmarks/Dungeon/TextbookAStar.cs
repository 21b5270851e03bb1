/*
 * Finds a cheapest-first path by working on node indexes instead of node objects. FindPath takes
 * indexes from the queue, closes them, queues their cheaper neighbours, and hands over to Retrace
 * once the target is taken out. The arrays and the queue are shared by all searches on an
 * instance, so searches on it must not overlap.
 */
using Kesh.Shell.WorldMap;

namespace Kesh.Benchmarks.Dungeon;

/// <summary>
/// A textbook A* over the same grid rules, on .NET's priority queue with stale entries skipped
/// instead of decreased. Its scratch arrays are reused across searches.
/// </summary>
public sealed class TextbookAStar
{
    private readonly AStarGrid grid;
    private readonly Node[] nodes;
    private readonly int[] g;
    private readonly int[] parent;
    private readonly int[] seen;
    private readonly int[] closed;
    private readonly PriorityQueue<int, long> open = new();
    /// <summary>
    /// Raised once per search; an entry in seen or closed counts only if it equals this number,
    /// which spares clearing the arrays.
    /// </summary>
    private int stamp;

    public TextbookAStar(AStarGrid grid)
    {
        this.grid = grid;
        nodes = grid.GetNodes();
        g = new int[nodes.Length];
        parent = new int[nodes.Length];
        seen = new int[nodes.Length];
        closed = new int[nodes.Length];
    }

    private int Index(Node n) => n.x + n.y * grid.sizeX;

    public List<Node>? FindPath(Node start, Node target)
    {
        stamp++;
        open.Clear();
        int s = Index(start), t = Index(target);
        g[s] = 0;
        seen[s] = stamp;
        parent[s] = -1;
        open.Enqueue(s, Key(0, grid.GetEstimate(start, target)));
        Span<Node?> connections = new Node?[4];
        while (open.TryDequeue(out int current, out _))
        {
            // A node is queued again whenever its cost drops, so later, dearer copies are dropped
            // here.
            if (closed[current] == stamp) continue;
            closed[current] = stamp;
            if (current == t) return Retrace(s, t);
            Node node = nodes[current];
            int count = grid.Connections(node, connections);
            for (int i = 0; i < count; i++)
            {
                Node next = connections[i]!;
                int n = Index(next);
                if (closed[n] == stamp || !grid.Walkable(node, next)) continue;
                int cost = g[current] + grid.GetEstimate(node, next) + next.cost;
                if (seen[n] == stamp && cost >= g[n]) continue;
                seen[n] = stamp;
                g[n] = cost;
                parent[n] = current;
                int h = grid.GetEstimate(next, target);
                open.Enqueue(n, Key(cost + h, h));
            }
        }
        return null;
    }

    /// <summary>
    /// Orders by f, then by h: (10, 4) comes before (10, 6), and both before (11, 0).
    /// </summary>
    private static long Key(int f, int h) => ((long)f << 32) | (uint)h;

    private List<Node> Retrace(int s, int t)
    {
        var path = new List<Node>();
        // The start is left out, so a search from a node to itself gives an empty list.
        for (int i = t; i != s; i = parent[i]) path.Add(nodes[i]);
        path.Reverse();
        return path;
    }
}
