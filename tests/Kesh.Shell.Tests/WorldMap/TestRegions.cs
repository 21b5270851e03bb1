/*
 * Labels the terrain once, in the constructor, and then answers lookups from the stored tables. A
 * flood fill gives connected cells of one kind a shared id, and a second pass over the finished
 * labels records which regions touch. ConnectionPath turns two cells into region ids and lets
 * Search walk the borders, returning the first chain found, which need not be the shortest.
 */
using Kesh.Shell.WorldMap;

namespace Kesh.Shell.Tests.WorldMap;

/// <summary>
/// A small region set: the 4-connected areas of equal kind (blocked cells belong to none), each
/// bordering the areas next to it, searched depth first along the borders in discovery order.
/// </summary>
public sealed class TestRegions : IMapRegions
{
    private readonly int sizeX;
    private readonly int sizeY;
    private readonly string[] regionOf;
    private readonly Dictionary<string, MetaType> kinds = new();
    private readonly Dictionary<string, List<string>> borders = new();

    public TestRegions(int sizeX, int sizeY, MetaType[] metas)
    {
        this.sizeX = sizeX;
        this.sizeY = sizeY;
        regionOf = new string[metas.Length];
        Array.Fill(regionOf, "");
        for (int i = 0; i < metas.Length; i++)
        {
            if (metas[i] == MetaType.Block || regionOf[i] != "") continue;
            string id = "r" + kinds.Count;
            kinds[id] = metas[i];
            borders[id] = new List<string>();
            var queue = new Queue<int>();
            queue.Enqueue(i);
            regionOf[i] = id;
            while (queue.Count > 0)
            {
                int c = queue.Dequeue();
                foreach (int n in Neighbours(c))
                {
                    if (metas[n] != metas[i] || regionOf[n] != "") continue;
                    // Labelling on enqueue rather than on dequeue keeps a cell from entering the
                    // queue twice.
                    regionOf[n] = id;
                    queue.Enqueue(n);
                }
            }
        }
        // This must wait until labelling is complete, because an unlabelled neighbour looks like a
        // blocked one and its border would be lost. Both directions get recorded, since each side
        // is visited in turn.
        for (int i = 0; i < metas.Length; i++)
        {
            if (regionOf[i] == "") continue;
            foreach (int n in Neighbours(i))
            {
                string a = regionOf[i], b = regionOf[n];
                if (b != "" && b != a && !borders[a].Contains(b)) borders[a].Add(b);
            }
        }
    }

    /// <summary>
    /// The order left, up, right, down decides the order of borders and so which path Search finds
    /// first. The x tests stop wrapping between rows: at width 4, cell 4 has x = 0 and must not
    /// reach cell 3.
    /// </summary>
    private IEnumerable<int> Neighbours(int i)
    {
        int x = i % sizeX, y = i / sizeX;
        if (x > 0) yield return i - 1;
        if (y > 0) yield return i - sizeX;
        if (x < sizeX - 1) yield return i + 1;
        if (y < sizeY - 1) yield return i + sizeX;
    }

    public string PolygonIdOf(int x, int y) =>
        x >= 0 && y >= 0 && x < sizeX && y < sizeY ? regionOf[x + y * sizeX] : "";

    public MetaType PolygonTypeOf(string id) => kinds.TryGetValue(id, out MetaType m) ? m : MetaType.Block;

    /// <summary>
    /// Returns null when the start has no region, and an empty list when no chain reaches the goal.
    /// A goal without a region has the id "", which matches no region, so it also ends in an empty
    /// list.
    /// </summary>
    public List<string>? ConnectionPath(int x1, int y1, int x2, int y2)
    {
        string start = PolygonIdOf(x1, y1);
        if (start == "") return null;
        var path = new List<string> { start };
        if (!Search(start, PolygonIdOf(x2, y2), path)) path.Clear();
        return path;
    }

    /// <summary>
    /// Expects path to end with region. On success path holds the whole chain; on failure it is as
    /// it was on entry. Regions are barred only while on the current path, which prevents cycles
    /// but lets another branch try them again.
    /// </summary>
    private bool Search(string region, string goal, List<string> path)
    {
        if (region == goal) return true;
        var onPath = new HashSet<string>(path);
        foreach (string next in borders[region])
        {
            if (onPath.Contains(next)) continue;
            path.Add(next);
            if (Search(next, goal, path)) return true;
            path.RemoveAt(path.Count - 1);
        }
        return false;
    }
}
