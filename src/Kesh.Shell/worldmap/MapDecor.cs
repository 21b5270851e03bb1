using Kesh.Shell.Dungeon;
using Kesh.Engine;

namespace Kesh.Shell.WorldMap;

/// <summary>
/// What stands on the ground of each map cell, as sprite names of the world tile sheet: mountains
/// on blocked cells, roads between buildings ("road_{mask}", N 1, E 2, S 4, W 8), a dock on the sea
/// beside each port ("dock_n" .. "dock_w", the side of the land it leaves from), and forest and hills
/// in clusters inland. Coasts and the ground round buildings stay open.
/// </summary>
public static class MapDecor
{
    private static readonly (int Dx, int Dy, string Dock)[] Sides = [(0, -1, "dock_s"), (1, 0, "dock_w"), (0, 1, "dock_n"), (-1, 0, "dock_e")];
    private static readonly string[] RoadNames = Enumerable.Range(0, 16).Select(m => "road_" + m.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    /// <summary>The overlay of every cell (index x + y * width, row 0 on top), none where the ground shows alone.</summary>
    public static string?[] Pick(MetaType[] nodes, int width, int height, IReadOnlyCollection<Vector2Int> buildings)
    {
        if (width <= 0 || height <= 0 || nodes.Length != width * height)
            throw new ArgumentException($"{nodes.Length} terrain cells do not make a {width} x {height} map", nameof(nodes));
        var decor = new string?[width * height];
        var roads = MapRoads.Between(nodes, width, height, buildings);
        var near = new bool[width * height];
        var at = new HashSet<int>();
        foreach (var b in buildings)
        {
            if (b.x < 0 || b.y < 0 || b.x >= width || b.y >= height) continue;
            at.Add(b.x + b.y * width);
            for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                    if (Inside(b.x + dx, b.y + dy, width, height)) near[b.x + dx + (b.y + dy) * width] = true;
        }
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int i = x + y * width;
                var kind = nodes[i];
                if (kind == MetaType.Block) decor[i] = GroundTiles.CellHash(x, y, 29) < 0.6f ? "mountain" : "mountain_1";
                else if (roads.Contains(i)) decor[i] = RoadNames[RoadMask(x, y, width, height, roads, at)];
                else if (kind == MetaType.None && !near[i] && GroundTiles.Mask(nodes, width, height, x, y) == 0) decor[i] = Vegetation(nodes, width, height, x, y);
            }
        }
        foreach (int b in at)
        {
            int x = b % width, y = b / width;
            foreach (var (dx, dy, dock) in Sides)
            {
                int nx = x + dx, ny = y + dy;
                if (!Inside(nx, ny, width, height) || nodes[nx + ny * width] != MetaType.Sea) continue;
                decor[nx + ny * width] = dock;
                break;
            }
        }
        return decor;
    }

    private static int RoadMask(int x, int y, int width, int height, HashSet<int> roads, HashSet<int> buildings)
    {
        int mask = 0;
        for (int k = 0; k < 4; k++)
        {
            var (dx, dy, _) = Sides[k];
            int nx = x + dx, ny = y + dy;
            if (!Inside(nx, ny, width, height)) continue;
            int n = nx + ny * width;
            if (roads.Contains(n) || buildings.Contains(n)) mask |= 1 << k;
        }
        return mask;
    }

    /// <summary>Forest in patches of smooth noise and a few lone groves; hills in the foothills of mountains and here and there elsewhere.</summary>
    private static string? Vegetation(MetaType[] nodes, int width, int height, int x, int y)
    {
        float forest = Noise(x, y, 9f, 41);
        float grove = GroundTiles.CellHash(x, y, 43);
        if (forest > 0.58f || grove < 0.025f) return grove < 0.5f ? "forest" : "forest_1";
        bool foothill = false;
        for (int dy = -2; dy <= 2 && !foothill; dy++)
            for (int dx = -2; dx <= 2 && !foothill; dx++)
                foothill = Inside(x + dx, y + dy, width, height) && nodes[x + dx + (y + dy) * width] == MetaType.Block;
        float h = GroundTiles.CellHash(x, y, 47);
        if (foothill ? h < 0.45f : (Noise(x, y, 13f, 53) > 0.66f && h < 0.5f) || h < 0.015f) return "hills";
        return null;
    }

    private static float Noise(int x, int y, float cell, int seed)
    {
        float fx = x / cell, fy = y / cell;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        tx = tx * tx * (3f - 2f * tx);
        ty = ty * ty * (3f - 2f * ty);
        float a = GroundTiles.CellHash(x0, y0, seed), b = GroundTiles.CellHash(x0 + 1, y0, seed);
        float c = GroundTiles.CellHash(x0, y0 + 1, seed), d = GroundTiles.CellHash(x0 + 1, y0 + 1, seed);
        return a + (b - a) * tx + (c - a) * ty + (a - b - c + d) * tx * ty;
    }

    private static bool Inside(int x, int y, int width, int height) => x >= 0 && y >= 0 && x < width && y < height;
}
