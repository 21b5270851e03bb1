using System.Globalization;
using System.Text.Json;

namespace Kesh.Game.Tests;

/// <summary>
/// The desktop conventions of the real window under the virtual display: its rectangle kept between
/// runs, the minimum size, the fullscreen switch, and the lower frame cap while it is not looked at.
/// xdotool moves, resizes, types and focuses; the display's geometry and the game's per-second
/// report show the result.
/// </summary>
public sealed class DesktopWindowTests
{
    private static string NewData() => Directory.CreateTempSubdirectory("kesh-desktop-").FullName;

    private static void SaveWindow(string data, int x, int y, int w, int h, bool fullscreen = false) =>
        File.WriteAllText(Path.Combine(data, "window.json"), JsonSerializer.Serialize(new { x, y, width = w, height = h, fullscreen }));

    private static (int X, int Y, int W, int H, bool Fullscreen)? SavedWindow(string data)
    {
        string path = Path.Combine(data, "window.json");
        if (!File.Exists(path)) return null;
        try
        {
            var r = JsonDocument.Parse(File.ReadAllText(path)).RootElement;
            return (r.GetProperty("x").GetInt32(), r.GetProperty("y").GetInt32(), r.GetProperty("width").GetInt32(), r.GetProperty("height").GetInt32(), r.GetProperty("fullscreen").GetBoolean());
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            return null; // caught mid-replace
        }
    }

