/*
 * Checks the vertical list that measures every row but keeps row objects only for those in view.
 * Scripts add, remove and scroll rows through the global list, and their heights table and fills
 * counter feed and observe it. Adding rows measures them on the template right away while the list
 * is active; the next frame binds the visible ones, which is why most tests run a frame before
 * they look at Bound. Two counts follow the progress: realTotalCellCount is what was asked for,
 * totalCellCount what has been measured. Rows are indexed from 0 and the heights table from 1, so
 * row 3 reads heights[4].
 */
using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Shell.UI;

namespace Kesh.Shell.Tests.UI.Scroll;

public sealed class CustomVerticalScrollTests : IDisposable
{
    private readonly ScrollListScene ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// The script counts every fill, whether it measures a row on the template or binds a visible
    /// one.
    /// </summary>
    private static long Fills() => Convert.ToInt64(ScrollListScene.Run("return fills"));

    private static (float Top, float Bottom) RowEdges(CustomVerticalScrollItem row) => ScrollListScene.Edges(row.gameObject.rectTransform!);

    [Fact]
    public void A_chat_follows_new_rows_at_the_end_and_leaves_a_player_who_scrolled_up_where_they_read()
    {
        ui.List.forceKeepBottom = true;
        ScrollListScene.Run("for i = 1, 30 do heights[i] = 30 + i end list:AddLastItems(30)");
        ui.Host.RunFrame();
        // Rows of 31 to 60 units add up to 1365, so in a view of 600 the list must stand at offset
        // 765.
        float total = Enumerable.Range(0, 30).Sum(i => 31f + i);
        Assert.Equal(total - ScrollListScene.ViewHeight, ui.Offset);
        Assert.Equal(ui.ViewEdges().Bottom, RowEdges(ui.Bound()[29]).Bottom, 0.01f);

        ScrollListScene.Run("for i = 31, 35 do heights[i] = 50 end for i = 1, 5 do list:AddLastItem() end");
        ui.Host.RunFrame();
        Assert.Equal(total + 250f - ScrollListScene.ViewHeight, ui.Offset);
        Assert.Equal(ui.ViewEdges().Bottom, RowEdges(ui.Bound()[34]).Bottom, 0.01f);

        // The player scrolls up to read; new lines arrive below.
        ui.Offset = 200f;
        ui.Host.RunFrame();
        var before = ui.Bound().ToDictionary(kv => kv.Key, kv => RowEdges(kv.Value).Top);
        ScrollListScene.Run("for i = 36, 45 do heights[i] = 45 end list:AddLastItems(10)");
        ui.Host.RunFrame();
        Assert.Equal(200f, ui.Offset);
        Assert.Equal(before, ui.Bound().ToDictionary(kv => kv.Key, kv => RowEdges(kv.Value).Top));

        // Trimming the oldest line keeps the lines in view in place too.
        ScrollListScene.Run("table.remove(heights, 1) list:RemoveFirstItem()");
        ui.Host.RunFrame();
        Assert.Equal(200f - 31f, ui.Offset);
        // Only the positions are compared, because each row's index has dropped by one. The offset
        // fell by the 31 units of the removed row, so on screen nothing moved.
        Assert.Equal(before.Values, ui.Bound().Select(kv => RowEdges(kv.Value).Top));

        ScrollListScene.Run("list:KeepBottom()");
        ui.Host.RunFrame();
        Assert.Equal(ui.ViewEdges().Bottom, RowEdges(ui.Bound()[43]).Bottom, 0.01f);
    }

    [Fact]
    public void A_hundred_rows_in_one_frame_are_all_measured_then_only_the_bottom_ones_are_bound()
    {
        ui.List.forceKeepBottom = true;
        ScrollListScene.Run("for i = 1, 100 do list:AddLastItem() end");
        Assert.Equal(100, ui.List.totalCellCount);
        Assert.Equal(100, ui.List.realTotalCellCount);
        // A hundred rows of 40 make 4000 units, and the offset is already 3400 before any frame
        // has run.
        Assert.Equal(4000f - ScrollListScene.ViewHeight, ui.Offset);
        Assert.Equal(100L, Fills());

        ui.Host.RunFrame();
        // Sixteen rows and not fifteen: row 84 ends exactly at offset 3400, and a row touching the
        // view's top edge counts as in view. Binding them adds 16 fills to the 100 from measuring.
        Assert.Equal(Enumerable.Range(84, 16), ui.Bound().Keys);
        Assert.Equal(116L, Fills());
    }

