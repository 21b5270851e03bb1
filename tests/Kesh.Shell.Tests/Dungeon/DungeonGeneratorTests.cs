/*
 * Tests DungeonGenerator and the DungenonGrid it fills, both the tiles and the pools of cells for
 * boxes, monsters and free places. A generator keeps one grid and rewrites it on each Generate, so
 * tests that compare floors copy the tiles first. Randomness comes from the shared GameRandom,
 * which tests seed before generating when they need a repeatable floor. Drawing a slot changes the
 * pools, and SetItem changes them again when a tile is placed, so the order of calls matters in
 * most of these checks. Small hand-built grids are used where the expected cells must be known
 * exactly.
 */
using Kesh.Engine;
using Kesh.Shell.Dungeon;

namespace Kesh.Shell.Tests.Dungeon;

public class DungeonGeneratorTests
{
    /// <summary>
    /// Copies the tiles, because a kept grid reference would show the next floor once Generate runs
    /// again.
    /// </summary>
    private static TileType[,] Snapshot(DungenonGrid grid)
    {
        var floor = new TileType[grid.SizeX, grid.SizeY];
        for (int x = 0; x < grid.SizeX; x++)
            for (int y = 0; y < grid.SizeY; y++)
                floor[x, y] = grid.GetItem(x, y);
        return floor;
    }

    private static bool InAnyPool(DungenonGrid grid, Vector2Int cell) =>
        grid.BoxSlots.Any(p => p.Contains(cell)) || grid.MonsterSlots.Any(p => p.Contains(cell)) || grid.EmptySlots.Contains(cell);

    /// <summary>The lattice a square floor lays, drawn the same way from the same seed.</summary>
    private static List<Vector2Int> ExpectedLattice(int seed, int sizeX, int sizeY)
    {
        // The draws must come in the generator's order: the start row first, then one start column
        // for each row as it is laid. An extra or swapped draw shifts all that follow.
        GameRandom.InitState(seed);
        var cells = new List<Vector2Int>();
        int first = GameRandom.Range(1, sizeY - 1);
        var rows = new List<int>();
        // Rows run from the start down, then from above it up. With 15 rows and a start of 6 that
        // is 6, 4, 2, 8, 10, 12. The order counts, because the test compares sequences.
        for (int r = first; r >= 1; r -= 2) rows.Add(r);
        for (int r = first + 2; r <= sizeY - 2; r += 2) rows.Add(r);
        foreach (int row in rows)
        {
            int c = GameRandom.Range(1, sizeX - 1);
            for (int x = c; x >= 1; x -= 2) cells.Add(new Vector2Int(x, row));
            for (int x = c + 2; x <= sizeX - 2; x += 2) cells.Add(new Vector2Int(x, row));
        }
        return cells;
    }

    [Fact]
    public void SquareFloorHasAWallBorderALatticeAndAllInnerCellsFree()
    {
        for (int seed = 0; seed < 20; seed++)
        {
            var expected = ExpectedLattice(seed, 15, 15);
            // The expected lattice has used up draws, so the seed is set again to give the
            // generator the same ones.
            GameRandom.InitState(seed);
            // The name is in capitals here and in small letters elsewhere; both must select the
            // square floor.
            DungenonGrid grid = new DungeonGenerator().Generate(15, 15, "SQUARE");

            Assert.Equal(15, grid.SizeX);
            Assert.Equal(15, grid.SizeY);
            for (int x = 0; x < 15; x++)
            {
                for (int y = 0; y < 15; y++)
                {
                    bool border = x == 0 || y == 0 || x == 14 || y == 14;
                    Assert.Equal(border ? TileType.Wall : TileType.Floor, grid.GetItem(x, y));
                }
            }
            Assert.True(grid.IsSquare);
            Assert.Single(grid.BoxSlots);
            Assert.Equal(expected, grid.BoxSlots[0]._DataPool);
            // Every second column of every second row, each row with its own phase.
            foreach (var row in expected.GroupBy(c => c.y))
            {
                // A row that mixes odd and even columns turns the expected value into -1, which no
                // count can equal.
                Assert.Equal(row.Count(), row.Select(c => c.x % 2).Distinct().Count() == 1 ? row.Count() : -1);
                // Inner columns run from 1 to 13: the odd ones are 7, the even ones 6. The rows
                // below follow the same count.
                Assert.Equal(row.First().x % 2 == 1 ? 7 : 6, row.Count());
            }
            Assert.Equal(expected[0].y % 2 == 1 ? 7 : 6, expected.Select(c => c.y).Distinct().Count());
            // The inner area is 13 by 13, and lattice cells count as free too.
            Assert.Equal(169, grid.EmptySlots.Count);
            Assert.Equal(4, grid.MonsterSlots.Count);
        }
    }

