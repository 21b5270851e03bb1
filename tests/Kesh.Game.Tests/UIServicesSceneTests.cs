namespace Kesh.Game.Tests;

/// <summary>
/// The UI services drawn by the real executable over one town HUD: each screenshot is compared
/// with the HUD alone. The mini-map tile at (20, 480)-(240, 700) has the colour (70, 150, 90).
/// </summary>
public sealed class UIServicesSceneTests
{
    private static readonly (byte, byte, byte) MapTile = (70, 150, 90);

    private static Screenshot Shoot(string scene, int frames = 60, params string[] extra)
    {
        GameProcess.RequireDisplay();
        var path = Screenshot.ArtifactPath(scene + ".png");
        File.Delete(path);
        var data = Directory.CreateTempSubdirectory("kesh-ui-").FullName;
        var (code, _, err) = GameProcess.Run(["--scene", scene, "--frames", frames.ToString(), "--screenshot", path, "--data", data, .. extra]);
        Assert.True(code == 0, err);
        Assert.DoesNotContain("could not be made", err, StringComparison.Ordinal);
        return Screenshot.Load(path);
    }

    /// <summary>Pixels of a box that differ from the other shot by more than the tolerance on some channel.</summary>
    private static int Changed(Screenshot a, Screenshot b, int x0, int y0, int x1, int y1, int tolerance = 12)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (!Screenshot.IsNear(a.At(x, y), b.At(x, y), tolerance)) n++;
        return n;
    }

    [SkippableFact]
    public void A_modal_message_box_darkens_the_hud_behind_it_and_its_OK_button_closes_it()
    {
        var hud = Shoot("ui-hud");
        Assert.True(Screenshot.IsNear(hud.At(130, 590), MapTile, 3), $"mini-map {hud.At(130, 590)}");

        var box = Shoot("ui-messagebox");
        Assert.True(Screenshot.IsNear(box.At(130, 590), (35, 75, 45), 4), $"darkened mini-map {box.At(130, 590)}");
        // The box itself covers the middle of the screen with its own picture.
        Assert.True(Changed(hud, box, 440, 260, 840, 460) > 400 * 200 * 9 / 10, "the message box does not cover the middle");

        var (code, output, err) = PressOk();
        Assert.True(code == 0, err);
        Assert.Contains("message box closed: OK", output + err, StringComparison.Ordinal);
        var closed = Screenshot.Load(Screenshot.ArtifactPath("ui-messagebox-closed.png"));
        Assert.True(Screenshot.IsNear(closed.At(130, 590), MapTile, 3), $"mini-map after closing {closed.At(130, 590)}");
        Assert.True(Changed(hud, closed, 0, 0, 1280, 720) < 200, "closing leaves something behind");
    }

    /// <summary>Presses the OK button of the shipped message box (below the message, left of the middle).</summary>
    private static (int, string, string) PressOk()
    {
        var path = Screenshot.ArtifactPath("ui-messagebox-closed.png");
        File.Delete(path);
        var data = Directory.CreateTempSubdirectory("kesh-ui-").FullName;
        var (x, y) = OkButton;
        return GameProcess.Run(["--scene", "ui-messagebox", "--frames", "90", "--screenshot", path, "--data", data, "--press", $"{x},{y}@40"]);
    }

    /// <summary>Where the shipped template puts "btn/ButtonOK", in window pixels.</summary>
    private static (int X, int Y) OkButton => (560, 470);

    [SkippableFact]
    public void An_alert_floats_over_the_hud_without_a_backdrop()
    {
        var hud = Shoot("ui-hud");
        var alert = Shoot("ui-alert");
        Assert.True(Screenshot.IsNear(alert.At(130, 590), MapTile, 3), $"mini-map {alert.At(130, 590)}");
        Assert.True(Changed(hud, alert, 340, 320, 940, 400) > 2000, "no alert in the middle of the screen");
        Assert.True(Changed(hud, alert, 0, 0, 1280, 200) < 50, "the alert reaches the top bar");
    }

    [SkippableFact]
    public void The_waiting_screen_dims_everything_and_shows_its_spinner_and_text()
    {
        var hud = Shoot("ui-hud");
        var waiting = Shoot("ui-waiting");
        var (r, g, b) = waiting.At(130, 590);
        Assert.True(r < 70 && g < 150 && b < 90 && g > 20, $"mini-map under the dim {(r, g, b)}");
        Assert.True(Changed(hud, waiting, 560, 260, 720, 420, 30) > 1500, "no spinner in the middle");
    }

    [SkippableFact]
    public void An_item_tooltip_shows_its_panel_after_its_delay()
    {
        var hud = Shoot("ui-hud");
        var tooltip = Shoot("ui-tooltip");
        Assert.True(Screenshot.IsNear(tooltip.At(130, 590), MapTile, 3), $"mini-map {tooltip.At(130, 590)}");
        Assert.True(Changed(hud, tooltip, 0, 0, 1280, 720) > 20000, "no tooltip panel on screen");
    }
}
