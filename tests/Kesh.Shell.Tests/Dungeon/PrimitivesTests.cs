/*
 * Pins the behaviour of the small types the floor generators build on: rectangles, points,
 * direction tables, the grid, the list, the cell container and the random ranges. The tests are
 * independent of each other, and several walk one object through a sequence of calls in which
 * later expectations depend on earlier steps. Tests that draw random numbers seed the static
 * GameRandom first, since both the container and RandomX take their values from it.
 */
using Kesh.Engine;
using Kesh.Shell.Dungeon;

namespace Kesh.Shell.Tests.Dungeon;

public class PrimitivesTests
{
    [Theory]
    [InlineData(4, 1, 3, 3, true)]   // touching: no cell between
    [InlineData(5, 1, 3, 3, false)]  // one free column between
    [InlineData(1, 5, 3, 3, false)]  // one free row between
    [InlineData(1, 4, 3, 3, true)]
    [InlineData(-2, -2, 3, 3, true)] // touches the corner
    [InlineData(-3, -3, 3, 3, false)]
    [InlineData(2, 2, 1, 1, true)]   // inside
    public void RectIntersectionIsClosed(int x, int y, int w, int h, bool expected)
    {
        // The room's edges lie at 1 and 1 + 3 = 4, and a shared edge counts as an intersection: x
        // = 4 meets it, while x = 5 leaves column 4 free. From the other side, -2 + 3 = 1 touches
        // and -3 + 3 = 0 does not. Both call directions are checked because the answer must be
        // symmetric.
        var room = new RectInt(1, 1, 3, 3);
        var other = new RectInt(x, y, w, h);
        Assert.Equal(expected, room.IntersectsWith(other));
        Assert.Equal(expected, other.IntersectsWith(room));
    }

    [Theory]
    [InlineData(4, 4, true)]
    [InlineData(1, 1, true)]
    [InlineData(0, 2, false)]
    [InlineData(5, 2, false)]
    public void RectContainsIsClosed(int x, int y, bool expected)
    {
        // Both ends are included, so 1 + 3 = 4 is still contained while 0 and 5 are outside.
        var room = new RectInt(1, 1, 3, 3);
        Assert.Equal(expected, room.Contains(x, y));
        Assert.Equal(expected, room.Contains(new Vector2Int(x, y)));
    }

    [Fact]
    public void PointsCompareByContentAndPrintPlainly()
    {
        Vector2Int? absent = null;
        Assert.True(new Vector2Int(3, -1) == new Vector2Int(1, 0) * 3 + new Vector2Int(0, -1));
        Assert.Equal("(3, -1)", new Vector2Int(3, -1).ToString());
        // Fixes the exact hash formula: 70000 * 397 = 27790000, and XOR with 5 gives 27790005.
        Assert.Equal(unchecked(70000 * 397) ^ 5, new Vector2Int(70000, 5).GetHashCode());
        Assert.True(absent == null);
        // A missing point must stay distinct from the cell (0, 0), which is also the default value
        // of the type.
        Assert.False(absent == new Vector2Int(0, 0));
    }

    [Theory]
    [InlineData(new int[] { 0 }, false)]
    [InlineData(new int[] { 0, 1 }, true)]
    [InlineData(new int[] { 0, 1, 7 }, true)]       // wraps past the last entry
    [InlineData(new int[] { 0, 6, 7 }, true)]
    [InlineData(new int[] { 6, 7 }, true)]
    [InlineData(new int[] { 0, 7 }, true)]
    [InlineData(new int[] { 0, 2 }, false)]
    [InlineData(new int[] { 0, 1, 4, 5 }, false)]
    [InlineData(new int[] { 2, 3, 4, 5, 6 }, true)]
    [InlineData(new int[] { 0, 1, 2, 3, 4, 5, 6, 7 }, true)]
    [InlineData(new int[] { 0, 1, 2, 3, 4, 5, 6 }, true)]
    [InlineData(new int[] { 0, 1, 2, 4, 5, 6, 7 }, true)] // one gap: still one run round the wrap
    [InlineData(new int[] { 0, 2, 4, 6 }, false)]
    public void ByPassAcceptsOneRunRoundTheCell(int[] positions, bool expected)
    {
        // Positions index Direction.ALL, which circles the cell, so 7 and 0 are neighbours. {0, 1,
        // 7} is therefore the single run 7, 0, 1, while {0, 1, 4, 5} makes two runs. A lone entry
        // is refused although it has no gap.
        var steps = positions.Select(p => Direction.ALL[p]).ToList();
        Assert.Equal(expected, Direction.ByPass(steps));
    }