    [Fact]
    public void SquareBoxSlotsComeInLatticeOrderWithoutMonsterSlots()
    {
        GameRandom.InitState(21);
        var grid = new DungeonGenerator().Generate(15, 15, "square");
        var lattice = grid.BoxSlots[0]._DataPool.ToList();

        Assert.Equal(lattice.Take(3), grid.RandomBoxSlots(3, 0)!);
        Assert.All(grid.MonsterSlots, pool => Assert.Equal(0, pool.Count));
        // Drawing these box slots empties nothing from the free pool; the three cells are still
        // counted among the 169.
        Assert.Equal(169, grid.EmptySlots.Count);
        Assert.Equal(lattice.Skip(3), grid.BoxSlots[0]._DataPool);
        Assert.Empty(grid.RandomBoxSlots(0, 0)!);
    }

    [Fact]
    public void SquareOnTheSameSizeKeepsWhatThePreviousFloorLeftInside()
    {
        GameRandom.InitState(2);
        var generator = new DungeonGenerator();
        var grid = generator.Generate(21, 21, null);
        // When the size is unchanged, the square floor rewrites the border but not the inside. The
        // cell at 10,10 therefore keeps its tile from the earlier floor, whatever that was.
        var before = Snapshot(grid);
        generator.Generate(21, 21, "square");
        Assert.Equal(before[10, 10], grid.GetItem(10, 10));
        Assert.Equal(TileType.Wall, grid.GetItem(0, 10));
    }

    [Fact]
    public void EachGenerateRegeneratesTheSameGrid()
    {
        GameRandom.InitState(8);
        var generator = new DungeonGenerator();
        var first = generator.Generate(31, 31, null);
        var floor = Snapshot(first);
        var second = generator.Generate(31, 31, null);
        Assert.Same(first, second);
        // The seed is not set again, so the second floor draws on from where the first stopped and
        // comes out different.
        Assert.False(FloorChecks.SameFloor(floor, Snapshot(second)));
        Assert.DoesNotContain(TileType.Door, second);
        Assert.Equal(4, second.BoxSlots.Count);
        Assert.Equal(4, second.MonsterSlots.Count);
    }

    [Fact]
    public void SquareFlagStaysAfterAnotherKindOfFloor()
    {
        var generator = new DungeonGenerator();
        generator.Generate(15, 15, "square");
        generator.Generate(21, 21, null);
        // The flag tells that this grid was square at some time, not that its present floor is.
        Assert.True(generator.Grid.IsSquare);
    }

    [Theory]
    [InlineData(30, 30, "maze", typeof(KeyNotFoundException), "maze")]
    [InlineData(10, 20, null, typeof(ArgumentOutOfRangeException), "10x20")]
    [InlineData(0, 20, null, typeof(ArgumentException), "Size x is less than 1")]
    [InlineData(20, 0, "square", typeof(ArgumentException), "Size y is less than 1")]
    public void BadRequestsFailAndLeaveTheGridAlone(int sizeX, int sizeY, string? algorithm, Type error, string named)
    {
        GameRandom.InitState(1);
        var generator = new DungeonGenerator();
        var grid = generator.Generate(15, 15, null);
        var before = Snapshot(grid);
        // This form of Throws wants the exact type, so a derived exception does not satisfy the
        // rows that name ArgumentException.
        var thrown = Assert.Throws(error, () => generator.Generate(sizeX, sizeY, algorithm));
        Assert.Contains(named, thrown.Message);
        // The request must be refused before the grid is resized or filled, or the previous floor
        // would be lost.
        Assert.True(FloorChecks.SameFloor(before, Snapshot(grid)));
    }

