namespace Kesh.Shell.WorldMap;

/// <summary>
/// 4-connected path finding. The sea is entered only at the shown boat and leaving it costs so much
/// that a search keeps to land when it can; with regions attached, a path that must cross the sea
/// is split into a walk to the boat and a voyage from it.
/// </summary>
public static class AStar
{
    /// <summary>
    /// The nodes from the first step after <paramref name="start"/> up to <paramref name="target"/>;
    /// empty when they are the same node (or the start is the boat and the way leads across the sea);
    /// none when there is no way.
    /// </summary>
    public static List<Node>? FindPath(Node start, Node target, AStarGrid grid)
    {
        if (!target.walkable) return null;
        IMapRegions? regions = grid.Polygons;
        if (regions != null)
        {
            List<string>? regionPath = regions.ConnectionPath(start.x, start.y, target.x, target.y);
            if (regionPath == null || regionPath.Count == 0 || !grid.Walkable(regionPath)) return null;
            for (int i = 1; i < regionPath.Count; i++)
            {
                if (regions.PolygonTypeOf(regionPath[i]) != MetaType.Sea) continue;
                Node? boat = grid.IsBoatVisible ? grid.GetNodeFromPosition(grid.BoatX, grid.BoatY) : null;
                if (boat == null) break;
                List<Node>? toBoat = _FindPath(start, boat, grid);
                if (toBoat == null || toBoat.Count == 0) return toBoat;
                List<Node>? voyage = _FindPath(boat, target, grid);
                if (voyage != null) toBoat.AddRange(voyage);
                return toBoat;
            }
        }
        return _FindPath(start, target, grid);
    }

    /// <summary>
    /// The core search. The open list picks the lowest f, then the lowest h, then the node that
    /// joined it first; the heap keeps that order in O(log n) per step.
    /// </summary>
    internal static List<Node>? _FindPath(Node start, Node target, AStarGrid grid)
    {
        int stamp = ++grid.searchStamp;
        NodeHeap open = grid.openHeap;
        open.Clear();
        int sequence = 0;
        start.parent = null;
        target.parent = null;
        start.openStamp = stamp;
        start.sequence = sequence++;
        open.Push(start);
        Span<Node?> connections = new Node?[4];
        while (open.Count > 0)
        {
            Node current = open.Pop();
            current.closedStamp = stamp;
            if (current == target) return Retrace(start, target);
            int count = grid.Connections(current, connections);
            for (int i = 0; i < count; i++)
            {
                Node neighbour = connections[i]!;
                if (neighbour.closedStamp == stamp || !grid.Walkable(current, neighbour)) continue;
                int g = unchecked(current.gCost + grid.GetEstimate(current, neighbour) + neighbour.cost);
                bool isOpen = neighbour.openStamp == stamp;
                if (isOpen && g >= neighbour.gCost) continue;
                neighbour.gCost = g;
                neighbour.hCost = grid.GetEstimate(neighbour, target);
                neighbour.parent = current;
                if (isOpen)
                {
                    open.Update(neighbour);
                }
                else
                {
                    neighbour.openStamp = stamp;
                    neighbour.sequence = sequence++;
                    open.Push(neighbour);
                }
            }
        }
        return null;
    }

    private static List<Node> Retrace(Node start, Node target)
    {
        var path = new List<Node>();
        for (Node? node = target; node != null && node != start; node = node.parent) path.Add(node);
        path.Reverse();
        return path;
    }
}
