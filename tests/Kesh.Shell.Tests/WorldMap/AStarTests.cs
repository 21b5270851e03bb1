/*
 * Checks path finding on small hand-drawn maps, then on many random ones. Map turns rows of text
 * into a grid, Find searches between two cells, and Cells writes the path as text to compare. A
 * search leaves its costs and parents on the grid's nodes, and some tests read them afterwards.
 * The random tests check two things: BrokenPath tests the rules that a path must keep, and
 * AssertSameAsLiteral compares the search with a reference one, node by node.
 */
using Kesh.Shell.Dungeon;
using Kesh.Shell.WorldMap;
using Node = Kesh.Shell.WorldMap.Node;

namespace Kesh.Shell.Tests.WorldMap;

public class AStarTests
{
    /// <summary>Rows of text: '.' land, '#' blocked, '~' sea; row 0 is the first line.</summary>
    private static AStarGrid Map(params string[] rows) => Map(false, rows);

    private static AStarGrid Map(bool withRegions, params string[] rows)
    {
        // The width comes from the first row, so the other rows must be at least as long. Cells
        // are stored row by row: in a map 3 wide, (1, 2) is at 1 + 2 * 3 = 7.
        int sizeX = rows[0].Length, sizeY = rows.Length;
        var metas = new MetaType[sizeX * sizeY];
        for (int y = 0; y < sizeY; y++)
            for (int x = 0; x < sizeX; x++)
                metas[x + y * sizeX] = rows[y][x] switch { '#' => MetaType.Block, '~' => MetaType.Sea, _ => MetaType.None };
        return withRegions ? new AStarGrid(sizeX, sizeY, metas, new TestRegions(sizeX, sizeY, metas)) : new AStarGrid(sizeX, sizeY, metas);
    }

    /// <summary>
    /// Both positions must lie on the grid; outside it GetNodeFromPosition gives null, which the
    /// "!" only hides from the compiler.
    /// </summary>
    private static List<Node>? Find(AStarGrid grid, int x1, int y1, int x2, int y2) =>
        AStar.FindPath(grid.GetNodeFromPosition(x1, y1)!, grid.GetNodeFromPosition(x2, y2)!, grid);

    private static string Cells(List<Node>? path) => TestGrids.Describe(path);

    /// <summary>Consecutive nodes are neighbours, all walkable, and land meets sea only at a shown boat.</summary>
    private static string? BrokenPath(AStarGrid grid, Node start, List<Node> path)
    {
        // A path does not contain its start, so the first step is checked from there. The result
        // is null for a sound path, otherwise a text naming the first bad step.
        Node previous = start;
        foreach (Node node in path)
        {
            // A distance of exactly 1 rules out diagonals, jumps and standing still.
            if (Math.Abs(node.x - previous.x) + Math.Abs(node.y - previous.y) != 1) return $"{previous} to {node} is no step";
            if (!node.walkable) return $"{node} is blocked";
            // Only land to sea is restricted; sea to sea and sea to land may happen anywhere.
            if (node.sea && !previous.sea && !(grid.IsBoatVisible && node.x == grid.BoatX && node.y == grid.BoatY))
            {
                return $"{previous} to {node} enters the sea away from the boat";
            }
            previous = node;
        }
        return null;
    }

    [Fact]
    public void APathToItselfIsEmptyAndABlockedTargetHasNone()
    {
        var grid = Map("...", ".#.", "...");
        Assert.Empty(Find(grid, 0, 0, 0, 0)!);
        grid.AddExcept(1, 1);
        grid.AddEstimate(1, 1, 1);
        // The target is blocked, and a cheap fixed estimate on it does not open it. The result is
        // null, while a path to the start itself is an empty list.
        Assert.Null(Find(grid, 0, 0, 1, 1));
        Assert.Equal("x:1,y:0 x:2,y:0 x:2,y:1", Cells(Find(grid, 0, 0, 2, 1)));
    }

