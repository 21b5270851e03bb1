/*
 * Tests RandomDungenon by generating floors from known seeds and checking rules that must hold
 * whatever the layout, together with size limits, box placement and dead-end pruning. Most tests
 * go through Generate, which seeds GameRandom before configuring and running the generator, so a
 * failing seed can be replayed. FloorChecks supplies the shared floor rules. Pruning is compared
 * with a slow, literal version kept here as the reference, including how it consumes random
 * numbers.
 */
using Kesh.Engine;
using Kesh.Shell.Dungeon;

namespace Kesh.Shell.Tests.Dungeon;

public class RandomDungenonTests
{
    private static RandomDungenon Generate(int seed, int width = 51, int height = 51)
    {
        // GameRandom is static state, so it must be seeded before the first generator call that
        // may draw from it; otherwise the result depends on what ran earlier.
        GameRandom.InitState(seed);
        var generator = new RandomDungenon { WindingPercent = 15, ExtraConnectorChance = 20 };
        generator.RandomRooms(2, 5);
        generator.Generate(width, height);
        return generator;
    }

    [Fact]
    public void FloorsHoldTheirInvariantsOverAThousandSeeds()
    {
        for (int seed = 0; seed < 1000; seed++)
        {
            // One seed in four gets a smaller odd size, 21 to 37 wide and 21 to 33 high. Seed 4,
            // for example, gives 21 + 2 * 4 = 29 both ways, and seed 8 gives 37 by 23.
            int width = seed % 4 == 0 ? 21 + 2 * (seed % 9) : 51;
            int height = seed % 4 == 0 ? 21 + 2 * (seed % 7) : 51;
            var generator = Generate(seed, width, height);
            TileType[,] floor = generator.DungenonData;

            FloorChecks.Expect(FloorChecks.RingNotWall(floor), $"seed {seed}");
            FloorChecks.Expect(FloorChecks.SlotsTouch(generator.BoxSlotsWaitingFor), $"seed {seed}");
            // RandomRooms(2, 5) excludes its upper bound, while InRange includes both of its own,
            // hence 2 to 4.
            Assert.InRange(generator.Rooms.Count, 2, 4);
            Assert.True(generator.IsAllRoomsOpened(), $"seed {seed}: a room has no opening");
            foreach (RectInt room in generator.Rooms)
            {
                // In C# a negative odd number leaves -1, so a room starting left of or above the
                // grid fails here too.
                Assert.True(room.X % 2 == 1 && room.Y % 2 == 1, $"seed {seed}: room {room} is not on odd cells");
            }
            foreach (Vector2Int slot in generator.BoxSlotsWaitingFor)
            {
                // There is no bounds test, so a slot on the outer ring would make the test fail
                // with an index error.
                int open = Direction.CARDINAL.Count(d => FloorChecks.IsOpen(floor[slot.x + d.x, slot.y + d.y]));
                Assert.True(open is 1 or 2, $"seed {seed}: slot {slot} has {open} open sides");
                // A slot may be an open cell or a niche in a wall; a niche must be reachable from
                // exactly one side.
                if (floor[slot.x, slot.y] == TileType.Wall) Assert.Equal(1, open);
            }
            if (seed % 10 == 0)
            {
                // Generate reseeds, so a difference would reveal randomness from outside
                // GameRandom or state carried over between generators.
                Assert.True(FloorChecks.SameFloor(floor, Generate(seed, width, height).DungenonData), $"seed {seed} differs on the second run");
            }
        }
    }

