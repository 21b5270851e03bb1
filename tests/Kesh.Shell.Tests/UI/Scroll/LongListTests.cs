/*
 * Holds the scroll list to an independent calculation at a size where creating every row would
 * show. The constructor gives the script a height formula and repeats it here to build tops, the
 * running sum of heights. From that sum the tests work out which rows belong in view at an offset
 * and compare them with the rows the list has bound, first sweeping from top to bottom and then
 * jumping to single rows.
 */
using Kesh.Engine;

namespace Kesh.Shell.Tests.UI.Scroll;

/// <summary>A list of 100,000 rows of 20 to 80 units, filled by the script row by row.</summary>
public sealed class LongListTests : IDisposable
{
    private const int Rows = 100_000;
    private readonly ScrollListScene ui = new();
    /// <summary>
    /// Entry i is where row i starts and entry i + 1 where it ends, so the last entry is the height
    /// of the whole list. All values are whole numbers far below 16,777,216, so casting them to
    /// float loses nothing and exact comparison works.
    /// </summary>
    private readonly double[] tops = new double[Rows + 1];

    public LongListTests()
    {
        // The heights must be in place before the rows are added, because adding measures them at
        // once.
        ScrollListScene.Run($"for i = 0, {Rows - 1} do heights[i + 1] = 20 + (i * 37) % 61 end list:AddLastItems({Rows})");
        for (int i = 0; i < Rows; i++) tops[i + 1] = tops[i] + Height(i);
    }

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Must give the same result as the formula in the script above. Row 2, for example, has 74 %
    /// 61 = 13 and is 33 high.
    /// </summary>
    private static int Height(int index) => 20 + index * 37 % 61;

    /// <summary>The rows that touch the view at an offset: a row is in view from its top to its bottom edge included.</summary>
    private (int First, int Last) InView(double offset)
    {
        // Skips rows that end above the offset. Row 0 is 20 high, so it is still first at offset
        // 20, and row 1 is first at 21. The offset must not lie beyond the end of the list.
        int first = 0;
        while (tops[first + 1] < offset) first++;
        int last = first;
        while (last + 1 < Rows && tops[last + 1] < offset + ScrollListScene.ViewHeight) last++;
        return (first, last);
    }

    private (int First, int Last) InViewFrom(int hint, double offset)
    {
        // Searches forward only, so the hint must not lie past the first visible row. The sweep
        // can reuse its last result because its offset only grows, which spares a scan from row 0
        // at each step.
        int first = hint;
        while (first + 1 < Rows && tops[first + 1] < offset) first++;
        int last = first;
        while (last + 1 < Rows && tops[last + 1] < offset + ScrollListScene.ViewHeight) last++;
        return (first, last);
    }

    [Fact]
    public void Every_row_is_measured_and_only_the_rows_in_view_are_alive_from_top_to_bottom()
    {
        Assert.Equal(Rows, ui.List.totalCellCount);
        Assert.Equal((float)tops[Rows], ui.ContentHeight);
        // Measuring happens on the template only: nothing but it was filled yet.
        Assert.Empty(ui.RowObjects());

        ui.Host.RunFrame();
        Assert.Equal(InView(0d), Span(ui.Bound()));

        // The most rows that can touch a 600-unit view are 31 of 20 units; the pool keeps at most a couple more.
        const int mostInView = 31, buffer = 2;
        double end = tops[Rows] - ScrollListScene.ViewHeight;
        int hint = 0;
        // Collects up to five mismatches instead of stopping at the first, so a failure shows
        // where they lie.
        var wrong = new List<string>();
        // A step of 577 is shorter than the 600-unit view, so no row is skipped. Math.Min returns
        // end itself on the last step, so the exact comparison that leaves the loop is met.
        for (double offset = 0d; ; offset = Math.Min(end, offset + 577d))
        {
            ui.Offset = (float)offset;
            ui.Host.RunFrame();
            var expected = InViewFrom(hint, offset);
            hint = expected.First;
            var bound = ui.Bound();
            if (Span(bound) != expected && wrong.Count < 5) wrong.Add($"at {offset}: bound {Span(bound)}, in view {expected}");
            if (ui.RowObjects().Count > mostInView + buffer && wrong.Count < 5) wrong.Add($"at {offset}: {ui.RowObjects().Count} row objects");
            if (offset == end) break;
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));

        Assert.Equal((float)end, ui.Offset);
        var last = ui.Bound()[Rows - 1];
        Assert.Equal(-(float)tops[Rows - 1], last.gameObject.rectTransform!.anchoredPosition.y);
        Assert.Equal(Height(Rows - 1), last.GetSize());
        var (_, viewBottom) = ui.ViewEdges();
        Assert.Equal(viewBottom, ScrollListScene.Edges(last.gameObject.rectTransform!).Bottom, 0.01f);
    }

    [Fact]
    public void Jumping_to_row_50000_puts_it_at_the_top_and_setting_the_vertical_position_at_the_bottom()
    {
        ui.Host.RunFrame();
        // ScrollToItem aligns the row's top with the top of the view. SetVerticalPosition aligns
        // its bottom with the bottom, so its offset is the row's end less the view height.
        var cases = new (string Call, float Offset, Func<RectNode, (float Top, float Bottom), bool> Placed)[]
        {
            ("list:ScrollToItem(50000)", (float)tops[50_000], (row, view) => MathF.Abs(ScrollListScene.Edges(row).Top - view.Top) < 0.01f),
            ("list:SetVerticalPosition(50000)", (float)(tops[50_001] - ScrollListScene.ViewHeight), (row, view) => MathF.Abs(ScrollListScene.Edges(row).Bottom - view.Bottom) < 0.01f),
            ("list:ScrollToItem(0)", 0f, (row, view) => MathF.Abs(ScrollListScene.Edges(row).Top - view.Top) < 0.01f),
        };
        foreach (var (call, offset, placed) in cases)
        {
            ScrollListScene.Run(call);
            ui.Host.RunFrame();
            Assert.Equal(offset, ui.Offset);
            // The opening bracket matters in this test: the calls for row 50000 also end in a zero
            // and a closing bracket.
            int index = call.EndsWith("(0)", StringComparison.Ordinal) ? 0 : 50_000;
            var row = ui.Bound()[index].gameObject.rectTransform!;
            Assert.True(placed(row, ui.ViewEdges()), $"{call}: row {index} at {ScrollListScene.Edges(row)}, view {ui.ViewEdges()}");
            Assert.Equal(InView(offset), Span(ui.Bound()));
        }
        // Past the end, a row near the end shows as far up as the list allows.
        ScrollListScene.Run($"list:ScrollToItem({Rows - 2})");
        // The last two rows are at most 160 units high together and cannot fill the view, so the
        // offset stops at the end of the list.
        Assert.Equal((float)(tops[Rows] - ScrollListScene.ViewHeight), ui.Offset);
    }

    private static (int, int) Span(SortedDictionary<int, Shell.UI.CustomVerticalScrollItem> bound)
    {
        // Keys are distinct, so a count equal to last - first + 1 proves that no row between them
        // is missing. With nothing bound, First throws and the test fails.
        int first = bound.Keys.First(), last = bound.Keys.Last();
        Assert.Equal(last - first + 1, bound.Count);
        return (first, last);
    }
}