    [Fact]
    public void TheSeaIsEnteredOnlyAtTheShownBoat()
    {
        var grid = Map(
            "..~~..",
            "..~~..",
            "..~~..");
        Assert.Null(Find(grid, 0, 0, 5, 0));

        grid.BoatX = 2;
        grid.BoatY = 2;
        Assert.Null(Find(grid, 0, 0, 5, 0)); // placed but hidden
        grid.IsBoatVisible = true;
        var path = Find(grid, 0, 0, 5, 0)!;
        Assert.Null(BrokenPath(grid, grid.GetNodeFromPosition(0, 0)!, path));
        Assert.Contains(path, n => n.x == 2 && n.y == 2);
        Assert.Equal("x:2,y:2", path.First(n => n.sea).ToString());
        // Counts how often the path goes from land to sea. The pairs leave out the step from the
        // start, which is on land, so a path whose first node is sea gets one more.
        Assert.Equal(1, path.Zip(path.Skip(1)).Count(p => p.First.sea != p.Second.sea && p.Second.sea) + (path[0].sea ? 1 : 0));

        // Leaving the sea is allowed anywhere, at a price the search avoids while it can.
        Assert.Equal("x:1,y:0 x:1,y:1", Cells(Find(grid, 2, 0, 1, 1)));
    }

    [Fact]
    public void LeavingTheSeaCostsTheCrossingPrice()
    {
        var grid = Map("..~~..");
        grid.BoatX = 2;
        grid.IsBoatVisible = true;
        // Run only for the costs it leaves on the nodes. BoatY keeps its default of 0, the map's
        // only row.
        Find(grid, 0, 0, 5, 0);
        Node shore = grid.GetNodeFromPosition(4, 0)!;
        Node boat = grid.GetNodeFromPosition(2, 0)!;
        // The shore is two steps past the boat: from 2 to 3 within the sea, then from 3 to 4 onto
        // land, which carries the price of 999999. Boarding at the boat costs an ordinary 1.
        Assert.Equal(boat.gCost + 1 + 999999, shore.gCost);
        Assert.Equal(grid.GetNodeFromPosition(1, 0)!.gCost + 1, boat.gCost);
    }

    [Fact]
    public void ExceptedCellsAreNeverNeighbours()
    {
        var grid = Map("...", "...", "...");
        grid.AddExcept(2, 1);
        Assert.True(grid.IsExcept(2, 1));
        Assert.Null(Find(grid, 0, 1, 2, 1));
        // The order is checked too: after the first neighbour comes the cell at the lower y, then
        // the one at the higher. A dungeon grid turns these two round.
        Assert.Equal(["x:1,y:0", "x:1,y:2"], grid.GetConnections(grid.GetNodeFromPosition(1, 1)!).Take(3).Skip(1).Select(n => n.ToString()));
        grid.RemoveExcept(2, 1);
        Assert.False(grid.IsExcept(2, 1));
        Assert.Equal("x:1,y:1 x:2,y:1", Cells(Find(grid, 0, 1, 2, 1)));
    }

    [Fact]
    public void AFixedEstimateReplacesTheStepPriceIntoItsCell()
    {
        var grid = Map(
            "...",
            ".#.",
            "...");
        Assert.Equal("x:0,y:1 x:0,y:2 x:1,y:2 x:2,y:2", Cells(Find(grid, 0, 0, 2, 2)));
        grid.AddEstimate(0, 1, 50);
        grid.AddEstimate(0, 1, 1);
        // The first estimate given for a cell stays; the later 1 does not replace 50. A cell
        // without one answers 0.
        Assert.Equal(50, grid.GetEstimateValue(0, 1));
        Assert.True(grid.IsEstimated(0, 1));
        Assert.Equal(0, grid.GetEstimateValue(0, 0));
        // Going by (0, 1) now costs 50 + 3 = 53 against 4 the other way round, so the path changes
        // sides.
        Assert.Equal("x:1,y:0 x:2,y:0 x:2,y:1 x:2,y:2", Cells(Find(grid, 0, 0, 2, 2)));

        // On the target it is also every node's estimate toward it.
        grid.AddEstimate(2, 2, 7);
        Find(grid, 0, 0, 2, 2);
        Assert.Equal(7, grid.GetNodeFromPosition(0, 1)!.hCost);
    }

