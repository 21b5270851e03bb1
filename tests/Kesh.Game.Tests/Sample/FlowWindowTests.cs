namespace Kesh.Game.Tests.Sample;

/// <summary>
/// The title screen and the chat window in a real window, the chat reached the way a player does
/// (guest login at the game's own servers on free ports, the tutorial's Skip, the Chat button).
/// Window pixels from the top left; the shots are kept in artifacts/screenshots/.
/// </summary>
public sealed class FlowWindowTests
{
    private static Screenshot Shoot(string name, int frames, IEnumerable<string> extra)
    {
        GameProcess.RequireDisplay();
        var path = Screenshot.ArtifactPath(name);
        File.Delete(path);
        var data = Directory.CreateTempSubdirectory("kesh-flow-window-").FullName;
        var (code, _, err) = GameProcess.Run(["--scene", "scripts", "--frames", frames.ToString(), "--screenshot", path, "--data", data, .. extra], timeoutSeconds: 120);
        Assert.True(code == 0, err);
        Assert.DoesNotContain("[error]", err, StringComparison.Ordinal);
        return Screenshot.Load(path);
    }

    private static bool IsLight((byte R, byte G, byte B) p) => p.R + p.G + p.B > 3 * 170;

    [SkippableFact]
    public void The_title_screen_shows_the_crest_the_name_ribbon_and_the_gold_login_button()
    {
        var shot = Shoot("login.png", 60, ["--no-local-servers"]);
        var button = shot.At(600, 470);
        Assert.True(button.R > 200 && button.G > 140 && button.B < 130, $"button {button}");
        // The button's dark caption.
        Assert.True(shot.CountNear(545, 465, 735, 505, (50, 35, 20), 45) > 200, "caption");
        var ribbon = shot.At(330, 300);
        Assert.True(ribbon.R > 140 && ribbon.G < 80, $"ribbon {ribbon}");
        var lantern = shot.At(640, 150);
        Assert.True(lantern.R > 150 && lantern.R > 2 * lantern.G, $"lantern {lantern}");
        var sky = shot.At(100, 100);
        Assert.True(sky.B >= sky.R && sky.R < 90, $"night sky {sky}");
    }

    [SkippableFact]
    public void The_chat_window_opened_from_the_town_speaks_the_players_language()
    {
        string[] ports = ["--update-port", "0", "--report-port", "0", "--game-port", "0", "--account-port", "0"];
        var shot = Shoot("chat-screen.png", 260, [.. ports, "--press", "640,486@30", "--press", "582,418@120", "--press", "286,622@160"]);
        Assert.True(shot.CountNear(955, 612, 1092, 658, (235, 180, 90), 45) > 3000, "no gold Send button");
        var list = shot.At(640, 300);
        Assert.True(list.R < 50 && list.G < 50 && list.B < 60, $"message list {list}");
        // "World", centred on the ribbon, runs on past where the two characters of the template's text end.
        int title = 0;
        for (int y = 52; y < 88; y++)
            for (int x = 672; x < 692; x++)
                if (IsLight(shot.At(x, y))) title++;
        Assert.True(title > 10, $"the title's end: {title} light pixels");
        Assert.True(shot.CountNear(1000, 98, 1070, 128, (255, 255, 255), 40) > 40, "back label");
    }
}
