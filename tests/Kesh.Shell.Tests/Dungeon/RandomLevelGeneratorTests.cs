/*
 * Tests RandomLevelGenerator over many seeded floors, then its size limit, its change event and
 * the thinning step FindLargeFloor. Generate seeds GameRandom before it runs the generator, so a
 * seed and a size identify one floor. Thinning is compared with a recursive reference kept in this
 * class, which must give the same cells in the same order. A large floor then checks that the real
 * version copes with sizes where deep recursion would be a danger.
 */
using Kesh.Engine;
using Kesh.Shell.Dungeon;

namespace Kesh.Shell.Tests.Dungeon;

public class RandomLevelGeneratorTests
{
    private static RandomLevelGenerator Generate(int seed, int width = 51, int height = 51)
    {
        GameRandom.InitState(seed);
        // The four chances add up to 1.
        var generator = new RandomLevelGenerator { DirectionChance = [0.2f, 0.3f, 0.25f, 0.25f] };
        generator.Generate(width, height);
        return generator;
    }

    [Fact]
    public void FloorsHoldTheirInvariantsOverAThousandSeeds()
    {
        for (int seed = 0; seed < 1000; seed++)
        {
            // Sizes here run from 11, the smallest accepted, to 33 wide and 27 high, and include
            // even numbers.
            int width = seed % 4 == 0 ? 11 + seed % 23 : 51;
            int height = seed % 4 == 0 ? 11 + seed % 17 : 51;
            var generator = Generate(seed, width, height);
            TileType[,] floor = generator.DungenonData;

            FloorChecks.Expect(FloorChecks.RingNotWall(floor), $"seed {seed}");
            FloorChecks.Expect(FloorChecks.OpenCellsSplit(floor), $"seed {seed}");
            foreach (TileType cell in floor) Assert.True(cell is TileType.Wall or TileType.Floor, $"seed {seed}: {cell}");

            Assert.InRange(generator.Rooms.Count, 1, 2);
            foreach (RectInt room in generator.Rooms)
            {
                // The loops skip the room's outermost cells: only that border may be open, and the
                // inside must be solid wall.
                for (int x = room.X + 1; x < room.Right - 1; x++)
                    for (int y = room.Y + 1; y < room.Bottom - 1; y++)
                        Assert.True(floor[x, y] == TileType.Wall, $"seed {seed}: room {room} is open at ({x}, {y})");
            }

            var pools = generator.BoxSlotsWaitingFor!;
            // Merging the four pools lets the check also catch touching slots that belong to
            // different pools.
            var slots = pools.SelectMany(p => p._DataPool).ToList();
            FloorChecks.Expect(FloorChecks.SlotsTouch(slots), $"seed {seed}");
            for (int k = 0; k < 4; k++)
            {
                foreach (Vector2Int s in pools[k]._DataPool)
                {
                    int open = Direction.CARDINAL.Count(d => FloorChecks.IsOpen(floor[s.x + d.x, s.y + d.y]));
                    // The pool index encodes the number of open sides: pool 0 holds slots with
                    // one, pool 3 those with four.
                    Assert.True(open == k + 1, $"seed {seed}: slot {s} in pool {k} has {open} open sides");
                }
            }

            if (seed % 10 == 0)
            {
                Assert.True(FloorChecks.SameFloor(floor, Generate(seed, width, height).DungenonData), $"seed {seed} differs on the second run");
            }
        }
    }

    [Fact]
    public void DifferentSeedsGiveDifferentFloors()
    {
        // Guards against a generator that ignores its seed, which the repeat check above would
        // accept.
        Assert.False(FloorChecks.SameFloor(Generate(1).DungenonData, Generate(2).DungenonData));
    }