    /// <summary>Regions given outright: the player's cell opens a path whose sea holds the boat's cell.</summary>
    private sealed class FixedRegions(Dictionary<(int, int), string> cells, List<string> path) : IMapRegions
    {
        /// <summary>
        /// A cell that is not listed belongs to no region, which is shown by an empty id.
        /// </summary>
        public string PolygonIdOf(int x, int y) => cells.TryGetValue((x, y), out string? id) ? id : "";
        public MetaType PolygonTypeOf(string id) => id.StartsWith("sea") ? MetaType.Sea : MetaType.None;
        /// <summary>
        /// Returns a new list each time, so a caller that changes it does not alter the next
        /// answer.
        /// </summary>
        public List<string>? ConnectionPath(int x1, int y1, int x2, int y2) => new(path);
    }

    [Fact]
    public void StandingOnTheBoatAcrossTheSeaGivesAnEmptyPath()
    {
        var regions = new FixedRegions(new() { [(1, 0)] = "sea" }, ["land", "sea", "far"]);
        var grid = new AStarGrid(4, 1, [MetaType.None, MetaType.Sea, MetaType.Sea, MetaType.None], regions)
        {
            BoatX = 1,
            BoatY = 0,
            IsBoatVisible = true,
        };
        // The result is empty and not null, although the target is two cells away: the start is
        // already the boat's cell.
        Assert.Empty(Find(grid, 1, 0, 3, 0)!);
        Assert.Equal("x:1,y:0 x:2,y:0 x:3,y:0", Cells(Find(grid, 0, 0, 3, 0)));
        grid.BoatX = 2;
        Assert.Null(Find(grid, 0, 0, 3, 0)); // the boat now lies in no region of the path
    }

    [Fact]
    public void ACrossingRunsToTheBoatAndOnWithoutAGap()
    {
        var grid = Map(true,
            "...~~~...",
            "...~~~...",
            "...~~~...");
        // The boat lies in the bottom row while start and target are in the top one, so the
        // straight way along row 0 is not allowed and the path has to go down to (3, 2) first.
        grid.BoatX = 3;
        grid.BoatY = 2;
        grid.IsBoatVisible = true;
        Node start = grid.GetNodeFromPosition(0, 0)!;
        var path = Find(grid, 0, 0, 8, 0)!;
        Assert.Null(BrokenPath(grid, start, path));
        Assert.Equal("x:8,y:0", path[^1].ToString());
        int boat = path.FindIndex(n => n.x == 3 && n.y == 2);
        // FindIndex gives -1 when the boat's cell is missing, so this also proves that the path
        // passes it.
        Assert.True(boat > 0);
        Assert.True(path.Take(boat).All(n => !n.sea));

        grid.IsBoatVisible = false;
        Assert.Null(Find(grid, 0, 0, 8, 0));
    }

    [Fact]
    public void ABoatInAnotherSeaDoesNotOpenTheCrossing()
    {
        var grid = Map(true,
            "..~~..#~~",
            "..~~..#~~");
        // The block in column 6 parts two seas, columns 2 to 3 and 7 to 8. The boat is in the
        // second, which does not lie between start and target.
        grid.BoatX = 7;
        grid.BoatY = 0;
        grid.IsBoatVisible = true;
        Assert.Null(Find(grid, 0, 0, 5, 0));
        Assert.Equal("x:5,y:0", Find(grid, 4, 0, 5, 0)![^1].ToString());
        Assert.True(grid.IsPolygonValid);
        Assert.Equal(MetaType.Sea, grid.PolygonTypeOf(grid.PolygonIdOf(2, 0)));
        // Land, sea and land again: the regions are still connected, so it is the boat's place
        // that rules the crossing out.
        Assert.Equal(3, grid.GetConnectionPolygons(0, 0, 5, 0)!.Count);
    }

