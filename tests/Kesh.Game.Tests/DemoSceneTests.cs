/*
 * Each test runs the demo for ten frames through Shoot or ShootWithLog, which load the picture
 * written by the run, and then compares single points or counts pixels of a colour within a
 * rectangle. Every run is a new process with its own data folder, so a press in one test does not
 * affect another. The coordinates and colours have to agree with the scene's layout; changing the
 * scene means changing them here.
 */
namespace Kesh.Game.Tests;

/// <summary>
/// The demonstration scene as a player sees it: the real executable under a display, a screenshot,
/// and colours at chosen points (window pixels from the top left; the layout is in the scene's own
/// description). Screenshots stay under artifacts/screenshots.
/// </summary>
public sealed class DemoSceneTests
{
    private static readonly (byte, byte, byte) CameraBackground = (30, 36, 52);
    private static readonly (byte, byte, byte) BarBack = (60, 60, 70);
    private static readonly (byte, byte, byte) BarFill = (50, 200, 80);
    private static readonly (byte, byte, byte) ButtonNormal = (50, 100, 230);
    private static readonly (byte, byte, byte) ButtonPressed = (240, 140, 30);
    private static readonly (byte, byte, byte) RowA = (200, 80, 80);
    private static readonly (byte, byte, byte) RowB = (80, 160, 200);

    private static Screenshot Shoot(string name, params string[] extra) => ShootWithLog(name, extra).Shot;

    private static (Screenshot Shot, string Err) ShootWithLog(string name, params string[] extra)
    {
        var path = Screenshot.ArtifactPath(name);
        // A picture left by an earlier run would otherwise be loaded if this run wrote none.
        File.Delete(path);
        var data = Directory.CreateTempSubdirectory("kesh-demo-").FullName;
        // The extra options come last, after the fixed ones. A press given there must name a frame
        // within the ten of the run to have any effect.
        var (code, _, err) = GameProcess.Run(["--scene", "demo", "--frames", "10", "--screenshot", path, "--data", data, .. extra]);
        Assert.True(code == 0, err);
        return (Screenshot.Load(path), err);
    }

    private static void AssertColor(Screenshot shot, int x, int y, (byte, byte, byte) expected, string what)
    {
        var got = shot.At(x, y);
        // Allows a small difference in colour, and names the piece and the point so that a failure
        // can be found in the saved picture.
        Assert.True(Screenshot.IsNear(got, expected, 4), $"{what} at ({x}, {y}): expected {expected}, got {got}");
    }

    [SkippableFact]
    public void The_demo_screen_shows_each_piece_in_its_colours()
    {
        GameProcess.RequireDisplay();
        var (shot, err) = ShootWithLog("demo.png");
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        Assert.Contains("demo: application quit", err);

        AssertColor(shot, 120, 140, (230, 70, 60), "sprite");
        // The squares are counted over an area of 120 by 80 pixels, since a single point could
        // fall on either colour. Needing more than 500 of both shows that the texture is really
        // mapped onto the mesh.
        Assert.True(shot.CountNear(60, 380, 180, 460, (240, 240, 240), 6) > 500, "the mesh shows the light squares of its texture");
        Assert.True(shot.CountNear(60, 380, 180, 460, (40, 90, 200), 6) > 500, "the mesh shows the blue squares of its texture");
        AssertColor(shot, 305, 280, (210, 210, 220), "sliced image border");
        AssertColor(shot, 460, 280, (40, 120, 120), "sliced image middle");
        AssertColor(shot, 612, 230, (210, 210, 220), "sliced image border keeps its width in the corner");

        AssertColor(shot, 400, 400, BarFill, "bar inside its filled half");
        // This point and the next lie 5 pixels on either side of x = 500, where the fill ends, so
        // a fill that is off by a little more than that is noticed.
        AssertColor(shot, 495, 400, BarFill, "bar just before the half");
        AssertColor(shot, 505, 400, BarBack, "bar just past the half");
        AssertColor(shot, 650, 400, BarBack, "bar outside its filled half");

        AssertColor(shot, 310, 470, ButtonNormal, "button before any press");

        // The list is scrolled down by half a row: rows start 25 pixels above the clip's top edge at y = 30.
        AssertColor(shot, 1150, 40, RowA, "first row inside the clip");
        // Half a row is 25 pixels, so rows are 50 high and the first starts at y = 5. The third
        // covers 105 to 155, the fourth 155 to 205 and the seventh 305 to 355; odd rows have
        // colour A and even rows colour B.
        AssertColor(shot, 1150, 130, RowA, "third row inside the clip");
        AssertColor(shot, 1150, 180, RowB, "fourth row inside the clip");
        AssertColor(shot, 1150, 345, RowA, "seventh row, cut by the clip's bottom edge");
        // Without clipping the first row would cover 5 to 55 and the eighth 355 to 405, so rows
        // would show at y = 20 and y = 380 in place of the background.
        AssertColor(shot, 1150, 20, CameraBackground, "above the clip, where the first row would reach");
        AssertColor(shot, 1150, 380, CameraBackground, "below the clip, where the eighth row would be");
        AssertColor(shot, 1210, 130, CameraBackground, "right of the clip");
    }