    [Fact]
    public void DirectionTablesKeepTheirOrder()
    {
        Assert.Equal([new(-1, 0), new(0, -1), new(1, 0), new(0, 1)], Direction.CARDINAL.ToArray());
        Assert.Equal([new(-1, 1), new(1, -1), new(-1, -1), new(1, 1)], Direction.INTERCARDINAL.ToArray());
        for (int i = 0; i < 8; i++)
        {
            // Successive entries differ by one step on one axis, and the modulo closes the ring by
            // comparing entry 7 with entry 0. Without this order, consecutive positions in the
            // ByPass cases would not mean touching cells.
            Vector2Int d = Direction.ALL[i] - Direction.ALL[(i + 1) % 8];
            Assert.True(Math.Abs(d.x) + Math.Abs(d.y) == 1, $"entries {i} and {i + 1} are not adjacent");
        }
    }

    [Fact]
    public void GridSetSizeKeepsTheOverlap()
    {
        var grid = new Grid<int>();
        Assert.Equal(-1, grid.SizeX);
        Assert.Empty(grid);
        // Reading a grid that has no size yet gives 0 instead of throwing.
        Assert.Equal(7, new Grid<int>().GetItem(0, 0) + 7);
        grid.SetSize(3, 2, 0);
        Assert.Equal(0, grid.Count);
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 3; x++)
                grid.SetItem(x, y, 10 * y + x + 1);

        // Resizing to the same size leaves the cells alone but replaces the value read outside the
        // grid, which becomes 9.
        grid.SetSize(3, 2, 9);
        Assert.Equal([1, 2, 3, 11, 12, 13], grid.ToArray());
        Assert.Equal(9, grid.GetItem(-1, 0));

        // Enumeration goes row by row with x running fastest, so growing puts a 5 after 1, 2, 3
        // and another after 11, 12, 13, then fills two new rows. Count stays at the six cells
        // written, not the sixteen enumerated.
        grid.SetSize(4, 4, 5);
        Assert.Equal([1, 2, 3, 5, 11, 12, 13, 5, 5, 5, 5, 5, 5, 5, 5, 5], grid.ToArray());
        Assert.Equal(6, grid.Count);

