/*
 * Tests RoomGeneratorProd, which spreads rooms apart, picks the large ones as main rooms, joins
 * neighbours with halls and draws the result into a tile map. The generator is an engine
 * component, so each test runs inside a HeadlessHost. Some tests run the whole pipeline through
 * GenerateRoom and FillTilemap. Others set allRooms by hand and call the steps in order:
 * MarkMainRooms, FindNeighbors, GenerateHallLines, FindSecondaryRooms and, where the map matters,
 * FillTilemap.
 */
using Kesh.Engine;
using Kesh.Shell.Dungeon;
using Cell = Kesh.Shell.Dungeon.RoomGeneratorProd.TileType;

namespace Kesh.Shell.Tests.Dungeon;

public sealed class RoomGeneratorProdTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one gets its own host
    /// and disposes it afterwards.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void TheSharedInstanceIsMadeOnceAndRemadeAfterItsObjectIsGone()
    {
        var first = RoomGeneratorProd.GetInstance();
        Assert.Same(first, RoomGeneratorProd.GetInstance());
        Assert.Equal("RoomGeneratorProd", first.gameObject.name);
        // Destroying the object must make the stored instance count as gone; otherwise the next
        // call would return a dead component.
        EngineObject.DestroyImmediate(first.gameObject);
        var second = RoomGeneratorProd.GetInstance();
        Assert.NotSame(first, second);
        Assert.True(EngineObject.IsAlive(second));
    }

    [Fact]
    public void DefaultRunsLayOutRoomsThatNoLongerOverlap()
    {
        // The same instance serves all 20 seeds, so each GenerateRoom must start afresh; leftover
        // rooms would push the count past 50.
        var generator = RoomGeneratorProd.GetInstance();
        for (int seed = 0; seed < 20; seed++)
        {
            GameRandom.InitState(seed);
            generator.GenerateRoom();
            generator.FillTilemap();
            Assert.Equal(50, generator.allRooms.Count);
            for (int i = 0; i < generator.allRooms.Count; i++)
                for (int j = i + 1; j < generator.allRooms.Count; j++)
                    Assert.False(generator.allRooms[i].Overlaps(generator.allRooms[j]), $"seed {seed}: rooms {i} and {j} overlap");
            Assert.All(generator.mainRooms, r => Assert.True(r.width >= 22 && r.height >= 22));
            Assert.All(generator.allRooms.Except(generator.mainRooms), r => Assert.False(r.width >= 22 && r.height >= 22));
            foreach (Rect room in generator.mainRooms)
            {
                Assert.Equal(Cell.MainRoom, CellAt(generator, room.x + 1, room.y + 1));
            }
        }
    }

    private static Cell CellAt(RoomGeneratorProd generator, float x, float y)
    {
        // The map starts at the lowest x and y of the halls and rooms, so positions must be
        // shifted to become indexes. With a lowest x of -12, for example, position -10 is index 2.
        int lowerX = (int)generator.halls.Concat(generator.allRooms).Min(r => (int)r.x);
        int lowerY = (int)generator.halls.Concat(generator.allRooms).Min(r => (int)r.y);
        return generator.TileMapData[(int)x - lowerX, (int)y - lowerY];
    }

    [Theory]
    [InlineData(21, 21, false)]
    [InlineData(22, 21, false)]
    [InlineData(21, 22, false)]
    [InlineData(22, 22, true)]
    public void MainRoomsExceedSevenTenthsOfTheLargestSize(int width, int height, bool main)
    {
        var generator = RoomGeneratorProd.GetInstance();
        generator.allRooms = [new Rect(0, 0, width, height)];
        // Both sides must pass the limit: 21 is still too small and 22 is enough, so a 22 by 21
        // room is not a main room.
        generator.MarkMainRooms();
        Assert.Equal(main, generator.mainRooms.Count == 1);
    }

    [Fact]
    public void SideBySideRoomsGetOneStraightHallInsideTheTopOfTheOverlap()
    {
        var generator = new SceneObject("rooms").AddComponent<RoomGeneratorProd>();
        var a = new Rect(0, 0, 25, 25);
        var b = new Rect(40, 5, 25, 25);
        generator.allRooms = [a, b, new Rect(28, 20, 5, 5), new Rect(28, 40, 5, 5)];
        generator.MarkMainRooms();
        generator.FindNeighbors();
        generator.GenerateHallLines();
        generator.FindSecondaryRooms();

        Rect hall = Assert.Single(generator.halls);
        // The hall bridges the gap from x = 25 to 40, hence the width of 15. The rooms share y
        // from 5 to 25, and the 3-high hall covers 21 to 24, one short of the top of that overlap.
        Assert.Equal(new Rect(25, 21, 15, 3), hall);
        // The hall crosses only the small room at y 20 to 25; the one at y = 40 lies clear of it.
        Assert.Equal([new Rect(28, 20, 5, 5)], generator.secondaryRoom);

        generator.FillTilemap();
        Assert.Equal(Cell.Hall, generator.TileMapData[26, 22]);
        // Where the hall passes through a small room, the room's kind wins over the hall's. The
        // lowest corner is (0, 0), so map indexes equal room coordinates here.
        Assert.Equal(Cell.HallRoom, generator.TileMapData[30, 22]);
        Assert.Equal(Cell.MainRoom, generator.TileMapData[24, 22]);
        Assert.Equal(Cell.Empty, generator.TileMapData[26, 20]);
    }

    [Fact]
    public void StackedRoomsGetAVerticalHallAndFarRoomsABentOne()
    {
        var generator = new SceneObject("rooms").AddComponent<RoomGeneratorProd>();
        generator.allRooms = [new Rect(0, 0, 25, 25), new Rect(3, 40, 25, 25)];
        generator.MarkMainRooms();
        generator.FindNeighbors();
        generator.GenerateHallLines();
        // The same rule turned upright: the shared x range is 3 to 25, so the hall takes 21 to 24
        // and spans the gap from y = 25 to 40.
        Assert.Equal([new Rect(21, 25, 3, 15)], generator.halls);

        var bent = new SceneObject("bent").AddComponent<RoomGeneratorProd>();
        bent.allRooms = [new Rect(0, 0, 24, 24), new Rect(60, 60, 24, 24)];
        bent.MarkMainRooms();
        bent.FindNeighbors();
        GameRandom.InitState(1);
        // Predicts the coin toss that picks the bend. Reseeding afterwards hands the generator the
        // same value, provided this toss is its first draw.
        bool horizontalFirst = GameRandom.Value > 0.5f;
        GameRandom.InitState(1);
        bent.GenerateHallLines();
        // The rooms share no range on either axis, so two halls join the centres (12, 12) and (72,
        // 72). The horizontal one is 60 + 3 = 63 long, so that it also covers the corner where
        // they meet.
        Assert.Equal(horizontalFirst
            ? [new Rect(12, 12, 63, 3), new Rect(72, 12, 3, 60)]
            : [new Rect(12, 72, 63, 3), new Rect(12, 12, 3, 60)], bent.halls);
    }

    [Fact]
    public void HallRoomsCrossedTwiceAreListedTwice()
    {
        var generator = new SceneObject("rooms").AddComponent<RoomGeneratorProd>();
        var crossing = new Rect(5, 5, 10, 10);
        generator.allRooms = [crossing];
        generator.halls = [new Rect(0, 6, 20, 3), new Rect(8, 0, 3, 20)];
        generator.FindSecondaryRooms();
        // The list gets one entry per hall and room that meet, so its length is not a number of
        // distinct rooms.
        Assert.Equal([crossing, crossing], generator.secondaryRoom);
    }

    [Fact]
    public void NothingToDrawGivesAnEmptyMap()
    {
        var generator = new SceneObject("rooms").AddComponent<RoomGeneratorProd>();
        // Without rooms or halls there is no lowest corner to start from, so this case must give
        // an empty map rather than fail.
        generator.FillTilemap();
        Assert.Empty(generator.TileMapData);
    }

    [Fact]
    public void SeparationThatCannotSettleEndsWithAnError()
    {
        var generator = new SceneObject("rooms").AddComponent<RoomGeneratorProd>();
        // With multiper at 0 the two rooms, which overlap by 5 by 5, do not come apart. The
        // separation has to give up with an exception instead of looping forever.
        generator.multiper = 0f;
        generator.allRooms = [new Rect(0, 0, 10, 10), new Rect(5, 5, 10, 10)];
        var error = Assert.Throws<InvalidOperationException>(generator.SeprateRooms);
        Assert.Contains("did not settle", error.Message);
    }
}
