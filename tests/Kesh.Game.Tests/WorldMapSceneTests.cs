using System.Text.RegularExpressions;

namespace Kesh.Game.Tests;

/// <summary>
/// The scene "worldmap" drawn by the real executable: the sample map's terrain one colour per 16-pixel
/// cell through the tile mesh, the logged boat route painted over it, and the labels of the route's
/// two towns on plates just above them. The route's middle cell is centred on window pixel (640, 360).
/// </summary>
public sealed partial class WorldMapSceneTests
{
    private const int Cell = 16;
    private static readonly (byte, byte, byte) Sea = (30, 78, 160);
    private static readonly (byte, byte, byte) Land = (92, 168, 70);
    private static readonly (byte, byte, byte) Mountain = (124, 112, 104);
    private static readonly (byte, byte, byte) Route = (250, 214, 60);
    private static readonly (byte, byte, byte) Plate = (28, 34, 56);

    [SkippableFact]
    public void The_map_its_route_and_the_route_towns_labels_are_drawn()
    {
        GameProcess.RequireDisplay();
        var path = Screenshot.ArtifactPath("worldmap.png");
        File.Delete(path);
        var data = Directory.CreateTempSubdirectory("kesh-worldmap-").FullName;
        var (code, stdout, err) = GameProcess.Run(["--scene", "worldmap", "--frames", "90", "--screenshot", path, "--data", data]);
        Assert.True(code == 0, err);
        var logged = RouteLine().Match(stdout + err);
        Assert.True(logged.Success, "the scene logs its route\n" + err);
        var (cx, cy) = Cell2(logged.Groups[1].Value);
        var route = logged.Groups[2].Value.Split(' ').Select(Cell2).ToList();
        var shot = Screenshot.Load(path);
        (int X, int Y) Window((int x, int y) c) => (640 + Cell * (c.x - cx), 360 + Cell * (c.y - cy));

        // The towns' own art covers the two ends.
        var off = route.Skip(1).SkipLast(1).Where(c => !Screenshot.IsNear(shot.At(Window(c).X, Window(c).Y), Route, 3)).ToList();
        Assert.True(off.Count == 0, $"route cells not painted: {string.Join(" ", off.Take(10))}");

        var terrain = Terrain();
        int inView = 0, matching = 0;
        for (int y = cy - 21; y <= cy + 21; y++)
        {
            for (int x = cx - 38; x <= cx + 38; x++)
            {
                if (route.Contains((x, y))) continue;
                var (wx, wy) = Window((x, y));
                inView++;
                var expected = terrain[y][x] switch { 1 => Sea, 3 => Mountain, _ => Land };
                if (Screenshot.IsNear(shot.At(wx, wy), expected, 3)) matching++;
            }
        }
        // Labels and the town art cover a few cells.
        Assert.True(matching > inView * 0.97, $"{matching} of {inView} cells show their terrain");

        foreach (var town in new[] { route[0], route[^1] })
        {
            var (tx, ty) = Window(town);
            int plate = shot.CountNear(Math.Max(0, tx - 120), Math.Max(0, ty - 70), Math.Min(1280, tx + 120), ty - 4, Plate, 12);
            Assert.True(plate > 1500, $"no label plate above the town at window ({tx}, {ty}): {plate} pixels");
        }
        Assert.DoesNotContain("rror", err, StringComparison.Ordinal);
    }

    private static (int, int) Cell2(string text)
    {
        var parts = text.Split(',');
        return (int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The tile numbers of the sample map's terrain layer, row by row from the top.</summary>
    private static int[][] Terrain()
    {
        var repo = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(GameProcess.ExecutablePath)!, "..", "..", "..", "..", ".."));
        var text = File.ReadAllText(Path.Combine(repo, "content", "bundles", "map", "world.u3d", "world.tmx"));
        var csv = text[(text.IndexOf("<data encoding=\"csv\">", StringComparison.Ordinal) + 21)..text.IndexOf("</data>", StringComparison.Ordinal)];
        return csv.Trim().Split('\n').Select(row => row.TrimEnd(',').Split(',').Select(int.Parse).ToArray()).ToArray();
    }

    [GeneratedRegex(@"worldmap: camera (\d+,\d+) route ((?:\d+,\d+ ?)+)")]
    private static partial Regex RouteLine();
}