        grid.SetSize(2, 1, 0);
        Assert.Equal([1, 2], grid.ToArray());
        // With a width of 2 the valid x values are 0 and 1; writes on either side are ignored
        // without an error.
        grid.SetItem(-1, 0, 4);
        grid.SetItem(2, 0, 4);
        Assert.Equal([1, 2], grid.ToArray());
        grid.Clear();
        Assert.Equal([0, 0], grid.ToArray());
    }

    [Theory]
    [InlineData(0, 5, "Size x is less than 1")]
    [InlineData(0, 0, "Size x is less than 1")]
    [InlineData(5, -2, "Size y is less than 1")]
    public void GridRejectsSizesBelowOneAndKeepsItsCells(int x, int y, string message)
    {
        var grid = new Grid<int>();
        grid.SetSize(2, 2, 1);
        grid.SetItem(1, 1, 7);
        // x is checked before y, so (0, 0) is reported as an x error. The refused call keeps the
        // size and the cells, yet its fill value 3 is already what reads outside the grid return.
        var error = Assert.Throws<ArgumentException>(() => grid.SetSize(x, y, 3));
        Assert.StartsWith(message, error.Message);
        Assert.Equal(2, grid.SizeX);
        Assert.Equal([1, 1, 1, 7], grid.ToArray());
        Assert.Equal(3, grid.GetItem(9, 9));
    }

    [Fact]
    public void GridBoundsNeedASize()
    {
        var grid = new Grid<int>();
        // Unlike GetItem, the bounds test has no answer before a size is set, so it throws.
        var error = Assert.Throws<InvalidOperationException>(() => grid.IsInBounds(0, 0));
        Assert.Equal("Size has not been set", error.Message);
        grid.SetSize(2, 3, 0);
        Assert.True(grid.IsInBounds(1, 2));
        Assert.False(grid.IsInBounds(2, 0));
        Assert.False(grid.IsInBounds(0, -1));
    }

    [Fact]
    public void SmallListGrowsByDoublingFrom64AndKeepsItsArray()
    {
        var list = new SmallList<int>();
        Assert.Null(list.data);
        // The array is only allocated by the first Add, and removing from an empty list returns
        // the default value rather than throwing.
        Assert.Equal(0, list.RemoveAt(0));
        for (int i = 0; i < 64; i++) list.Add(i);
        Assert.Equal(64, list.data!.Length);
        // The 65th item no longer fits in 64 places, so the array doubles to 128.
        list.Add(64);
        Assert.Equal(128, list.data.Length);
        Assert.Equal(65, list.Count);

        list.AddStart(-1);
        // Insert takes the item first and the index second: 100 lands at index 2, between 0 and 1.
        list.Insert(100, 2);
        Assert.Equal([-1, 0, 100, 1], list.data.Take(4).ToArray());
        Assert.Equal(100, list.RemoveAt(2));
        Assert.Equal(-1, list.RemoveStart());
        Assert.Equal(64, list.RemoveEnd());
        // The three removals leave 0 to 63 at indexes 0 to 63. The removed 64 sat at index 64, and
        // that place must be reset to the default.
        Assert.Equal(0, list.data[64]);
        Assert.Equal(5, list.Remove(5));
        Assert.False(list.Contains(5));
        Assert.Equal(0, list.First());
        Assert.Equal(63, list.Last());

        var array = list.data;
        list.Clear();
        // Clear empties the list but keeps its array, so refilling needs no new allocation up to
        // the same length.
        Assert.Same(array, list.data);
        Assert.Equal(0, list.Count);
        Assert.Equal(0, list.Last());
    }

    [Fact]
    public void ContainerTakeKeepsTheCellWaitingUntilConfirmed()
    {
        GameRandom.InitState(3);
        var pool = new HPVectorContainer();
        Assert.Null(pool.RandomOneValue(true));
        pool.Add(new Vector2Int(2, 3));

        // Passing true takes the cell out of the pool and parks it in a waiting list: Count drops
        // to 0 while Contains still finds it. Delete then settles the cell, and a second Delete
        // finds nothing.
        Assert.Equal(new Vector2Int(2, 3), pool.RandomOneValue(true));
        Assert.Equal(0, pool.Count);
        Assert.True(pool.Contains(new Vector2Int(2, 3)));
        Assert.Null(pool[0]);

        Assert.True(pool.Delete(new Vector2Int(2, 3)));
        Assert.False(pool.Contains(new Vector2Int(2, 3)));
        Assert.False(pool.Delete(new Vector2Int(2, 3)));
    }

    [Fact]
    public void ContainerRemovePrefersTheWaitingList()
    {
        var a = new Vector2Int(1, 1);
        var b = new Vector2Int(2, 2);
        var pool = new HPVectorContainer();
        pool.Add([a, b, a]);
        // Only the first of the two equal cells moves to the waiting list, so one copy of a waits
        // and the other stays in the pool. The Remove calls below take one copy at a time.
        Assert.Equal(a, pool.First(true));
        Assert.Equal([b, a], pool._DataPool);
        Assert.True(pool.Remove(a));           // from the waiting list
        Assert.Equal([b, a], pool._DataPool);
        Assert.True(pool.Remove(a));           // then from the pool
        Assert.Equal([b], pool._DataPool);
        Assert.False(pool.Remove(a));
        // With false the cell is only read, which is why PopFirst still gets b.
        Assert.Equal(b, pool.First(false));
        Assert.Equal(b, pool.PopFirst());
        Assert.False(pool.Contains(b));        // popped cells do not wait
        Assert.Null(pool.PopFirst());
    }

    [Fact]
    public void ContainersBuiltFromEachOtherShareTheirLists()
    {
        var first = new HPVectorContainer();
        var second = new HPVectorContainer(first);
        first.Add(new Vector2Int(1, 2));
        second.Add(new Vector2Int(3, 4));
        Assert.Equal(2, first.Count);
        Assert.Equal(new Vector2Int(3, 4), first[1]);
        // The cell is taken through second and deleted through first, which works only if the
        // waiting list is shared as well as the pool.
        second.First(true);
        Assert.True(first.Delete(new Vector2Int(1, 2)));
        // Clear has to empty the shared list in place; swapping in a new one would leave first
        // with its cells.
        second.Clear();
        Assert.Equal(0, first.Count);
    }

    [Fact]
    public void RandomRangesFollowTheGeneratorRules()
    {
        var random = new RandomX();
        GameRandom.InitState(11);
        var seen = new HashSet<int>();
        for (int i = 0; i < 500; i++) seen.Add(random.Next(2, 5));
        // The upper bound is exclusive, so 5 must not appear; a range with equal ends returns that
        // end.
        Assert.Equal([2, 3, 4], seen.Order());
        Assert.Equal(7, random.Next(7, 7));

        // A reversed range spends one draw, as a normal one does.
        GameRandom.InitState(5);
        random.Next(9, 3);
        float afterReversed = GameRandom.Value;
        GameRandom.InitState(5);
        random.Next(0, 10);
        Assert.Equal(GameRandom.Value, afterReversed);

    }
}
