/*
 * Times three path searches over the same grid and the same two end nodes, once for each layout.
 * Setup builds the grid and runs all three searches before any timing starts. It throws if their
 * results disagree, so the timings compare searches that solve the same problem.
 */
using BenchmarkDotNet.Attributes;
using Kesh.Shell.Tests.WorldMap;
using Kesh.Shell.WorldMap;

namespace Kesh.Benchmarks.Dungeon;

/// <summary>
/// Corner to corner on a 512x512 open grid and a 511x511 maze: our heap-based search against a
/// textbook one on .NET's priority queue and against the literal linear-scan open list.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PathBenchmarks
{
    private AStarGrid grid = null!;
    private Node start = null!;
    private Node target = null!;
    private TextbookAStar textbook = null!;

    [Params("open512", "maze511")]
    public string Layout = "open512";

    [GlobalSetup]
    public void Setup()
    {
        int size = Layout == "open512" ? 512 : 511;
        var metas = Layout == "open512" ? TestGrids.Open(size) : TestGrids.Maze(size, 1);
        grid = new AStarGrid(size, size, metas);
        int first = Layout == "open512" ? 0 : 1;
        start = grid.GetNodeFromPosition(first, first)!;
        // The open grid is crossed from (0, 0) to (511, 511), the maze from (1, 1) to (509, 509),
        // one cell inside its edge.
        target = grid.GetNodeFromPosition(size - 1 - first, size - 1 - first)!;
        textbook = new TextbookAStar(grid);

        string ours = TestGrids.Describe(AStar._FindPath(start, target, grid));
        string literal = TestGrids.Describe(LiteralAStar.FindPath(start, target, grid));
        if (ours != literal) throw new InvalidOperationException($"{Layout}: the heap and the literal open list found different paths");
        var book = textbook.FindPath(start, target);
        // Only the number of steps is compared here, since a search that breaks ties differently
        // may return other cells.
        if (book == null || book.Count != ours.Split(' ').Length) throw new InvalidOperationException($"{Layout}: the textbook search found a path of another length");
    }

    [Benchmark(Baseline = true)]
    public List<Node>? Heap() => AStar._FindPath(start, target, grid);

    [Benchmark]
    public List<Node>? Textbook() => textbook.FindPath(start, target);

    [Benchmark]
    public List<Node>? LiteralScan() => LiteralAStar.FindPath(start, target, grid);
}