    [Fact]
    public void Grid_spacing_counts_for_a_new_row_until_it_is_shown_and_offsets_every_row_by_half()
    {
        ui.List.grid = 10f;
        ScrollListScene.Run("list:AddLastItems(3)");
        // Measured but not yet shown, a row counts 40 plus the grid of 10, so three make 150. Once
        // shown, each counts its own 40 and the total drops to 120.
        Assert.Equal(150f, ui.ContentHeight);

        ui.Host.RunFrame();
        Assert.Equal(120f, ui.ContentHeight);
        var bound = ui.Bound();
        // Half the grid, 5 units, is added once to each position and does not build up: the rows
        // still lie 40 apart.
        Assert.Equal(-5f, bound[0].gameObject.rectTransform!.anchoredPosition.y);
        Assert.Equal(-45f, bound[1].gameObject.rectTransform!.anchoredPosition.y);
        Assert.Equal(-85f, bound[2].gameObject.rectTransform!.anchoredPosition.y);
    }

    [Fact]
    public void Removing_and_positioning_follow_the_rows_sizes()
    {
        ScrollListScene.SetHeights(0, 50f);
        ScrollListScene.Run("list:AddLastItems(40)");
        ui.Offset = 300f;
        ui.Host.RunFrame();

        ScrollListScene.Run("table.remove(heights, 1) list:RemoveFirstItem()");
        // Row 0 was 50 high and lay above the view, so the offset goes down by exactly that.
        Assert.Equal(250f, ui.Offset);
        Assert.Equal(39, ui.List.totalCellCount);
        Assert.Equal(39, ui.List.realTotalCellCount);

        ScrollListScene.Run("list:SetVerticalPosition(0)");
        // Row 0 cannot reach the bottom edge of the view, as that would need a negative offset, so
        // the list stops at 0.
        Assert.Equal(0f, ui.Offset);

        // Removing in the middle binds every row afresh for its new index.
        ui.Host.RunFrame();
        long fills = Fills();
        ScrollListScene.Run("list:RemoveItemAt(3)");
        Assert.Equal(38 * 40f, ui.ContentHeight);
        ui.Host.RunFrame();
        Assert.Equal(Enumerable.Range(0, 15), ui.Bound().Keys);
        // The rows in view are filled again, 15 in all; removing a row measures nothing anew.
        Assert.Equal(fills + 15, Fills());

        // Removing rows under a view at the end brings the view back to the new end.
        ui.Offset = 38 * 40f - ScrollListScene.ViewHeight;
        ui.Host.RunFrame();
        ScrollListScene.Run("for i = 1, 30 do list:RemoveItemAt(0) end");
        // Eight rows of 40 are left, 320 units in a view of 600, so the only possible offset is 0.
        Assert.Equal(0f, ui.Offset);

        ScrollListScene.Run("list:Clear()");
        Assert.Equal((0, 0, 0f, 0f), (ui.List.totalCellCount, ui.List.realTotalCellCount, ui.ContentHeight, ui.Offset));
        ui.Host.RunFrame();
        Assert.Empty(ui.Bound());
    }

    [Fact]
    public void With_one_spare_row_a_row_coming_into_view_is_a_fresh_copy_and_the_spare_stays_pooled()
    {
        ScrollListScene.Run("list:AddLastItems(40)");
        ui.Host.RunFrame();
        var first = ui.Bound();
        Assert.Equal(15, first.Count);
        var objects = ui.RowObjects();
        Assert.Equal(15, objects.Count);

        // Row 0 leaves (one spare); rows 15 and 16 come in on new copies.
        ui.Offset = 40.5f;
        ui.Host.RunFrame();
        var spare = first[0];
        Assert.False(spare.gameObject.activeSelf);
        // Sixteen bound rows and the one spare: a single spare is held back, so both newcomers had
        // to be copied.
        Assert.Equal(17, ui.RowObjects().Count);
        Assert.DoesNotContain(ui.Bound()[16], objects);

        // Another row leaves: now two spares, and the next row coming in takes one of them.
        ui.Offset = 80.5f;
        ui.Host.RunFrame();
        // Row 1 has left and row 17 has come in. With two spares one may be used, so the number of
        // objects stays at 17.
        Assert.Equal(17, ui.RowObjects().Count);
        Assert.Equal(Enumerable.Range(2, 16), ui.Bound().Keys);
    }