    [Fact]
    public void BoxSlotsPreferFewerOpenSides()
    {
        for (int seed = 0; seed < 30; seed++)
        {
            GameRandom.InitState(seed);
            var grid = new DungeonGenerator().Generate(51, 51, null);
            // The sets are copies, since each draw removes a cell from the live pool and its
            // origin could not be told afterwards.
            var pools = grid.BoxSlots.Select(p => p._DataPool.ToHashSet()).ToList();
            int total = pools.Sum(p => p.Count);
            int level = 0;
            for (int i = 0; i < total; i++)
            {
                Vector2Int cell = Assert.Single(grid.RandomBoxSlots(1, 3)!);
                // The level only moves forward. Each pool passed over must be empty by then, which
                // proves that a later pool is not touched while an earlier one still has cells.
                while (!pools[level].Contains(cell))
                {
                    Assert.True(grid.BoxSlots[level].Count == 0, $"seed {seed}: {cell} taken while pool {level} still has slots");
                    level++;
                }
            }
            Assert.All(grid.BoxSlots, p => Assert.Equal(0, p.Count));
            // With no slots left, level 3 falls back to free cells.
            int free = grid.EmptySlots.Count;
            Assert.Equal(2, grid.RandomBoxSlots(2, 3)!.Length);
            Assert.Equal(free - 2, grid.EmptySlots.Count);
        }
    }

    [Fact]
    public void PlacedBoxesTurnTheirOpenNeighboursIntoMonsterSlots()
    {
        GameRandom.InitState(5);
        var grid = new DungeonGenerator().Generate(51, 51, null);
        Vector2Int box = Assert.Single(grid.RandomBoxSlots(1, 1)!);
        // The neighbours are gathered in the order of Direction.CARDINAL, and the monster pool is
        // compared in that same order.
        var beside = Direction.CARDINAL.Select(d => box + d).Where(c => FloorChecks.IsOpen(grid.GetItem(c.x, c.y))).ToList();
        Assert.NotEmpty(beside);
        Assert.Equal(beside, grid.MonsterSlots[1]._DataPool);
        // A cell that becomes a monster slot leaves the free pool, so it cannot be handed out as
        // both.
        Assert.All(beside, c => Assert.False(grid.EmptySlots.Contains(c)));
        Assert.Contains(grid.RandomMonsterSlot()!.Value, beside);
        // Levels without a pool place the box but keep no monster slots.
        Assert.Single(grid.RandomBoxSlots(1, 9)!);
    }

    /// <summary>A 3x3 room with a corridor of two cells leaving its right side.</summary>
    private static DungenonGrid RoomWithCorridor()
    {
        var grid = new DungenonGrid();
        grid.SetSize(7, 5, TileType.Wall);
        for (int x = 1; x <= 3; x++)
            for (int y = 1; y <= 3; y++)
                grid.SetItem(x, y, TileType.Floor);
        // The two corridor cells join the 9 of the room, which makes the 11 open cells counted by
        // the test below.
        grid.SetItem(4, 2, TileType.Floor);
        grid.SetItem(5, 2, TileType.Floor);
        // The free pool is built from the tiles, so this has to come after they are laid.
        grid.UpdateEmptySlots();
        return grid;
    }