    private static (int W, int H) Display()
    {
        var (code, output) = LiveGame.Xdo("getdisplaygeometry");
        Assert.True(code == 0, output);
        var parts = output.Trim().Split(' ');
        return (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    private static string S(int v) => v.ToString(CultureInfo.InvariantCulture);

    [SkippableFact]
    public void The_rectangle_one_run_leaves_is_where_the_next_opens_unless_the_command_line_gives_a_size()
    {
        LiveGame.RequireInput();
        string data = NewData();
        using (var first = LiveGame.Start(data, "--scene", "empty", "--size", "800x450"))
        {
            first.Seconds(1, 0, "its first second");
            LiveGame.Do("windowmove", first.Window, "150", "90");
            LiveGame.Do("windowsize", first.Window, "900", "500");
            first.WaitForGeometry((150, 90, 900, 500));
            // Saved once the change settles, not only at the end.
            var until = DateTime.UtcNow + LiveGame.StepLimit;
            while (SavedWindow(data) != (150, 90, 900, 500, false) && DateTime.UtcNow < until) Thread.Sleep(100);
            Assert.Equal((150, 90, 900, 500, false), SavedWindow(data));
            Assert.True(first.Stop() == 0, first.Text());
        }
        using (var second = LiveGame.Start(data, "--scene", "empty"))
        {
            second.WaitForGeometry((150, 90, 900, 500));
            var (seconds, _) = second.Seconds(1, 0, "its first second");
            Assert.Equal((900, 500), (seconds[0].Width, seconds[0].Height));
            Assert.True(second.Stop() == 0, second.Text());
        }
        using (var third = LiveGame.Start(data, "--scene", "empty", "--size", "700x400"))
        {
            third.WaitForGeometry((150, 90, 700, 400));
            Assert.True(third.Stop() == 0, third.Text());
        }
        Assert.Equal((150, 90, 700, 400, false), SavedWindow(data));
    }

    [SkippableFact]
    public void A_saved_position_off_every_monitor_is_ignored()
    {
        LiveGame.RequireInput();
        string data = NewData();
        var (dw, dh) = Display();
        SaveWindow(data, dw + 500, 100, 800, 450);
        using var game = LiveGame.Start(data, "--scene", "empty");
        game.Seconds(1, 0, "its first second");
        var (x, y, w, h) = game.Geometry();
        Assert.Equal((800, 450), (w, h));
        Assert.True(x >= 0 && y >= 0 && x + w <= dw && y + h <= dh, $"window at {x},{y} {w}x{h} on a {dw}x{dh} display");
        Assert.True(game.Stop() == 0, game.Text());
    }

    [SkippableFact]
    public void The_window_does_not_shrink_below_its_minimum()
    {
        LiveGame.RequireInput();
        string data = NewData();
        using var game = LiveGame.Start(data, "--scene", "empty", "--size", "800x450");
        game.Seconds(1, 0, "its first second");
        var (x, y, _, _) = game.Geometry();
        LiveGame.Do("windowsize", game.Window, "300", "200");
        game.WaitForGeometry((x, y, 640, 360));
        Assert.True(game.Stop() == 0, game.Text());
        Assert.Equal((640, 360), (SavedWindow(data)!.Value.W, SavedWindow(data)!.Value.H));
    }

    // Sent to the window itself: the display's focus is left alone for other games on it. Sent again
    // if the window did not take it (the display is shared with other programs' keys).
    private static void Press(LiveGame game, string keys, string logged) =>
        game.Settle(() => LiveGame.Do("key", "--window", game.Window, keys), l => l.Contains(logged, StringComparison.Ordinal), $"'{logged}' after {keys}");

    [SkippableFact]
    public void F11_and_alt_enter_switch_to_a_borderless_window_over_the_screen_and_back_to_the_window()
    {
        LiveGame.RequireInput();
        string data = NewData();
        var (dw, dh) = Display();
        SaveWindow(data, 120, 60, 800, 450);
        using (var game = LiveGame.Start(data, "--scene", "empty"))
        {
            game.Seconds(1, 0, "its first second");
            game.WaitForGeometry((120, 60, 800, 450));

            Press(game, "F11", "window: fullscreen on the monitor at 0,0");
            game.WaitForGeometry((0, 0, dw, dh));
            var (seconds, _) = game.Seconds(1, game.LineCount, "a fullscreen second");
            Assert.Equal((dw, dh), (seconds[0].Width, seconds[0].Height));
            Assert.True(SavedWindow(data) == (120, 60, 800, 450, true), $"saved {SavedWindow(data)}");

            Press(game, "alt+Return", "window: back to 800x450 at 120,60");
            game.WaitForGeometry((120, 60, 800, 450));

            // Quit in fullscreen: the next run opens fullscreen and goes back to the same window.
            Press(game, "F11", "window: fullscreen on the monitor at 0,0");
            game.WaitForGeometry((0, 0, dw, dh));
            Assert.True(game.Stop() == 0, game.Text());
        }
        Assert.Equal((120, 60, 800, 450, true), SavedWindow(data));
        using (var again = LiveGame.Start(data, "--scene", "empty"))
        {
            again.WaitForGeometry((0, 0, dw, dh));
            Press(again, "F11", "window: back to 800x450 at 120,60");
            again.WaitForGeometry((120, 60, 800, 450));
            Assert.True(again.Stop() == 0, again.Text());
        }
    }

    [SkippableFact]
    public void An_unfocused_window_runs_at_the_lower_cap_with_the_game_clock_in_step_and_comes_back_when_focused()
    {
        LiveGame.RequireInput();
        string data = NewData();
        // Away from the pointer: the window under it has the focus while the display's focus follows the pointer.
        var (code, mouse) = LiveGame.Xdo("getmouselocation", "--shell");
        Assert.True(code == 0, mouse);
        int mouseX = int.Parse(mouse.Split('\n').First(l => l.StartsWith("X=", StringComparison.Ordinal))[2..], CultureInfo.InvariantCulture);
        var (dw, _) = Display();
        SaveWindow(data, mouseX < dw / 2 ? dw - 640 : 0, 0, 640, 360);
        using var game = LiveGame.Start(data, "--scene", "empty", "--fps", "60");
        try
        {
            game.Seconds(1, 0, "its first second");
            var focus = () => LiveGame.Do("windowfocus", "--sync", game.Window);
            game.Settle(focus, "focused");
            // Two whole seconds away, taken again if something else on the shared display moved the focus back meanwhile.
            List<LiveGame.Second> away = [];
            for (int attempt = 0; attempt < 3 && !(away.Count == 2 && away.All(s => s.Attention == "unfocused")); attempt++)
                away = game.Seconds(2, game.Settle(() => LiveGame.Do("windowfocus", RootWindow()), "unfocused"), "unfocused seconds").Seconds;
            Assert.Contains("window: unfocused, at most 20 frames per second", game.Text());
            foreach (var s in away)
            {
                Assert.Equal(("unfocused", 20), (s.Attention, s.Cap));
                Assert.True(s.Frames <= 26, $"{s.Frames} frames in an unfocused second:\n{game.Text()}");
            }
            // Game time goes on with real time at the low cap: one second of it per reported second, give or take.
            double gained = away[1].GameTime - away[0].GameTime;
            Assert.True(gained is > 0.5 and < 1.5, $"game time gained {gained} s in one unfocused second");

            // The first whole second focused again runs well above the low cap. (Other programs on a
            // shared display may take the focus away soon after; one whole second is enough.)
            LiveGame.Second back = default;
            for (int attempt = 0; attempt < 3 && back.Attention != "focused"; attempt++)
                back = game.Seconds(1, game.Settle(focus, "focused"), "a focused second").Seconds[0];
            Assert.Equal(("focused", 60), (back.Attention, back.Cap));
            Assert.True(back.Frames >= 30 && back.Frames > away.Max(s => s.Frames), $"{back.Frames} frames in the focused second:\n{game.Text()}");
        }
        finally
        {
            // Other games on the display take keys through the pointer again.
            LiveGame.Xdo("windowfocus", PointerRoot);
        }
        Assert.True(game.Stop() == 0, game.Text());
    }

    // The display's own focus mode: keys go to the window under the pointer.
    private const string PointerRoot = "1";

    // Focus on the root window itself, unlike the pointer mode, never lands on a game under the pointer.
    private static string RootWindow()
    {
        var (code, output) = LiveGame.Xdo("search", "--maxdepth", "0", "--name", ".*");
        Assert.True(code == 0 && output.Trim().Length > 0, output);
        return output.Trim().Split('\n')[0];
    }
}