    [SkippableTheory]
    [InlineData("Chinese", 30, 255, 230, 60)]
    [InlineData("English", 90, 255, 255, 255)]
    [InlineData("Vietnamese", 150, 90, 230, 230)]
    public void Each_text_line_has_glyph_pixels_in_its_colour(string line, int top, int r, int g, int b)
    {
        GameProcess.RequireDisplay();
        // Each case saves under its own name, so the pictures of the three lines do not replace
        // each other.
        var shot = Shoot($"demo-text-{line.ToLowerInvariant()}.png");
        var colour = ((byte)r, (byte)g, (byte)b);
        // The tolerance is 30 here, not 4, because the smoothed edges of glyphs blend with what
        // lies behind them.
        int inLine = shot.CountNear(300, top, 800, top + 50, colour, 30);
        Assert.True(inLine > 300, $"{line}: {inLine} glyph pixels");
        // The line's colour does not spill into the gaps between lines.
        Assert.Equal(0, shot.CountNear(300, top + 50, 800, top + 52, colour, 30));
    }

    [SkippableFact]
    public void A_press_on_the_button_changes_its_colour_in_the_next_screenshot()
    {
        GameProcess.RequireDisplay();
        var before = Shoot("demo-before-press.png");
        AssertColor(before, 310, 470, ButtonNormal, "button before the press");
        // The press comes on frame 4 of 10, which leaves frames for the new colour to be drawn
        // before the picture is taken.
        var after = Shoot("demo-after-press.png", "--press", "310,470@4");
        AssertColor(after, 310, 470, ButtonPressed, "button after the press");
        AssertColor(after, 400, 400, BarFill, "the rest of the screen is unchanged");
    }

    [SkippableFact]
    public void A_press_beside_the_button_leaves_it_alone()
    {
        GameProcess.RequireDisplay();
        // Same height as the button but further right, so only the horizontal position decides
        // that it misses.
        var shot = Shoot("demo-press-beside.png", "--press", "540,470@4");
        AssertColor(shot, 310, 470, ButtonNormal, "button after a press beside it");
    }

    [SkippableFact]
    public void A_smaller_window_scales_the_canvas_to_fit()
    {
        GameProcess.RequireDisplay();
        var shot = Shoot("demo-640x360.png", "--size", "640x360");
        Assert.Equal((640, 360), (shot.Width, shot.Height));
        // The points are those of the full-size test divided by two: (400, 400) becomes (200,
        // 200), (650, 400) becomes (325, 200), and the sprite's (120, 140) becomes (60, 70).
        AssertColor(shot, 200, 200, BarFill, "bar inside its filled half at half scale");
        AssertColor(shot, 325, 200, BarBack, "bar outside its filled half at half scale");
        AssertColor(shot, 60, 70, (230, 70, 60), "sprite at half scale");
    }
}
