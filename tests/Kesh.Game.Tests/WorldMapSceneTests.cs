using System.Text.RegularExpressions;

namespace Kesh.Game.Tests;

/// <summary>
/// The scene "worldmap" drawn by the real executable: the sample map through its tile sheet at 24
/// window pixels per cell, the logged boat route drawn over it (dots on land, dashes at sea) and the
/// labels of the route's two buildings on plates just above them. The middle cell of the route's
/// bounds is centred on window pixel (640, 360). Colours are judged by kind (water is blue, grass
/// green, sand pale yellow), since the tiles are textured.
/// </summary>
public sealed partial class WorldMapSceneTests
{
    private const int Cell = 24;
    private static readonly (byte, byte, byte) Sand = (226, 204, 146);
    private static readonly (byte, byte, byte) Dot = (216, 56, 40);
    private static readonly (byte, byte, byte) Dash = (250, 250, 250);
    private static readonly (byte, byte, byte) Plate = (28, 34, 56);
    private static readonly (int Dx, int Dy)[] Sides = [(1, 0), (-1, 0), (0, 1), (0, -1)];

    [SkippableFact]
    public void The_map_its_coasts_its_route_and_the_route_towns_labels_are_drawn()
    {
        GameProcess.RequireDisplay();
        var path = Screenshot.ArtifactPath("worldmap.png");
        File.Delete(path);
        var data = Directory.CreateTempSubdirectory("kesh-worldmap-").FullName;
        var (code, stdout, err) = GameProcess.Run(["--scene", "worldmap", "--frames", "90", "--screenshot", path, "--data", data, "--no-local-servers"]);
        Assert.True(code == 0, err);
        var logged = RouteLine().Match(stdout + err);
        Assert.True(logged.Success, "the scene logs its route\n" + err);
        var (cx, cy) = Cell2(logged.Groups[1].Value);
        var route = logged.Groups[2].Value.Split(' ').Select(Cell2).ToList();
        var shot = Screenshot.Load(path);
        var terrain = Terrain();
        bool Sea(int x, int y) => x < 0 || y < 0 || y >= terrain.Length || x >= terrain[y].Length || terrain[y][x] == 1;
        // Window pixel of a cell's centre, or of a point between cells.
        (int X, int Y) Window(float x, float y) => ((int)(640 + Cell * (x - cx)), (int)(360 + Cell * (y - cy)));
        // Cells near the route, the buildings at its ends and their labels are left out of the terrain checks.
        bool Busy(int x, int y) => route.Any(c => Math.Abs(c.x - x) <= 1 && Math.Abs(c.y - y) <= 1)
            || new[] { route[0], route[^1] }.Any(t => Math.Abs(t.x - x) <= 6 && t.y - y is >= -1 and <= 4);

        // Open sea and inland cells show water and no water; every straight coast has sand between.
        int seaCells = 0, seaBlue = 0, landCells = 0, landDry = 0, coasts = 0, sandy = 0;
        var bare = new List<string>();
        for (int y = cy - 13; y <= cy + 13; y++)
        {
            for (int x = cx - 24; x <= cx + 24; x++)
            {
                if (Busy(x, y)) continue;
                var (wx, wy) = Window(x, y);
                bool sea = Sea(x, y);
                bool open = Enumerable.Range(-1, 3).All(dy => Enumerable.Range(-1, 3).All(dx => Sea(x + dx, y + dy) == sea));
                if (open && sea)
                {
                    seaCells++;
                    if (IsWater(shot.At(wx, wy))) seaBlue++;
                }
                else if (open)
                {
                    landCells++;
                    if (!IsWater(shot.At(wx, wy)) && !Screenshot.IsNear(shot.At(wx, wy), Sand, 24)) landDry++;
                }
                if (sea) continue;
                foreach (var (dx, dy) in Sides)
                {
                    // Land on both sides along the edge, so the line crosses the beach, not a corner.
                    if (!Sea(x + dx, y + dy) || Sea(x + dy, y + dx) || Sea(x - dy, y - dx)) continue;
                    if (Busy(x + dx, y + dy)) continue;
                    coasts++;
                    if (SandBetween(shot, Window(x, y), Window(x + dx, y + dy))) sandy++;
                    else bare.Add($"({x}, {y}) towards ({dx}, {dy})");
                }
            }
        }
        Assert.True(seaCells > 200 && seaBlue > seaCells * 0.97, $"{seaBlue} of {seaCells} open sea cells show water");
        Assert.True(landCells > 100 && landDry > landCells * 0.97, $"{landDry} of {landCells} inland cells show land");
        Assert.True(coasts > 20 && sandy > coasts * 0.95, $"{sandy} of {coasts} coast edges show a beach; bare: {string.Join(" ", bare.Take(10))}");

        // The route: a dot between land cells, a dash on each step at sea (the buildings cover the first and last steps).
        var missing = new List<string>();
        for (int i = 2; i < route.Count - 1; i++)
        {
            var (a, b) = (route[i - 1], route[i]);
            var (mx, my) = Window((a.x + b.x) / 2f, (a.y + b.y) / 2f);
            bool atSea = Sea(a.x, a.y) || Sea(b.x, b.y);
            int found = shot.CountNear(mx - 4, my - 4, mx + 5, my + 5, atSea ? Dash : Dot, atSea ? 16 : 40);
            if (found < 4) missing.Add($"{(atSea ? "dash" : "dot")} between {a} and {b} ({found} pixels)");
        }
        Assert.True(missing.Count == 0, string.Join("\n", missing.Take(10)));
        Assert.Contains(route, c => Sea(c.x, c.y));
        Assert.Contains(route.Skip(1).SkipLast(1), c => !Sea(c.x, c.y));

        foreach (var town in new[] { route[0], route[^1] })
        {
            var (tx, ty) = Window(town.x, town.y);
            int x0 = Math.Max(0, tx - 120), y0 = Math.Max(0, ty - 90), x1 = Math.Min(1280, tx + 120), y1 = ty - 4;
            int plate = shot.CountNear(x0, y0, x1, y1, Plate, 12);
            Assert.True(plate > 1500, $"no label plate above the town at window ({tx}, {ty}): {plate} pixels");
            // The name is written on the plate in light letters.
            var box = PlateBox(shot, x0, y0, x1, y1);
            int letters = 0;
            for (int y = box.Y0; y <= box.Y1; y++)
                for (int x = box.X0; x <= box.X1; x++)
                    if (shot.At(x, y) is var p && p.R + p.G + p.B > 450) letters++;
            Assert.True(letters > 40, $"the plate above ({tx}, {ty}) has {letters} letter pixels");
        }
        Assert.DoesNotContain("rror", err, StringComparison.Ordinal);
    }