    [Theory]
    [InlineData(10, 51, "10x51")]
    [InlineData(51, 10, "51x10")]
    [InlineData(3, 3, "3x3")]
    public void SizesBelowElevenAreRefused(int width, int height, string named)
    {
        var generator = new RandomLevelGenerator();
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => generator.Generate(width, height));
        Assert.Contains(named, error.Message);
        // The size is refused before any slot pools are created, so the property is still null.
        Assert.Null(generator.BoxSlotsWaitingFor);
    }

    [Fact]
    public void ListenerHearsEveryCellWrittenAfterTheEmit()
    {
        GameRandom.InitState(4);
        var generator = new RandomLevelGenerator();
        var heard = new List<(int, int, TileType)>();
        // The listener is attached before Generate so that it hears the writes made during
        // generation.
        generator.DungenonDataChangedEvent = (x, y, t) => heard.Add((x, y, t));
        generator.Generate(21, 21);
        // The emit reports (0, 0) once; the walls laid before it are not reported.
        Assert.Equal((0, 0, TileType.Wall), heard[0]);
        // After the first report no wall may be heard, so this phase only opens cells.
        Assert.DoesNotContain(heard.Skip(1), e => e.Item3 == TileType.Wall);
        Assert.True(heard.Count > 50);
    }

    /// <summary>The recursive visit, as written before the explicit stack replaced it.</summary>
    private static List<Vector2Int> RecursiveLargeFloor(TileType[,] data)
    {
        int w = data.GetLength(0), h = data.GetLength(1);
        var marked = new bool[w, h];
        var found = new List<Vector2Int>();
        void Visit(Vector2Int p)
        {
            var steps = new List<Vector2Int>();
            foreach (Vector2Int s in Direction.ALL)
            {
                Vector2Int q = p + s;
                // This return leaves Visit, not just the loop: one neighbour that is outside or
                // not floor rules the cell out. The data itself is not changed during the search;
                // taken cells are recorded only in marked.
                if (q.x < 0 || q.y < 0 || q.x >= w || q.y >= h || data[q.x, q.y] != TileType.Floor) return;
                if (!marked[q.x, q.y]) steps.Add(s);
            }
            // The steps are the neighbours that would remain floor. They must form one unbroken
            // run round the cell, so that walling it cannot separate them. In untouched floor all
            // eight remain and the cell is taken; beside one taken cell seven remain, still a
            // single run.
            if (!Direction.ByPass(steps)) return;
            found.Add(p);
            marked[p.x, p.y] = true;
            foreach (Vector2Int s in Direction.ALL)
            {
                // marked is read again before each step because an earlier visit may have taken
                // that neighbour. No bounds test is needed, since the loop above has already found
                // all eight neighbours inside.
                if (!marked[p.x + s.x, p.y + s.y]) Visit(p + s);
            }
        }
        for (int x = 1; x <= w - 2; x++)
            for (int y = 1; y <= h - 2; y++)
                if (!marked[x, y]) Visit(new Vector2Int(x, y));
        return found;
    }

    [Fact]
    public void ThinningVisitsInTheOrderOfTheRecursion()
    {
        var random = new Random(7);
        for (int round = 0; round < 300; round++)
        {
            int w = random.Next(3, 40), h = random.Next(3, 40);
            // Walls stay below one cell in five because each one rules out its neighbours: at 0.2,
            // only about 0.8^8 = 17 % of the cells away from the ring have eight floor neighbours.
            double wallChance = random.NextDouble() * 0.2;
            var data = new TileType[w, h];
            for (int x = 0; x < w; x++)
                for (int y = 0; y < h; y++)
                    data[x, y] = x == 0 || y == 0 || x == w - 1 || y == h - 1 || random.NextDouble() < wallChance ? TileType.Wall : TileType.Floor;
            // The lists are compared in order, so finding the same cells in another sequence
            // fails.
            Assert.Equal(RecursiveLargeFloor(data), RandomLevelGenerator.FindLargeFloor(data));
        }
    }

    [Fact]
    public void ThinningAHugeOpenFloorDoesNotOverflowTheStack()
    {
        // The inside holds 798 * 798 = 636804 cells. A call nested for each taken cell could
        // exhaust the stack, which ends a .NET process without a catchable exception.
        const int size = 800;
        var data = new TileType[size, size];
        for (int x = 0; x < size; x++)
            for (int y = 0; y < size; y++)
                data[x, y] = x == 0 || y == 0 || x == size - 1 || y == size - 1 ? TileType.Wall : TileType.Floor;
        var found = RandomLevelGenerator.FindLargeFloor(data);
        Assert.NotEmpty(found);
        // Walling the cells found must leave the remaining floor in one piece, which is the
        // purpose of the run rule.
        foreach (Vector2Int p in found) data[p.x, p.y] = TileType.Wall;
        Assert.Null(FloorChecks.OpenCellsSplit(data));
    }
}