    [Fact]
    public void WithoutRegionsTheRegionQueriesAnswerNothing()
    {
        var grid = Map("..");
        Assert.False(grid.IsPolygonValid);
        Assert.Equal("", grid.PolygonIdOf(0, 0));
        Assert.Equal(MetaType.Block, grid.PolygonTypeOf("x"));
        Assert.Null(grid.GetConnectionPolygons(0, 0, 1, 0));
        Assert.Null(grid.GetBoatNode());
        grid.IsBoatVisible = true;
        // The boat's position was never set, so once shown it stands at the default (0, 0).
        Assert.Same(grid.GetNodeFromPosition(0, 0), grid.GetBoatNode());
    }

    /// <summary>
    /// The answer is the cell that ends the run: the block or sea cell itself, or the last cell
    /// before the edge. From (0, 1), dir 2 passes (1, 1) and returns the block at (2, 1). Sea ends
    /// the run although it counts as walkable. A dir outside 1 to 4 gives null.
    /// </summary>
    [Theory]
    [InlineData(4, 1, 2, "x:4,y:1")]  // last column, stepping right: the start itself
    [InlineData(0, 1, 2, "x:2,y:1")]  // runs into the block
    [InlineData(0, 1, 4, "x:0,y:1")]
    [InlineData(3, 1, 1, "x:3,y:0")]  // dir 1 goes toward -flipY: up on a map grid
    [InlineData(3, 1, 3, "x:3,y:2")]
    [InlineData(1, 0, 3, "x:1,y:2")]  // stops at the sea
    [InlineData(1, 1, 5, null)]
    public void UnwalkableNodeByDirStopsAtBlocksSeaOrTheEdge(int x, int y, int dir, string? expected)
    {
        var grid = Map(
            "..#..",
            "..#..",
            ".~...");
        Assert.Equal(expected, grid.GetUnwalkableNodeByDir(x, y, dir)?.ToString());
    }

    [Fact]
    public void DungeonGridsFlipTheVerticalSteps()
    {
        var floor = new Grid<TileType>();
        floor.SetSize(3, 3, TileType.Floor);
        floor.SetItem(1, 0, TileType.Wall);
        floor.SetItem(2, 0, TileType.Empty);
        floor.SetItem(0, 2, TileType.Item);
        var grid = new AStarGrid(floor);
        Assert.Equal(-1, grid.flipY);
        Assert.False(grid.GetNodeFromPosition(1, 0)!.walkable);
        Assert.False(grid.GetNodeFromPosition(2, 0)!.walkable);
        Assert.True(grid.GetNodeFromPosition(0, 2)!.walkable);
        // With flipY at -1, dir 3 runs toward lower y: from (1, 2) over (1, 1) to the wall at (1,
        // 0).
        Assert.Equal("x:1,y:0", grid.GetUnwalkableNodeByDir(1, 2, 3)!.ToString());
        // Here dir 1 is the one that leads to the wall at (1, 0), so there is no walkable node; in
        // GetUnwalkableNodeByDir above, dir 3 led there.
        Assert.Null(grid.GetNearbyWalkableNodeByDir(1, 1, 1));
        Assert.Equal("x:1,y:2", grid.GetNearbyWalkableNodeByDir(1, 1, 3)!.ToString());
        // The wall at (1, 0) is listed as well, so GetConnections does not filter out blocked
        // cells; callers must check walkable themselves.
        Assert.Equal(["x:1,y:2", "x:1,y:0"], grid.GetConnections(grid.GetNodeFromPosition(1, 1)!).Skip(1).Take(2).Select(n => n.ToString()));
    }

    /// <summary>
    /// The numbers point the opposite way from those of GetUnwalkableNodeByDir: on a map grid 1 is
    /// toward higher y, 2 toward lower x, 3 toward lower y and 4 toward higher x, while 0 stays in
    /// place. Dir 3 gives null because (2, 1) is blocked.
    /// </summary>
    [Theory]
    [InlineData(1, "x:2,y:3")]
    [InlineData(2, "x:1,y:2")]
    [InlineData(3, null)]
    [InlineData(4, "x:3,y:2")]
    [InlineData(0, "x:2,y:2")]
    public void NearbyWalkableNodeByDirTakesOneStep(int dir, string? expected)
    {
        var grid = Map(".....", ".....", ".....", ".....");
        grid.GetNodeFromPosition(2, 1)!.SetWalkable(false);
        Assert.Equal(expected, grid.GetNearbyWalkableNodeByDir(2, 2, dir)?.ToString());
    }