    [Fact]
    public void Bad_counts_indices_and_heights_are_refused_with_a_log_line()
    {
        ScrollListScene.Run("list:AddLastItems(10)");
        ui.Host.RunFrame();
        // Clearing the log here keeps lines from the set-up out of the checks below.
        ui.Scripts.Log.Clear();

        ScrollListScene.Run("list:AddLastItems(-3) list:RemoveItemAt(-1) list:RemoveItemAt(10) list:ScrollToItem(-2) list:SetVerticalPosition(-1)");
        // None of the five refused calls may change a count or the height. The negative row count
        // is logged as an error, the others as warnings.
        Assert.Equal((10, 10, 400f), (ui.List.totalCellCount, ui.List.realTotalCellCount, ui.ContentHeight));
        Assert.Contains(ui.Scripts.Log.Messages(LogKind.Error), m => m.Contains("AddLastItems(-3) refused; a row count cannot be negative", StringComparison.Ordinal));
        var warnings = ui.Scripts.Log.Messages(LogKind.Warning).ToList();
        Assert.Contains(warnings, m => m.Contains("RemoveItemAt(-1) ignored; it has 10 measured rows", StringComparison.Ordinal));
        Assert.Contains(warnings, m => m.Contains("RemoveItemAt(10) ignored", StringComparison.Ordinal));
        Assert.Contains(warnings, m => m.Contains("ScrollToItem(-2) ignored", StringComparison.Ordinal));
        Assert.Contains(warnings, m => m.Contains("SetVerticalPosition(-1) ignored", StringComparison.Ordinal));

        // A shown row that turns out negative keeps the height it was measured with.
        ui.List.Clear();
        // The rows are measured at 40 before the height turns negative, so the bad value is first
        // met when row 1 is shown.
        ScrollListScene.Run("list:AddLastItems(3) heights[2] = -30");
        ui.Host.RunFrame();
        Assert.Equal(120f, ui.ContentHeight);
        Assert.Contains(ui.Scripts.Log.Messages(LogKind.Warning), m => m.Contains("row 1 measures -30 high; a negative height is refused and the row keeps 40", StringComparison.Ordinal));
        Assert.Equal(-80f, ui.Bound()[2].gameObject.rectTransform!.anchoredPosition.y);

        // A new row without a height waits, frame by frame, until the script gives it one.
        ScrollListScene.Run("heights[4] = -10 list:AddLastItems(2)");
        // Row 3 has no usable height and holds up row 4 behind it, although that one could be
        // measured: three rows are measured out of five asked for.
        Assert.Equal((3, 5), (ui.List.totalCellCount, ui.List.realTotalCellCount));
        Assert.Contains(ui.Scripts.Log.Messages(LogKind.Warning), m => m.Contains("row 3 measures -10 high on the template row", StringComparison.Ordinal));
        ui.Host.RunFrames(3);
        Assert.Equal(3, ui.List.totalCellCount);
        ScrollListScene.Run("heights[4] = 25");
        // One frame measures the waiting rows and a second one binds them, hence the further frame
        // before Bound is read.
        ui.Host.RunFrame();
        Assert.Equal((5, 5), (ui.List.totalCellCount, ui.List.realTotalCellCount));
        ui.Host.RunFrame();
        Assert.Equal(Enumerable.Range(0, 5), ui.Bound().Keys);
        Assert.Equal(40f + 40f + 40f + 25f + 40f, ui.ContentHeight);
    }

