/*
 * Runs the real executable with a driver script that opens the dungeon screen, then judges the
 * saved screenshot by counting pixels of expected colours in fixed boxes. The driver logs the
 * hero's screen position each frame, and the test looks for his tunic at the last one logged. Exit
 * code and error output are checked before the picture is loaded, so a failed run reports its own
 * message.
 */
namespace Kesh.Game.Tests.Sample;

/// <summary>The dungeon screen in a real window: its floor, hero and HUD as a player sees them.</summary>
public sealed class DungeonWindowTests
{
    private static readonly (byte, byte, byte) Background = (13, 10, 18);

    /// <summary>
    /// The box is half open: x1 and y1 are not included, so a box from hx - 16 to hx + 16 is 32
    /// pixels wide.
    /// </summary>
    internal static int Count(Screenshot shot, int x0, int y0, int x1, int y1, Func<(int R, int G, int B), bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var (r, g, b) = shot.At(x, y);
                if (match((r, g, b))) n++;
            }
        return n;
    }

    [SkippableFact]
    public void The_dungeon_screen_shows_its_floor_the_hero_and_the_hud()
    {
        GameProcess.RequireDisplay();
        var path = Screenshot.ArtifactPath("dungeon-screen.png");
        // Removes the picture of an earlier run, which could otherwise be judged in place of this
        // one.
        File.Delete(path);
        var temp = Directory.CreateTempSubdirectory("kesh-dungeon-window-").FullName;
        try
        {
            var scripts = DungeonWorldHost.WriteScripts(Path.Combine(temp, "lua"), """
                D = require("game.dungeon.DungeonScreen")
                D.Open(Context(Hero(0, 0, 3, 11)))
                -- Said every frame: the display is shared, so the last frame's place is the one drawn.
                KeshLuaManager.Instance.updateFn = function()
                  local p = D.state.camera:WorldToScreenPoint(D.state.heroObj.transform.position)
                  EngineLog.Info(string.format("dungeon window: hero at %d,%d", math.floor(p.x), math.floor(p.y)))
                end
                """);
            var (code, stdout, err) = GameProcess.Run(["--scene", "scripts", "--scripts", scripts, "--frames", "60", "--screenshot", path,
                "--data", Path.Combine(temp, "data"), "--no-local-servers"]);
            Assert.True(code == 0, err);
            Assert.False((stdout + err).Contains("[error]"), stdout + err);
            var shot = Screenshot.Load(path);
            // The boxes below are in pixels of a window 1280 wide, so another size would make them
            // meaningless.
            Assert.Equal(1280, shot.Width);

            // The floor fills its rectangle edge to edge; the margin around it is the dark background.
            int bare = 0;
            // Samples every eighth pixel both ways, 73 rows of 138, and a single
            // background-coloured sample is enough to fail.
            for (int y = 100; y < 680; y += 8)
                for (int x = 90; x < 1190; x += 8)
                    if (Screenshot.IsNear(shot.At(x, y), Background, 4)) bare++;
            Assert.True(bare == 0, $"{bare} sampled floor pixels show the background");
            Assert.True(Screenshot.IsNear(shot.At(40, 400), Background, 4), $"the margin is {shot.At(40, 400)}");

            // The hero's blue tunic on the logged cell.
            var hero = System.Text.RegularExpressions.Regex.Matches(stdout + err, @"hero at (\d+),(\d+)").LastOrDefault();
            // The pattern also covers null, which is what LastOrDefault gives when no position was
            // logged.
            Assert.True(hero is { Success: true }, stdout + err);
            // The logged y counts up from the bottom and the screenshot's y down from the top, so
            // a logged 300 becomes row 420 of 720.
            int hx = int.Parse(hero!.Groups[1].Value), hy = 720 - int.Parse(hero.Groups[2].Value);
            // Blue must exceed red by more than 90 in at least 16 of the 1024 pixels around the
            // hero.
            Assert.True(Count(shot, hx - 16, hy - 16, hx + 16, hy + 16, c => c.B - c.R > 90) > 15, $"no hero at window ({hx}, {hy})");

            // The HUD: crimson plates for the floor and the gold, the green selected and grey other layout
            // button, the crimson Back button, and light lettering on each plate.
            Assert.True(Count(shot, 40, 26, 260, 62, c => c.R - c.G > 70 && c.R - c.B > 60) > 3000, "no floor plate");
            // The box is narrower than the plate's, and the colour test asks for all three
            // channels to be high, which the crimson of the plate does not have to meet.
            Assert.True(Count(shot, 60, 26, 240, 62, c => c.R > 200 && c.G > 180 && c.B > 120) > 100, "no floor number on its plate");
            Assert.True(Count(shot, 310, 26, 490, 62, c => c.R - c.G > 70 && c.R - c.B > 60) > 2000, "no gold plate");
            Assert.True(Count(shot, 580, 26, 740, 60, c => c.G - c.R > 60 && c.G - c.B > 30) > 3000, "the selected layout is not green");
            // Nearly equal channels alone would also match the dark background (13, 10, 18), so
            // red must be above 90 as well.
            Assert.True(Count(shot, 780, 26, 940, 60, c => Math.Abs(c.R - c.G) < 12 && Math.Abs(c.G - c.B) < 12 && c.R > 90) > 3000, "the other layout is not grey");
            Assert.True(Count(shot, 1110, 26, 1250, 60, c => c.R - c.G > 70 && c.R - c.B > 60) > 2500, "no Back button");
        }
        finally
        {
            // Runs after a failed assertion too; the screenshot lies outside this folder and
            // remains for inspection.
            Directory.Delete(temp, recursive: true);
        }
    }
}
