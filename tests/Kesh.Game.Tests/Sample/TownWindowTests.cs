namespace Kesh.Game.Tests.Sample;

/// <summary>
/// The town and the settings screen in a real window, reached the way a player does: presses on
/// the guest login, on the tutorial's Skip and on the Settings button, then a screenshot. Window
/// pixels from the top left; the shots are kept in artifacts/screenshots/.
/// </summary>
public sealed class TownWindowTests
{
    // Button centres in window pixels.
    private const string GuestLogin = "640,486@30";
    private const string SkipTutorial = "582,418@120";
    private const string SettingsButton = "976,622@140";

    private static Screenshot Shoot(string name, int frames, params string[] presses)
    {
        GameProcess.RequireDisplay();
        var path = Screenshot.ArtifactPath(name);
        File.Delete(path);
        var data = Directory.CreateTempSubdirectory("kesh-town-window-").FullName;
        var args = new List<string> { "--scene", "scripts", "--frames", frames.ToString(), "--screenshot", path, "--data", data, "--no-local-servers" };
        foreach (var p in presses) args.AddRange(["--press", p]);
        var (code, _, err) = GameProcess.Run(args, timeoutSeconds: 120);
        Assert.True(code == 0, err);
        Assert.DoesNotContain("[error]", err, StringComparison.Ordinal);
        return Screenshot.Load(path);
    }

    [SkippableFact]
    public void The_town_shows_the_painted_harbour_under_its_hud()
    {
        var shot = Shoot("town.png", 200, GuestLogin, SkipTutorial);
        // The night sky, the sea and the red ribbon with the town's name.
        var (r, g, b) = shot.At(640, 200);
        Assert.True(b > r && b > 70, $"sky {shot.At(640, 200)}");
        Assert.True(shot.At(1100, 650).B > 60, $"sea {shot.At(1100, 650)}");
        Assert.True(shot.At(490, 50).R > 140 && shot.At(490, 50).G < 80, $"ribbon {shot.At(490, 50)}");
        // The hero's name, the gold figure and six white menu icons; no tutorial dimming them.
        Assert.True(shot.CountNear(128, 28, 300, 70, (255, 245, 219), 40) > 40, "hero name");
        Assert.True(shot.CountNear(1100, 30, 1250, 80, (255, 230, 122), 40) > 30, "gold figure");
        Assert.True(shot.CountNear(236, 572, 1060, 672, (255, 250, 236), 20) > 1500, "menu icons");
        Assert.True(Screenshot.IsNear(shot.At(286, 622), (255, 250, 236), 12), $"chat icon {shot.At(286, 622)}");
    }

    [SkippableFact]
    public void The_settings_panel_stands_over_the_dimmed_town_with_the_chosen_language_marked()
    {
        var shot = Shoot("settings.png", 220, GuestLogin, SkipTutorial, SettingsButton);
        Assert.True(Screenshot.IsNear(shot.At(300, 560), (21, 26, 46), 12), $"panel {shot.At(300, 560)}");
        // English (the system language) is the gold button, Chinese a blue one.
        Assert.True(Screenshot.IsNear(shot.At(770, 160), (242, 208, 138), 25), $"English {shot.At(770, 160)}");
        Assert.True(shot.At(600, 160).B > shot.At(600, 160).R + 30, $"Chinese {shot.At(600, 160)}");
        // The music slider filled to its half, the town dark behind the panel.
        Assert.True(Screenshot.IsNear(shot.At(600, 260), (237, 176, 79), 30), $"slider fill {shot.At(600, 260)}");
        Assert.True(shot.At(830, 260).R < 60, $"slider track {shot.At(830, 260)}");
        Assert.True(shot.At(120, 300).R < 70, $"dimmed town {shot.At(120, 300)}");
        Assert.True(shot.CountNear(300, 140, 560, 530, (255, 245, 219), 40) > 300, "row labels");
    }
}
