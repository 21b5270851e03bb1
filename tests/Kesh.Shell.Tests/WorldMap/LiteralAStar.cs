using Kesh.Shell.WorldMap;

namespace Kesh.Shell.Tests.WorldMap;

/// <summary>
/// The core search with its open list kept as a plain list and scanned front to back for the
/// lowest f, then h, then the earliest entry. The reference the heap-based search must match.
/// </summary>
public static class LiteralAStar
{
    public static List<Node>? FindPath(Node start, Node target, AStarGrid grid)
    {
        start.parent = null;
        target.parent = null;
        var open = new List<Node> { start };
        var closed = new HashSet<Node>();
        while (open.Count > 0)
        {
            Node current = open[0];
            for (int i = 1; i < open.Count; i++)
            {
                Node n = open[i];
                if (n.fCost < current.fCost || (n.fCost == current.fCost && n.hCost < current.hCost)) current = n;
            }
            open.Remove(current);
            closed.Add(current);
            if (current == target)
            {
                var path = new List<Node>();
                for (Node? n = target; n != null && n != start; n = n.parent) path.Add(n);
                path.Reverse();
                return path;
            }
            foreach (Node neighbour in grid.GetConnections(current))
            {
                if (!grid.Walkable(current, neighbour) || closed.Contains(neighbour)) continue;
                int g = unchecked(current.gCost + grid.GetEstimate(current, neighbour) + neighbour.cost);
                bool isOpen = open.Contains(neighbour);
                if (g >= neighbour.gCost && isOpen) continue;
                neighbour.gCost = g;
                neighbour.hCost = grid.GetEstimate(neighbour, target);
                neighbour.parent = current;
                if (!isOpen) open.Add(neighbour);
            }
        }
        return null;
    }
}