    [Fact]
    public void NearbyWalkableNodesLookAlongEightRaysOnly()
    {
        var rows = Enumerable.Repeat("#########", 9).ToArray();
        var grid = Map(rows);
        Assert.Empty(grid.GetNearbyWalkableNode(4, 4));
        grid.GetNodeFromPosition(7, 7)!.SetWalkable(true);  // distance 3 on a diagonal
        grid.GetNodeFromPosition(6, 4)!.SetWalkable(false);
        grid.GetNodeFromPosition(5, 7)!.SetWalkable(true);  // off the rays
        Assert.Equal(["x:7,y:7"], grid.GetNearbyWalkableNode(4, 4).Select(n => n.ToString()));
        grid.GetNodeFromPosition(4, 1)!.SetWalkable(true);
        grid.GetNodeFromPosition(1, 4)!.SetWalkable(true);
        // All three lie at distance 3, and every ray that hits at the smallest distance adds its
        // node. They come in a fixed order of rays, not in the order they were opened.
        Assert.Equal(["x:4,y:1", "x:1,y:4", "x:7,y:7"], grid.GetNearbyWalkableNode(4, 4).Select(n => n.ToString()));
        grid.GetNodeFromPosition(4, 5)!.SetWalkable(true);
        // A hit at distance 1 ends the search, so the nodes at distance 3 drop out.
        Assert.Equal(["x:4,y:5"], grid.GetNearbyWalkableNode(4, 4).Select(n => n.ToString()));
        Assert.Equal(["x:4,y:5"], grid.GetNearbyWalkableNode4(4, 4).Select(n => n.ToString()));
    }

    [Fact]
    public void NodesAndGridsFromTerrainArrays()
    {
        var grid = new AStarGrid(3, 2, [MetaType.Sea]);
        // One entry for six cells does not fit the size, so the whole array is ignored, even for
        // the first cell.
        Assert.All(grid.GetNodes(), n => Assert.Equal(MetaType.None, n.Meta));
        Assert.Null(grid.GetNodeFromPosition(3, 0));
        var sea = new AStarGrid(1, 1, [MetaType.Sea]).GetNodes()[0];
        Assert.True(sea.sea && sea.walkable);
        sea.SetWalkable(true);
        // SetWalkable(true) makes any cell plain land, so a sea cell loses its sea.
        Assert.Equal(MetaType.None, sea.Meta);
        sea.SetWalkable(false);
        Assert.Equal(1, sea.cost);
        sea.gCost = int.MaxValue;
        sea.hCost = 1;
        // The sum of gCost and hCost is not checked for overflow: int.MaxValue + 1 wraps round to
        // int.MinValue.
        Assert.Equal(int.MinValue, sea.fCost);
    }

    [Fact]
    public void EveryPathIsAChainOfNeighboursThatEntersTheSeaOnlyAtTheBoat()
    {
        int found = 0;
        for (int seed = 0; seed < 1000; seed++)
        {
            var random = new Random(seed);
            // The upper bound of Next is exclusive, so the sides run from 2 to 23. Everything is
            // drawn from the seed, so the seed in a failure message is enough to repeat the case.
            int sizeX = random.Next(2, 24), sizeY = random.Next(2, 24);
            var grid = new AStarGrid(sizeX, sizeY, TestGrids.Mixed(sizeX, sizeY, random, 0.25));
            grid.BoatX = random.Next(sizeX);
            grid.BoatY = random.Next(sizeY);
            grid.IsBoatVisible = random.Next(2) == 0;
            Node start = grid.GetNodes()[random.Next(grid.GetNodes().Length)];
            Node target = grid.GetNodes()[random.Next(grid.GetNodes().Length)];
            var path = AStar.FindPath(start, target, grid);
            if (path == null) continue;
            found++;
            Assert.True(BrokenPath(grid, start, path) is null, $"seed {seed}: {BrokenPath(grid, start, path)}");
            // An empty path is right only if start and target are the same node; any other path
            // must end on the target. The two conditionals put both cases into one check.
            Assert.Same(path.Count == 0 ? start : target, path.Count == 0 ? target : path[^1]);
        }
        // Pairs without a path are skipped, so this makes sure that enough paths were really
        // checked.
        Assert.True(found > 300);
    }

