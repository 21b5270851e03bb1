using Kesh.Shell.WorldMap;

namespace Kesh.Benchmarks.Dungeon;

/// <summary>
/// A textbook A* over the same grid rules, on .NET's priority queue with stale entries skipped
/// instead of decreased. Ordered by f, then h, then (with <c>firstComeFirst</c>) the order in
/// which nodes were first queued, which is the order the shell's search keeps; without it, ties
/// fall as the queue happens to leave them. Its scratch arrays are reused across searches.
/// </summary>
public sealed class TextbookAStar
{
    private readonly record struct Priority(long Key, int Sequence) : IComparable<Priority>
    {
        public int CompareTo(Priority other) => Key != other.Key ? Key.CompareTo(other.Key) : Sequence.CompareTo(other.Sequence);
    }

    private readonly AStarGrid grid;
    private readonly Node[] nodes;
    private readonly int[] g;
    private readonly int[] parent;
    private readonly int[] seen;
    private readonly int[] closed;
    private readonly int[] firstQueued;
    private readonly PriorityQueue<int, Priority> open = new();
    private readonly bool firstComeFirst;
    private int stamp;

    public TextbookAStar(AStarGrid grid, bool firstComeFirst)
    {
        this.firstComeFirst = firstComeFirst;
        this.grid = grid;
        nodes = grid.GetNodes();
        g = new int[nodes.Length];
        parent = new int[nodes.Length];
        seen = new int[nodes.Length];
        closed = new int[nodes.Length];
        firstQueued = new int[nodes.Length];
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
        int sequence = 0;
        firstQueued[s] = sequence++;
        open.Enqueue(s, Key(0, grid.GetEstimate(start, target), 0));
        Span<Node?> connections = new Node?[4];
        while (open.TryDequeue(out int current, out _))
        {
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
                if (seen[n] != stamp) firstQueued[n] = sequence++;
                seen[n] = stamp;
                g[n] = cost;
                parent[n] = current;
                int h = grid.GetEstimate(next, target);
                open.Enqueue(n, Key(cost + h, h, firstQueued[n]));
            }
        }
        return null;
    }

    private Priority Key(int f, int h, int sequence) =>
        new(((long)f << 32) | (uint)(h ^ int.MinValue), firstComeFirst ? sequence : 0);

    private List<Node> Retrace(int s, int t)
    {
        var path = new List<Node>();
        for (int i = t; i != s; i = parent[i]) path.Add(nodes[i]);
        path.Reverse();
        return path;
    }
}
