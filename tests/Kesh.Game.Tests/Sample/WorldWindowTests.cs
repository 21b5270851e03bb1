namespace Kesh.Game.Tests.Sample;

/// <summary>The world map screen in a real window: terrain, town labels, the hero, the boat and the HUD.</summary>
public sealed class WorldWindowTests
{
    [SkippableFact]
    public void The_world_screen_shows_the_map_the_hero_and_boat_the_town_labels_and_the_hud()
    {
        GameProcess.RequireDisplay();
        var path = Screenshot.ArtifactPath("world-screen.png");
        File.Delete(path);
        var temp = Directory.CreateTempSubdirectory("kesh-world-window-").FullName;
        try
        {
            var scripts = DungeonWorldHost.WriteScripts(Path.Combine(temp, "lua"), """
                W = require("game.world.WorldScreen")
                W.Open(Context(Hero(-1, -1)))
                local function at(obj)
                  local p = W.state.camera:WorldToScreenPoint(obj.transform.position)
                  return math.floor(p.x), 720 - math.floor(p.y)
                end
                -- Said every frame: the display is shared, so the last frame's places are the ones drawn.
                KeshLuaManager.Instance.updateFn = function()
                  local hx, hy = at(W.state.heroObj)
                  local bx, by = at(W.state.boatObj)
                  EngineLog.Info(string.format("world window: hero at %d,%d boat at %d,%d", hx, hy, bx, by))
                end
                """);
            var (code, stdout, err) = GameProcess.Run(["--scene", "scripts", "--scripts", scripts, "--frames", "90", "--screenshot", path,
                "--data", Path.Combine(temp, "data"), "--no-local-servers"]);
            Assert.True(code == 0, err);
            Assert.False((stdout + err).Contains("[error]"), stdout + err);
            var shot = Screenshot.Load(path);

            var logged = System.Text.RegularExpressions.Regex.Matches(stdout + err, @"hero at (\d+),(\d+) boat at (\d+),(\d+)").LastOrDefault();
            Assert.True(logged is { Success: true }, stdout + err);
            int hx = int.Parse(logged!.Groups[1].Value), hy = int.Parse(logged.Groups[2].Value);
            int bx = int.Parse(logged.Groups[3].Value), by = int.Parse(logged.Groups[4].Value);
            Assert.True(DungeonWindowTests.Count(shot, hx - 15, hy - 15, hx + 15, hy + 15, c => c.B - c.R > 90 && c.B > 120) > 10, $"no hero at ({hx}, {hy})");
            // The boat's brown hull and white sail on the sea beside the town.
            Assert.True(DungeonWindowTests.Count(shot, bx - 15, by - 15, bx + 15, by + 15, c => c.R > 230 && c.G > 230 && c.B > 220) > 10, $"no sail at ({bx}, {by})");

            // Land and sea both in view, drawn with the map's tiles.
            int green = DungeonWindowTests.Count(shot, 0, 90, 1280, 660, c => c.G - c.R > 40 && c.G - c.B > 40);
            int blue = DungeonWindowTests.Count(shot, 0, 90, 1280, 660, c => c.B - c.R > 80 && c.B - c.G > 30);
            Assert.True(green > 20_000 && blue > 20_000, $"{green} land and {blue} sea pixels");
            // Beaches along the coasts: the ground is the map look's, not one flat colour per cell.
            int sand = DungeonWindowTests.Count(shot, 0, 90, 1280, 660, c => Screenshot.IsNear(((byte)c.R, (byte)c.G, (byte)c.B), (226, 204, 146), 24));
            Assert.True(sand > 2_000, $"{sand} beach pixels");

            // Town label plates (dark, from the building icon template) somewhere over the map.
            int plates = DungeonWindowTests.Count(shot, 0, 90, 1280, 660, c => Screenshot.IsNear(((byte)c.R, (byte)c.G, (byte)c.B), (28, 34, 56), 12));
            Assert.True(plates > 1500, $"{plates} label plate pixels");

            // The HUD: the title plate and the Back button, both crimson.
            Assert.True(DungeonWindowTests.Count(shot, 40, 26, 300, 62, c => c.R - c.G > 70 && c.R - c.B > 60) > 3000, "no title plate");
            Assert.True(DungeonWindowTests.Count(shot, 1110, 26, 1250, 60, c => c.R - c.G > 70 && c.R - c.B > 60) > 2500, "no Back button");
        }
        finally
        {
            Directory.Delete(temp, recursive: true);
        }
    }
}
