/*
 * Times loading, building and querying the regions of the sample world map. Setup reads the map
 * once, builds the regions, serialises them for the load benchmark and draws a list of start and
 * end cells. Both path benchmarks walk that same list, one through the built regions and the other
 * through the test peer, so their figures can be compared directly.
 */
using BenchmarkDotNet.Attributes;
using Kesh.ContentBuilder;
using Kesh.Shell.Tests.WorldMap;
using Kesh.Shell.WorldMap;

namespace Kesh.Benchmarks.WorldMap;

/// <summary>
/// The sample 256 x 256 world map: what its load costs (reading the stored regions and building the
/// path-finding grid), what building the regions from terrain costs, and 10,000 region-level paths
/// between random land cells, against the tests' plain flood-filled region set.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class RegionBenchmarks
{
    private const int Paths = 10_000;

    private int width;
    private int height;
    private MetaType[] terrain = null!;
    private byte[] stored = null!;
    private TiledPolygons regions = null!;
    private TestRegions peer = null!;
    private (int X1, int Y1, int X2, int Y2)[] pairs = null!;

    [GlobalSetup]
    public void Setup()
    {
        var errors = new List<ContentError>();
        var map = new TmxReader(SampleMap.TmxPath, errors).Read() ?? throw new InvalidOperationException(string.Join("; ", errors));
        (width, height, terrain) = (map.Width, map.Height, map.Terrain);
        regions = MapImport.BuildRegions(width, height, terrain);
        stored = TiledPolygonsJson.Write(regions);
        peer = new TestRegions(width, height, terrain);
        var land = Enumerable.Range(0, terrain.Length).Where(i => terrain[i] == MetaType.None).ToArray();
        // The fixed seed gives the same pairs on each run, which keeps results comparable.
        var random = new Random(5);
        pairs = new (int, int, int, int)[Paths];
        for (int i = 0; i < Paths; i++)
        {
            int a = land[random.Next(land.Length)], b = land[random.Next(land.Length)];
            // Turns a row-by-row cell index into coordinates: at width 256, index 1000 is x = 1000
            // % 256 = 232 and y = 1000 / 256 = 3.
            pairs[i] = (a % width, a / width, b % width, b / width);
        }
    }

    [Benchmark]
    public AStarGrid LoadStoredRegionsAndGrid() => new(width, height, terrain, TiledPolygonsJson.Read(stored));

    [Benchmark]
    public TiledPolygons BuildRegionsFromTerrain() => MapImport.BuildRegions(width, height, terrain);

    /// <summary>
    /// One invocation walks all 10,000 pairs, and this setting makes the reported time that of a
    /// single path.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Paths)]
    public int RegionPaths()
    {
        int n = 0;
        // Adding up the lengths uses each result, so the work cannot be optimised away. A pair
        // without a path would throw here.
        foreach (var (x1, y1, x2, y2) in pairs) n += regions.ConnectionPath(x1, y1, x2, y2)!.Count;
        return n;
    }

    [Benchmark(OperationsPerInvoke = Paths)]
    public int RegionPathsFloodFilledPeer()
    {
        int n = 0;
        foreach (var (x1, y1, x2, y2) in pairs) n += peer.ConnectionPath(x1, y1, x2, y2)!.Count;
        return n;
    }
}