    private static bool IsWater((byte R, byte G, byte B) p) => p.B > p.R + 50 && p.B + 10 > p.G;

    /// <summary>Whether the line from the land cell's centre to the sea cell's centre passes grass, then sand, then water.</summary>
    private static bool SandBetween(Screenshot shot, (int X, int Y) land, (int X, int Y) sea)
    {
        int stage = 0;
        for (int k = 0; k <= Cell; k++)
        {
            var p = shot.At(land.X + (sea.X - land.X) * k / Cell, land.Y + (sea.Y - land.Y) * k / Cell);
            if (stage == 0 && p.G > p.R && p.G > p.B) stage = 1;
            else if (stage == 1 && Screenshot.IsNear(p, Sand, 24)) stage = 2;
            else if (stage == 2 && IsWater(p)) stage = 3;
        }
        return stage == 3;
    }

    /// <summary>The bounds of the plate-coloured pixels in the box.</summary>
    private static (int X0, int Y0, int X1, int Y1) PlateBox(Screenshot shot, int x0, int y0, int x1, int y1)
    {
        int bx0 = x1, by0 = y1, bx1 = x0, by1 = y0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (Screenshot.IsNear(shot.At(x, y), Plate, 12))
                    (bx0, by0, bx1, by1) = (Math.Min(bx0, x), Math.Min(by0, y), Math.Max(bx1, x), Math.Max(by1, y));
        return (bx0, by0, bx1, by1);
    }

    private static (int x, int y) Cell2(string text)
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