    [Fact]
    public void PassableSlotsNeverCutTheirSurroundingsApart()
    {
        // Blocking 3,2 or 4,2 would part the corridor from the room. The dead end at 5,2 is
        // refused as well, although nothing open lies beyond it.
        var cutting = new[] { new Vector2Int(3, 2), new Vector2Int(4, 2), new Vector2Int(5, 2) };
        for (int seed = 0; seed < 50; seed++)
        {
            GameRandom.InitState(seed);
            var grid = RoomWithCorridor();
            var found = new List<Vector2Int>();
            while (grid.RandomPassableSlot() is Vector2Int cell)
            {
                Assert.DoesNotContain(cell, cutting);
                Assert.False(grid.EmptySlots.Contains(cell));
                found.Add(cell);
                // Placing an item makes later draws judge the floor as it now stands, with the
                // earlier picks on it.
                grid.SetItem(cell.x, cell.y, TileType.Item);
            }
            // The rejected cells are back in the pool, none left waiting.
            Assert.Equal(11 - found.Count, grid.EmptySlots.Count);
            // The middle of the corridor is refused in each round, so it must still be free at the
            // end.
            Assert.Contains(new Vector2Int(4, 2), grid.EmptySlots._DataPool);
            Assert.Empty(grid.EmptySlots._WaitforDeletePool);
        }
    }

    [Fact]
    public void ACorridorHasNoPassableSlot()
    {
        var grid = new DungenonGrid();
        grid.SetSize(5, 3, TileType.Wall);
        for (int x = 1; x <= 3; x++) grid.SetItem(x, 1, TileType.Floor);
        grid.UpdateEmptySlots();
        // Each of the three cells is tried and refused, and the count below shows that they all
        // went back.
        Assert.Null(grid.RandomPassableSlot());
        Assert.Equal(3, grid.EmptySlots.Count);
        Assert.Null(grid.RandomTeleportSlot());
        // Without box pools, level 0 gives an empty array and does not turn to the three free
        // cells, as level 3 does when its pools run out.
        Assert.Equal(new Vector2Int[] { }, grid.RandomBoxSlots(2, 0)!);
    }

    [Fact]
    public void SetItemKeepsThePoolsInStep()
    {
        GameRandom.InitState(12);
        var grid = new DungeonGenerator().Generate(51, 51, null);
        // Only a slot on plain floor is sure to be in the free pool too, which the next check
        // needs.
        Vector2Int slot = grid.BoxSlots[0]._DataPool.First(c => grid.GetItem(c.x, c.y) == TileType.Floor);
        Assert.True(grid.EmptySlots.Contains(slot));
        grid.SetItem(slot.x, slot.y, TileType.Wall);
        Assert.False(InAnyPool(grid, slot));

        // A cell handed out from one pool is only confirmed there; other pools of the group keep it.
        var cell = new Vector2Int(2, 2);
        var small = new DungenonGrid();
        small.SetSize(5, 5, TileType.Floor);
        var first = new HPVectorContainer();
        var second = new HPVectorContainer();
        first.Add(cell);
        second.Add(cell);
        small.UpdateBoxSlotsWaitingFor([first, second]);
        small.UpdateEmptySlots();
        Assert.Equal(cell, first.First(true));
        small.SetItem(2, 2, TileType.Wall);
        Assert.False(first.Contains(cell));
        Assert.True(second.Contains(cell));
        Assert.False(small.EmptySlots.Contains(cell));

        Vector2Int wallSlot = new(0, 0);
        // A position outside the grid is ignored without an error, and the nearest cell keeps its
        // tile.
        grid.SetItem(-1, 0, TileType.Floor);
        Assert.Equal(TileType.Wall, grid.GetItem(wallSlot.x, wallSlot.y));
    }

