/*
 * Builds terrain as flat arrays, with cell (x, y) at index x + y * width, and turns a found path
 * into text so that two searches can be compared as strings. The maze and mixed builders take
 * their choices from a Random, so the same seed or generator state gives the same terrain. The
 * builders share no state and return a new array per call.
 */
using Kesh.Shell.WorldMap;

namespace Kesh.Shell.Tests.WorldMap;

/// <summary>Terrain layouts for searches: open fields, perfect mazes and random land and sea.</summary>
public static class TestGrids
{
    public static MetaType[] Open(int size) => new MetaType[size * size];

    /// <summary>A perfect maze on odd cells (size odd): exactly one way between any two open cells.</summary>
    public static MetaType[] Maze(int size, int seed)
    {
        var metas = new MetaType[size * size];
        Array.Fill(metas, MetaType.Block);
        var random = new Random(seed);
        var stack = new Stack<(int x, int y)>();
        metas[1 + size] = MetaType.None;
        stack.Push((1, 1));
        Span<(int dx, int dy)> dirs = [(2, 0), (-2, 0), (0, 2), (0, -2)];
        var choices = new List<(int, int)>(4);
        while (stack.Count > 0)
        {
            var (x, y) = stack.Peek();
            choices.Clear();
            foreach (var (dx, dy) in dirs)
            {
                int nx = x + dx, ny = y + dy;
                // The bounds keep the outer ring blocked. A cell still blocked has not been
                // reached yet, so carving into it cannot close a loop.
                if (nx > 0 && ny > 0 && nx < size - 1 && ny < size - 1 && metas[nx + ny * size] == MetaType.Block) choices.Add((dx, dy));
            }
            if (choices.Count == 0)
            {
                // At a dead end the walk steps back to the previous cell, which may still have
                // uncarved directions.
                stack.Pop();
                continue;
            }
            var (cx, cy) = choices[random.Next(choices.Count)];
            // Steps are two cells long, so half a step is the wall between: from (1, 1) with (2,
            // 0), this opens (2, 1) and the next line (3, 1).
            metas[x + cx / 2 + (y + cy / 2) * size] = MetaType.None;
            metas[x + cx + (y + cy) * size] = MetaType.None;
            stack.Push((x + cx, y + cy));
        }
        return metas;
    }

    /// <summary>Random blocks and a sea blob, for comparing searches on awkward terrain.</summary>
    public static MetaType[] Mixed(int sizeX, int sizeY, Random random, double blockChance)
    {
        var metas = new MetaType[sizeX * sizeY];
        // The upper bound is exclusive: a width of 10 gives a radius of 1 to 4, and Math.Max keeps
        // the range valid for tiny widths.
        int seaX = random.Next(sizeX), seaY = random.Next(sizeY), seaR = random.Next(1, Math.Max(2, sizeX / 2));
        for (int y = 0; y < sizeY; y++)
        {
            for (int x = 0; x < sizeX; x++)
            {
                int dx = x - seaX, dy = y - seaY;
                if (dx * dx + dy * dy <= seaR * seaR) metas[x + y * sizeX] = MetaType.Sea;
                else if (random.NextDouble() < blockChance) metas[x + y * sizeX] = MetaType.Block;
            }
        }
        return metas;
    }

    /// <summary>
    /// Null gives "none" while an empty path gives an empty string, so "no way" and "already there"
    /// stay distinct.
    /// </summary>
    public static string Describe(List<Node>? path) =>
        path == null ? "none" : string.Join(" ", path.Select(n => n.ToString()));
}
