namespace Kesh.Shell.WorldMap;

/// <summary>
/// Picks the ground tile of a map cell from its eight neighbours, so the coast is drawn as beaches,
/// shallows and their corners rather than square cells. The names are those of the world tile
/// sheet: "coast_land_{mask}" or "coast_sea_{mask}" where a bit (0..7 = N, NE, E, SE, S, SW, W, NW)
/// is set for a neighbour of the other kind, "land" and "sea" (with a few variants) inland and at
/// open sea. Mountains count as land here; cells beyond the map's edge count as the cell's own kind.
/// </summary>
public static class GroundTiles
{
    public const int North = 1, NorthEast = 2, East = 4, SouthEast = 8, South = 16, SouthWest = 32, West = 64, NorthWest = 128;

    private static readonly (int Dx, int Dy)[] Around = [(0, -1), (1, -1), (1, 0), (1, 1), (0, 1), (-1, 1), (-1, 0), (-1, -1)];
    private static readonly string[] LandNames = Names("coast_land_");
    private static readonly string[] SeaNames = Names("coast_sea_");
    private static readonly string[] LandVariants = ["land_1", "land_2", "land_3"];
    private static readonly string[] SeaVariants = ["sea_1", "sea_2"];

    /// <summary>
    /// A diagonal neighbour changes nothing when an orthogonal one beside it already is of the other
    /// kind (the nearer edge decides the band there), so its bit is dropped: 47 masks remain.
    /// </summary>
    public static int Reduce(int mask)
    {
        for (int d = 1; d < 8; d += 2)
        {
            int before = 1 << (d - 1), after = 1 << ((d + 1) % 8);
            if ((mask & (before | after)) != 0) mask &= ~(1 << d);
        }
        return mask;
    }

    /// <summary>Every distinct reduced mask, in ascending order.</summary>
    public static IEnumerable<int> Masks() => Enumerable.Range(0, 256).Select(Reduce).Distinct().Order();

    public static bool IsSea(MetaType kind) => kind == MetaType.Sea;

    /// <summary>The reduced mask of the neighbours of (x, y) whose kind (sea or not) differs from the cell's; row 0 on top.</summary>
    public static int Mask(MetaType[] nodes, int width, int height, int x, int y)
    {
        bool sea = IsSea(nodes[x + y * width]);
        int mask = 0;
        for (int k = 0; k < 8; k++)
        {
            int nx = x + Around[k].Dx, ny = y + Around[k].Dy;
            if (nx < 0 || ny < 0 || nx >= width || ny >= height) continue;
            if (IsSea(nodes[nx + ny * width]) != sea) mask |= 1 << k;
        }
        return Reduce(mask);
    }

    /// <summary>The sprite name of the cell's ground tile.</summary>
    public static string Name(MetaType[] nodes, int width, int height, int x, int y)
    {
        bool sea = IsSea(nodes[x + y * width]);
        int mask = Mask(nodes, width, height, x, y);
        if (mask != 0) return sea ? SeaNames[mask] : LandNames[mask];
        // Variants are few and scattered, so the open ground does not look stamped.
        float h = CellHash(x, y, 17);
        if (sea) return h < 0.85f ? "sea" : SeaVariants[(int)((h - 0.85f) / 0.15f * SeaVariants.Length) % SeaVariants.Length];
        return h < 0.55f ? "land" : LandVariants[(int)((h - 0.55f) / 0.45f * LandVariants.Length) % LandVariants.Length];
    }

    /// <summary>The ground tile of every cell (index x + y * width, row 0 on top).</summary>
    public static string[] Names(MetaType[] nodes, int width, int height)
    {
        if (width <= 0 || height <= 0 || nodes.Length != width * height)
            throw new ArgumentException($"{nodes.Length} terrain cells do not make a {width} x {height} map", nameof(nodes));
        var names = new string[width * height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                names[x + y * width] = Name(nodes, width, height, x, y);
        return names;
    }

    /// <summary>Every ground sprite name a map can ask for.</summary>
    public static IEnumerable<string> AllNames()
    {
        yield return "land";
        foreach (var v in LandVariants) yield return v;
        yield return "sea";
        foreach (var v in SeaVariants) yield return v;
        foreach (int mask in Masks())
        {
            if (mask == 0) continue;
            yield return LandNames[mask];
            yield return SeaNames[mask];
        }
    }

    /// <summary>A stable value in 0..1 for a cell, the same on every run.</summary>
    public static float CellHash(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }

    private static string[] Names(string prefix)
    {
        var names = new string[256];
        for (int m = 0; m < 256; m++) names[m] = prefix + m.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return names;
    }
}
