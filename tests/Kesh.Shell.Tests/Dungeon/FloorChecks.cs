/*
 * Phrases floor rules as checks that return null when the rule holds and a short sentence about
 * the failure otherwise. Expect turns such a sentence into a test failure, prefixed with the
 * caller's context, so a sweep over many seeds names the seed that broke. Floors are indexed [x,
 * y], with the width in dimension 0. IsOpen decides which cells count as walkable, and the
 * connectivity check builds on it.
 */
using Kesh.Shell.Dungeon;

namespace Kesh.Shell.Tests.Dungeon;

/// <summary>Invariants shared by the floor generators' property tests.</summary>
internal static class FloorChecks
{
    public static void Expect(string? failure, string context)
    {
        if (failure != null) Assert.Fail($"{context}: {failure}");
    }

    public static string? RingNotWall(TileType[,] floor)
    {
        int w = floor.GetLength(0), h = floor.GetLength(1);
        for (int x = 0; x < w; x++)
        {
            for (int y = 0; y < h; y++)
            {
                bool ring = x == 0 || y == 0 || x == w - 1 || y == h - 1;
                if (ring && floor[x, y] != TileType.Wall) return $"({x}, {y}) on the outer ring is {floor[x, y]}";
            }
        }
        return null;
    }

    /// <summary>Two slots are never neighbours, not even diagonally.</summary>
    public static string? SlotsTouch(IReadOnlyCollection<Vector2Int> slots)
    {
        // The set makes each neighbour lookup cheap, but it also folds duplicates together, so the
        // same slot listed twice is not reported.
        var set = new HashSet<Vector2Int>(slots);
        foreach (Vector2Int s in slots)
        {
            foreach (Vector2Int d in Direction.ALL)
            {
                if (set.Contains(s + d)) return $"slots {s} and {s + d} touch";
            }
        }
        return null;
    }

    /// <summary>Every open cell reaches every other through open cells (4-neighbourhood).</summary>
    public static string? OpenCellsSplit(TileType[,] floor)
    {
        int w = floor.GetLength(0), h = floor.GetLength(1);
        Vector2Int? first = null;
        int open = 0;
        for (int x = 0; x < w; x++)
        {
            for (int y = 0; y < h; y++)
            {
                if (!IsOpen(floor[x, y])) continue;
                open++;
                first ??= new Vector2Int(x, y);
            }
        }
        // A floor without open cells fails here rather than passing as trivially connected.
        if (first == null) return "no open cell";
        var seen = new bool[w, h];
        var queue = new Queue<Vector2Int>();
        queue.Enqueue(first.Value);
        seen[first.Value.x, first.Value.y] = true;
        int reached = 0;
        while (queue.Count > 0)
        {
            Vector2Int c = queue.Dequeue();
            reached++;
            foreach (Vector2Int d in Direction.CARDINAL)
            {
                Vector2Int n = c + d;
                // The bounds tests must come first, because seen and floor would throw on an index
                // outside the grid.
                if (n.x < 0 || n.y < 0 || n.x >= w || n.y >= h || seen[n.x, n.y] || !IsOpen(floor[n.x, n.y])) continue;
                // Marking a cell when it is queued, not when it is taken out, stops two neighbours
                // from queuing it twice; reached then counts cells once and can be compared with
                // open.
                seen[n.x, n.y] = true;
                queue.Enqueue(n);
            }
        }
        return reached == open ? null : $"only {reached} of {open} open cells are connected";
    }

    public static bool IsOpen(TileType t) => t is TileType.Floor or TileType.Door;

    /// <summary>
    /// The sizes are compared first because Cast flattens the grid: a 2x3 and a 3x2 floor can give
    /// the same sequence of cells.
    /// </summary>
    public static bool SameFloor(TileType[,] a, TileType[,] b) =>
        a.GetLength(0) == b.GetLength(0) && a.GetLength(1) == b.GetLength(1) && a.Cast<TileType>().SequenceEqual(b.Cast<TileType>());

    public static string Draw(TileType[,] floor)
    {
        var text = new System.Text.StringBuilder();
        // y is the outer loop so that a printed line is one row, with y = 0 at the top.
        for (int y = 0; y < floor.GetLength(1); y++)
        {
            for (int x = 0; x < floor.GetLength(0); x++)
            {
                text.Append(floor[x, y] switch { TileType.Wall => '#', TileType.Floor => '.', TileType.Door => '+', TileType.Item => 'o', _ => ' ' });
            }
            text.Append('\n');
        }
        return text.ToString();
    }
}