    [Theory]
    [InlineData(3, 21, 1)]
    [InlineData(21, 5, 1)]
    [InlineData(9, 9, 2)]
    [InlineData(15, 15, 4)]
    [InlineData(0, 51, 0)]
    public void SizesThatCannotHoldTheRoomsAreRefused(int width, int height, int rooms)
    {
        // NumRoomTries sets the room count directly, without RandomRooms. The limit depends on
        // that count: 15x15 is refused for four rooms, whereas a width of 0 is refused even for
        // none.
        var generator = new RandomDungenon { NumRoomTries = rooms };
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => generator.Generate(width, height));
        Assert.Contains($"{width}x{height}", error.Message);
    }

    [Theory]
    [InlineData(4, 6, 1)]
    [InlineData(11, 11, 1)]
    [InlineData(21, 21, 4)]
    [InlineData(8, 3, 0)]
    public void SmallSizesThatHoldTheRoomsFinish(int width, int height, int rooms)
    {
        // The count must be met exactly for every seed tried, including even sizes such as 4x6. A
        // room search that could not finish would show up as a hanging test.
        for (int seed = 0; seed < 50; seed++)
        {
            GameRandom.InitState(seed);
            var generator = new RandomDungenon { NumRoomTries = rooms };
            generator.Generate(width, height);
            Assert.Equal(rooms, generator.Rooms.Count);
        }
    }

    [Fact]
    public void ThreeByThreeRoomsGetAStripOfTwoCells()
    {
        for (int seed = 0; seed < 200; seed++)
        {
            var generator = Generate(seed);
            foreach (RectInt room in generator.Rooms.Where(r => r.Width == 3 && r.Height == 3))
            {
                // Right and Bottom lie one past the room, so these loops read its nine cells.
                int walls = 0;
                for (int x = room.X; x < room.Right; x++)
                    for (int y = room.Y; y < room.Bottom; y++)
                        if (generator.DungenonData[x, y] == TileType.Wall) walls++;
                // Only the middle column or row can grow, two cells long; boxes are not placed yet.
                Assert.True(walls is 0 or 2, $"seed {seed}: room {room} holds {walls} wall cells");
            }
        }
    }

    [Fact]
    public void BoxesGoOnSlotsAndMarkTheirNeighbours()
    {
        var generator = Generate(3);
        // The list is copied because RandomBoxs empties the live slot collection, and the checks
        // below still need the original cells.
        var slots = generator.BoxSlotsWaitingFor.ToList();
        generator.RandomBoxs(0);
        Assert.Empty(generator.MonsterMustFillSlots);
        Assert.Equal(slots, generator.BoxSlotsWaitingFor);

        // Asking for five boxes more than there are slots must stop quietly once the slots run
        // out, with all of them filled.
        generator.RandomBoxs(slots.Count + 5);
        Assert.Empty(generator.BoxSlotsWaitingFor);
        Assert.All(slots, s => Assert.Equal(TileType.Item, generator[s]));
        Assert.All(generator.MonsterMustFillSlots, m => Assert.True(FloorChecks.IsOpen(generator[m])));
        // Reading slots[0] relies on seed 3 producing at least one slot.
        Assert.False(generator.IsWaitForBox(slots[0].x, slots[0].y));
    }

    /// <summary>Dead-end pruning as full passes over every cell until one changes nothing.</summary>
    private static void LiteralRemoveDeadEnds(TileType[,] data, int[,] regions, RandomX random)
    {
        int w = data.GetLength(0), h = data.GetLength(1);
        var kept = new bool[w, h];
        bool changed = true;
        // A change can turn a neighbour into a dead end, so passes repeat until nothing changes.
        // The loop ends because a changed cell is either walled or kept, and both kinds are
        // skipped from then on.
        while (changed)
        {
            changed = false;
            for (int x = 1; x <= w - 2; x++)
            {
                for (int y = 1; y <= h - 2; y++)
                {
                    if (data[x, y] == TileType.Wall || kept[x, y]) continue;
                    bool near = false;
                    int exits = 0;
                    foreach (Vector2Int d in Direction.CARDINAL)
                    {
                        // A kept neighbour does not count as an exit. After a corridor's tip is
                        // kept, the next cell sees it as near and has one exit left, so it is kept
                        // as well, and so on back to a junction with two or more exits.
                        if (kept[x + d.x, y + d.y]) near = true;
                        else if (data[x + d.x, y + d.y] != TileType.Wall) exits++;
                    }
                    if (exits != 1) continue;
                    // The draw happens even when near already decides the outcome, because the
                    // draw sequence is part of what is compared. Of 0 to 59, only 0 and 59 leave
                    // no remainder, so a lone dead end survives 2 times in 60.
                    int r = random.Next(0, 60);
                    if (near || r % 59 == 0) kept[x, y] = true;
                    else data[x, y] = TileType.Wall;
                    regions[x, y] = -1;
                    changed = true;
                }
            }
        }
    }

    [Fact]
    public void PruningOnlyCandidatesMatchesFullPasses()
    {
        // The floors come from a separate System.Random, which leaves GameRandom to the pruning
        // alone.
        var noise = new Random(5);
        var random = new RandomX();
        for (int round = 0; round < 300; round++)
        {
            int w = noise.Next(3, 40), h = noise.Next(3, 40);
            double open = noise.NextDouble();
            var data = new TileType[w, h];
            var regions = new int[w, h];
            for (int x = 0; x < w; x++)
                for (int y = 0; y < h; y++)
                    data[x, y] = x == 0 || y == 0 || x == w - 1 || y == h - 1 || noise.NextDouble() > open ? TileType.Wall : TileType.Floor;
            // The clones give both versions the same starting cells; each of them changes its
            // arrays in place.
            var expected = (TileType[,])data.Clone();
            var expectedRegions = (int[,])regions.Clone();

            GameRandom.InitState(round);
            LiteralRemoveDeadEnds(expected, expectedRegions, random);
            // One extra draw after each version shows whether both left the generator in the same
            // state, which equal floors alone would not prove.
            int expectedNext = GameRandom.Range(0, 1 << 30);
            GameRandom.InitState(round);
            RandomDungenon.RemoveDeadEnds(data, regions, random);
            Assert.True(FloorChecks.SameFloor(expected, data), $"round {round}");
            Assert.Equal(expectedRegions.Cast<int>(), regions.Cast<int>());
            Assert.Equal(expectedNext, GameRandom.Range(0, 1 << 30));
        }
    }

    [Fact]
    public void ConnectingEndsOnceOnlyOpenedDoorsRemain()
    {
        // On this seed the region count never drops to one: without the stop the loop never ends.
        var generator = Generate(1045);
        // Several remaining regions do not have to mean a split floor; the open cells must still
        // form one connected group.
        FloorChecks.Expect(FloorChecks.OpenCellsSplit(generator.DungenonData), "seed 1045");
        Assert.True(generator.IsAllRoomsOpened());
    }

    [Fact]
    public void ReadingOutsideTheFloorGivesEmpty()
    {
        var generator = Generate(4, 21, 21);
        Assert.Equal(TileType.Empty, generator[-1, 0]);
        // Valid coordinates on this floor run from 0 to 20, so 21 is the first one past the edge.
        Assert.Equal(TileType.Empty, generator[new Vector2Int(21, 3)]);
        Assert.Equal(TileType.Wall, generator[0, 0]);
        Assert.True(generator.CanEmitDungenonDataChangedEvent);
    }
}