    [Fact]
    public void A_function_without_a_table_gets_the_index_alone_and_a_failing_fill_is_a_warning()
    {
        ScrollListScene.Run("list:AddLastItem()");
        // With nil in place of the table, the function's first parameter is the index itself. Row
        // 0 was measured before this registration, so only rows 1 to 3 are asked for.
        ScrollListScene.Run("""
            asked = {}
            list.itemPrototype:RegisterLua(nil, function(index)
              asked[#asked + 1] = index
              if index == 2 then error('no such message') end
            end)
            list:AddLastItems(3)
            """);
        Assert.Equal("1,2,3", ScrollListScene.Run("return table.concat(asked, ',')"));
        // The fill for row 2 failed, yet the row was still measured and counted, and row 3
        // followed.
        Assert.Equal(4, ui.List.totalCellCount);
        Assert.Contains(ui.Scripts.Log.Messages(LogKind.Warning), m => m.Contains("no such message", StringComparison.Ordinal));
    }

    [Fact]
    public void A_new_row_is_measured_again_on_as_many_frames_as_its_update_count_says()
    {
        // The refused -1 leaves the earlier 2 in force, which the two measurements below rely on.
        ScrollListScene.Run("list.itemPrototype:SetUpdateCount(2) list.itemPrototype:SetUpdateCount(-1) list:AddLastItems(3)");
        Assert.Contains(ui.Scripts.Log.Messages(LogKind.Warning), m => m.Contains("SetUpdateCount(-1) refused", StringComparison.Ordinal));
        ui.Host.RunFrame();
        var rows = ui.Bound();
        Assert.Equal(120f, ui.ContentHeight);

        // The row's content grows after its first frame (a picture arrived): the second measurement sees it.
        rows[0].GetComponent<LayoutElement>()!.preferredHeight = 70f;
        ui.Host.RunFrame();
        // The second measurement takes row 0 from 40 to 70, so the content grows by 30 and row 1
        // moves down to start at 70.
        Assert.Equal(150f, ui.ContentHeight);
        Assert.Equal(-70f, rows[1].gameObject.rectTransform!.anchoredPosition.y);

        // Later changes are the row's own business; the list keeps the height it measured.
        rows[0].GetComponent<LayoutElement>()!.preferredHeight = 90f;
        ui.Host.RunFrame();
        Assert.Equal(150f, ui.ContentHeight);
    }

    [Fact]
    public void Rows_added_while_the_list_is_off_are_measured_when_it_comes_back()
    {
        ui.View.gameObject.SetActive(false);
        ScrollListScene.Run("list:AddLastItems(5) list:AddLastItem()");
        // While the view is inactive the rows are only noted. Activating it measures them at once,
        // before any frame.
        Assert.Equal((0, 6), (ui.List.totalCellCount, ui.List.realTotalCellCount));
        ui.View.gameObject.SetActive(true);
        Assert.Equal((6, 6), (ui.List.totalCellCount, ui.List.realTotalCellCount));
        ui.Host.RunFrame();
        Assert.Equal(Enumerable.Range(0, 6), ui.Bound().Keys);
    }

    [Theory]
    [InlineData(-400f, 1f)]
    [InlineData(400f, 0f)]
    public void The_end_of_a_drag_reports_the_vertical_position_to_the_script(float dragUp, float reported)
    {
        ScrollListScene.Run("""
            list:AddLastItems(30)
            reported = {}
            view.endDragCallback = function(v) reported[#reported + 1] = v end
            """);
        // Thirty rows of 40 leave 600 units to scroll, and 300 is the middle, so a long drag can
        // run past either end.
        ui.Offset = 300f;
        ui.Host.RunFrame();
        var start = new Vector2(640f, 360f);
        Input.ReportPointerDown(0, start);
        ui.Host.RunFrame();
        for (int i = 1; i <= 10; i++)
        {
            // The pointer covers 800 pixels in ten steps with a frame after each, so the scroll
            // view sees a moving drag rather than one jump.
            Input.ReportPointerMove(0, start + new Vector2(0f, dragUp * 2f * i / 10f));
            ui.Host.RunFrame();
        }
        Input.ReportPointerUp(0, start + new Vector2(0f, dragUp * 2f));
        ui.Host.RunFrame();
        Assert.Equal(1L, Convert.ToInt64(ScrollListScene.Run("return #reported")));
        // The value runs from 1 at the top to 0 at the bottom: dragging down ends at the first
        // row, dragging up at the last.
        Assert.Equal(reported, Convert.ToDouble(ScrollListScene.Run("return reported[1]")), 4);
    }
}