    /// <summary>Runs the same searches on two identical grids, one with each open list, and compares everything the searches leave behind.</summary>
    private static void AssertSameAsLiteral(Func<AStarGrid> build, Random random, int searches, string context)
    {
        // Two separate grids, because a search writes costs and parents into the nodes. build must
        // therefore give equal grids on each call. Both grids are kept for all searches, so what
        // earlier searches left behind is compared as well.
        AStarGrid ours = build(), literal = build();
        Node[] a = ours.GetNodes(), b = literal.GetNodes();
        for (int s = 0; s < searches; s++)
        {
            int from = random.Next(a.Length), to = random.Next(a.Length);
            var expected = LiteralAStar.FindPath(b[from], b[to], literal);
            var actual = AStar._FindPath(a[from], a[to], ours);
            Assert.True(Cells(expected) == Cells(actual), $"{context}, search {s}: expected {Cells(expected)}\nbut got {Cells(actual)}");
            for (int i = 0; i < a.Length; i++)
            {
                // Every node is compared, not only those on the path, so a different order of
                // picking shows up even when the paths agree. Parents belong to different grids
                // and can only be compared as text.
                if (a[i].gCost != b[i].gCost || a[i].hCost != b[i].hCost || a[i].parent?.ToString() != b[i].parent?.ToString())
                {
                    Assert.Fail($"{context}, search {s}: node {a[i]} left different costs or parent");
                }
            }
        }
    }

    [Fact]
    public void TheHeapPicksExactlyAsTheLiteralOpenList()
    {
        for (int seed = 0; seed < 400; seed++)
        {
            var random = new Random(seed);
            int sizeX = random.Next(1, 28), sizeY = random.Next(1, 28);
            var metas = TestGrids.Mixed(sizeX, sizeY, random, random.NextDouble() * 0.4);
            int boatX = random.Next(sizeX), boatY = random.Next(sizeY);
            bool boat = random.Next(3) > 0;
            // ToList draws the numbers now, once. Left lazy, the sequence would draw new ones in
            // each Build call, and the two grids would differ.
            var estimates = Enumerable.Range(0, random.Next(6)).Select(_ => (random.Next(sizeX), random.Next(sizeY), random.Next(0, 40))).ToList();
            var excepts = Enumerable.Range(0, random.Next(4)).Select(_ => (random.Next(sizeX), random.Next(sizeY))).ToList();
            AStarGrid Build()
            {
                var grid = new AStarGrid(sizeX, sizeY, metas) { BoatX = boatX, BoatY = boatY, IsBoatVisible = boat };
                foreach (var (x, y, v) in estimates) grid.AddEstimate(x, y, v);
                foreach (var (x, y) in excepts) grid.AddExcept(x, y);
                return grid;
            }
            // The searches use a Random of their own, so the choice of cells does not depend on
            // how many numbers the map took.
            AssertSameAsLiteral(Build, new Random(seed + 1), 6, $"seed {seed}");
        }
    }

    [Fact]
    public void TheHeapMatchesTheLiteralOpenListOnMazesOpenFieldsAndFloors()
    {
        AssertSameAsLiteral(() => new AStarGrid(41, 41, TestGrids.Maze(41, 3)), new Random(1), 8, "maze");
        AssertSameAsLiteral(() => new AStarGrid(48, 48, TestGrids.Open(48)), new Random(2), 8, "open");
        var generator = new DungeonGenerator();
        // Sets the engine's random state before Generate, so that each run gets the same floor.
        // The floor is made once and both grids are built from it.
        Kesh.Engine.GameRandom.InitState(9);
        var floor = generator.Generate(51, 51, null);
        AssertSameAsLiteral(() => new AStarGrid(floor), new Random(3), 8, "dungeon floor");
    }
}