    /// <summary>
    /// In these rows the new tile decides, not the old one: the slot stays under Hall or Floor and
    /// goes under stairs or an item.
    /// </summary>
    [Theory]
    [InlineData(TileType.Item, TileType.StairsDown, false)]
    [InlineData(TileType.Item, TileType.Hall, true)]
    [InlineData(TileType.Wall, TileType.Item, false)]
    [InlineData(TileType.Floor, TileType.StairsUp, false)]
    [InlineData(TileType.Empty, TileType.Floor, true)]
    public void BoxSlotsFollowTheCellTheyStandOn(TileType old, TileType value, bool stays)
    {
        var grid = new DungenonGrid();
        grid.SetSize(5, 5, TileType.Wall);
        // The old tile is set before the pool is registered, so only the second SetItem can affect
        // the slot.
        grid.SetItem(2, 2, old);
        var pool = new HPVectorContainer();
        pool.Add(new Vector2Int(2, 2));
        grid.UpdateBoxSlotsWaitingFor([pool]);
        grid.SetItem(2, 2, value);
        Assert.Equal(stays, pool.Contains(new Vector2Int(2, 2)));
    }

    [Fact]
    public void OneEmptySlotAndTeleportSlotsLeaveThePools()
    {
        GameRandom.InitState(14);
        var grid = new DungeonGenerator().Generate(51, 51, null);
        int free = grid.EmptySlots.Count;
        Vector2Int cell = grid.RandomOneEmptySlot()!.Value;
        // The draw itself takes the cell out of the free pool; no SetItem is needed for that.
        Assert.False(grid.EmptySlots.Contains(cell));
        Assert.Equal(free - 1, grid.EmptySlots.Count);
        Vector2Int teleport = grid.RandomTeleportSlot()!.Value;
        Assert.False(grid.EmptySlots.Contains(teleport));
    }

    [Fact]
    public void ExtraWallsAreTheOnesBuriedInWalls()
    {
        GameRandom.InitState(15);
        var grid = new DungeonGenerator().Generate(41, 41, null);
        // Walls are judged by the floor as it was, so a wall already removed does not change the
        // verdict on its neighbours.
        var before = Snapshot(grid);
        grid.RemoveExtraWalls();
        for (int x = 0; x < 41; x++)
        {
            for (int y = 0; y < 41; y++)
            {
                // Positions outside the grid count as wall. The corner 0,0 is therefore buried
                // when the cells beside it inside the grid are walls.
                bool buried = before[x, y] == TileType.Wall && Direction.ALL.All(d =>
                {
                    int nx = x + d.x, ny = y + d.y;
                    return nx < 0 || ny < 0 || nx >= 41 || ny >= 41 || before[nx, ny] == TileType.Wall;
                });
                Assert.Equal(buried ? TileType.Empty : before[x, y], grid.GetItem(x, y));
            }
        }
    }

    /// <summary>
    /// Has no behaviour; it only gives the test a component that can start a routine.
    /// </summary>
    private sealed class Runner : Component { }

    [Fact]
    public void RoomsAndMazesRoutineFillsTheGridWithoutBoxPools()
    {
        using var host = new HeadlessHost();
        var runner = new SceneObject("runner").AddComponent<Runner>();
        GameRandom.InitState(16);
        var generator = new DungeonGenerator();
        // The square floor comes first so that a box pool exists, which shows whether the routine
        // touches it.
        generator.Generate(15, 15, "square");
        var routine = runner.StartRoutine(generator.GenerateRoomsAndMazes(31, 31));
        // One frame must be enough for the whole routine to finish.
        host.RunFrame();
        Assert.True(routine.isDone);
        var floor = Snapshot(generator.Grid);
        FloorChecks.Expect(FloorChecks.RingNotWall(floor), "rooms and mazes");
        Assert.DoesNotContain(TileType.Door, generator.Grid);
        Assert.Contains(TileType.Floor, generator.Grid);
        // The free pool must match a fresh count of the open tiles, so the routine has to refill
        // it after its last change to the floor.
        Assert.Equal(floor.Cast<TileType>().Count(FloorChecks.IsOpen), generator.Grid.EmptySlots.Count);
        Assert.Single(generator.Grid.BoxSlots); // the square floor's lattice is left as it was
    }
}
