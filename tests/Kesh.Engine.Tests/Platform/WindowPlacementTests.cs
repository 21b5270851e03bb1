/*
 * Checks how WindowPlacement turns a saved window, the present monitors, a minimum and fallback
 * size and an optional command-line size into the window to open. Choose returns the size, a
 * position or null to let the system place it, and the fullscreen flag; MonitorOf picks a monitor
 * for a rectangle. Both take plain rectangles, so the tests need no real display. Most of them
 * share one two-monitor desk.
 */
namespace Kesh.Engine.Tests.Platform;

public sealed class WindowPlacementTests
{
    private static readonly (int, int) Minimum = (640, 360);
    private static readonly (int, int) Fallback = (1280, 720);

    // Two monitors side by side: a 1920x1080 one and a 1280x1024 one to its right.
    private static readonly WindowRect[] Desk = [new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024)];

    /// <summary>
    /// The rows turn on how much of the title bar can be reached. At x = -700 an 800-wide window
    /// still shows 100 units, which is enough; at -780 it shows 20, which is not. The desk ends at
    /// x = 3200, so 3300 is off it, and y = 1030 is below the second monitor's bottom at 1024
    /// though the first reaches 1080.
    /// </summary>
    public static TheoryData<string, WindowRect, bool> Positions => new()
    {
        { "inside the first monitor", new(100, 100, 800, 600), true },
        { "on the second monitor", new(2000, 50, 800, 600), true },
        { "straddling both", new(1500, 100, 800, 600), true },
        { "mostly off the left edge, title bar still grabbable", new(-700, 100, 800, 600), true },
        { "all but a sliver off the left edge", new(-780, 100, 800, 600), false },
        { "title bar above every monitor", new(100, -20, 800, 600), false },
        { "below every monitor", new(100, 1100, 800, 600), false },
        { "where a third monitor used to be", new(3300, 100, 800, 600), false },
        { "under the shorter second monitor's bottom", new(2000, 1030, 800, 600), false },
    };

    [Theory]
    [MemberData(nameof(Positions))]
    public void A_saved_position_is_kept_only_while_its_title_bar_is_on_a_monitor(string _, WindowRect saved, bool kept)
    {
        var plan = WindowPlacement.Choose(new SavedWindow(saved, false), Desk, Minimum, Fallback, null);
        Assert.Equal(kept ? (saved.X, saved.Y) : null, plan.Position);
        // A rejected position does not cost the window its saved size.
        Assert.Equal((saved.Width, saved.Height), (plan.Width, plan.Height));
    }

    [Fact]
    public void The_command_line_size_wins_over_the_saved_one_and_opens_a_window()
    {
        var plan = WindowPlacement.Choose(new SavedWindow(new(100, 100, 800, 600), true), Desk, Minimum, Fallback, (1024, 576));
        // The saved position survives, but the saved fullscreen flag is dropped because a size was
        // asked for.
        Assert.Equal(new WindowPlacement(1024, 576, (100, 100), false), plan);
    }

    [Fact]
    public void Nothing_saved_opens_the_fallback_size_where_the_system_puts_it()
    {
        Assert.Equal(new WindowPlacement(1280, 720, null, false), WindowPlacement.Choose(null, Desk, Minimum, Fallback, null));
    }

    [Fact]
    public void A_saved_fullscreen_comes_back_with_its_windowed_rectangle()
    {
        // The size and position stay those of the windowed rectangle, so leaving fullscreen has
        // something to return to.
        var plan = WindowPlacement.Choose(new SavedWindow(new(2000, 40, 900, 500), true), Desk, Minimum, Fallback, null);
        Assert.Equal(new WindowPlacement(900, 500, (2000, 40), true), plan);
    }

    [Theory]
    [InlineData(300, 200, 640, 360)]
    [InlineData(639, 800, 640, 800)]
    [InlineData(64, 64, 640, 360)]
    public void The_size_never_falls_below_the_minimum(int w, int h, int expectW, int expectH)
    {
        // The same size goes in once as a saved window and once from the command line, since both
        // must meet the minimum. Width and height are raised separately: 639x800 becomes 640x800.
        var fromFile = WindowPlacement.Choose(new SavedWindow(new(10, 10, w, h), false), Desk, Minimum, Fallback, null);
        var fromCommandLine = WindowPlacement.Choose(null, Desk, Minimum, Fallback, (w, h));
        Assert.Equal((expectW, expectH), (fromFile.Width, fromFile.Height));
        Assert.Equal((expectW, expectH), (fromCommandLine.Width, fromCommandLine.Height));
    }

    [Fact]
    public void A_window_bigger_than_its_monitor_now_shrinks_onto_it()
    {
        // Saved on a big monitor that has since been swapped for the smaller second one's size.
        WindowRect[] now = [new(0, 0, 1366, 768)];
        // Both sides exceed the monitor, so 1900x1000 is cut to 1366x768. At that size only (0, 0)
        // keeps the window wholly on the monitor, so the saved (500, 200) has to move.
        var plan = WindowPlacement.Choose(new SavedWindow(new(500, 200, 1900, 1000), false), now, Minimum, Fallback, null);
        Assert.Equal(new WindowPlacement(1366, 768, (0, 0), false), plan);
    }

    [Fact]
    public void Without_known_monitors_a_saved_position_is_not_trusted()
    {
        // With an empty monitor list no position can be checked, so it is dropped while the size
        // is kept.
        var plan = WindowPlacement.Choose(new SavedWindow(new(100, 100, 800, 600), false), [], Minimum, Fallback, null);
        Assert.Equal(new WindowPlacement(800, 600, null, false), plan);
    }

    [Theory]
    [InlineData(100, 100, 0)]
    [InlineData(1500, 100, 0)]    // more of it on the first
    [InlineData(1700, 100, 1)]    // more of it on the second
    [InlineData(2100, 1040, 1)]   // partly below the second's bottom, still mostly on it
    [InlineData(4000, 100, 1)]    // off both: the nearer
    [InlineData(-2000, 2000, 0)]
    public void Fullscreen_goes_to_the_monitor_holding_most_of_the_window(int x, int y, int monitor)
    {
        // The window is 800x600. At x = 1500 it covers 420 units of the first monitor and 380 of
        // the second; at 1700 it covers 220 and 580. The last three rows overlap neither monitor,
        // so the nearer one is expected.
        Assert.Equal(Desk[monitor], WindowPlacement.MonitorOf(new WindowRect(x, y, 800, 600), Desk));
    }
}
