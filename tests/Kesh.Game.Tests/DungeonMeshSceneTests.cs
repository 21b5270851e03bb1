/*
 * Runs the game once for a screenshot and reads the picture back as a grid of tile names.
 * ShippedTiles cuts the reference tiles out of the sheet in the repository, and Shows compares a
 * window block with one of them. The walls and counts are judged only after every cell has a name,
 * so a cell that matches nothing is reported by its position first.
 */
using System.Text.Json;
using StbImageSharp;

namespace Kesh.Game.Tests;

/// <summary>
/// The scene "dungeon-mesh" drawn by the real executable: every one of its 39 x 21 cells must show
/// one of the shipped tiles pixel for pixel (32 window pixels per tile, the floor centred), and the
/// floor must have what the scene puts there.
/// </summary>
public sealed class DungeonMeshSceneTests
{
    private const int Columns = 39;
    private const int Rows = 21;
    private const int Tile = 32;
    /// <summary>
    /// The grid covers 39 × 32 = 1248 by 21 × 32 = 672 pixels; with these margins on both sides
    /// that makes a 1280 × 720 picture. A change to the grid or tile size has to move the margins
    /// too.
    /// </summary>
    private const int Left = 16;
    private const int Top = 24;

    [SkippableFact]
    public void Every_cell_shows_a_shipped_tile_and_the_floor_has_walls_round_it_stairs_doors_chests_and_water()
    {
        GameProcess.RequireDisplay();
        var path = Screenshot.ArtifactPath("dungeon-mesh.png");
        // A picture left by an earlier run would otherwise be read if this run ended without
        // writing one.
        File.Delete(path);
        var data = Directory.CreateTempSubdirectory("kesh-dungeon-mesh-").FullName;
        var (code, _, err) = GameProcess.Run(["--scene", "dungeon-mesh", "--frames", "10", "--screenshot", path, "--data", data, "--no-local-servers"]);
        Assert.True(code == 0, err);
        var shot = Screenshot.Load(path);
        var tiles = ShippedTiles();

        var kinds = new string[Columns, Rows];
        var wrong = new List<string>();
        for (int y = 0; y < Rows; y++)
        {
            for (int x = 0; x < Columns; x++)
            {
                // Cell rows count upwards while window rows count downwards, so y is flipped: cell
                // (0, 0) starts at window (16, 664) and cell (0, 20) at (16, 24).
                int left = Left + Tile * x, top = Top + Tile * (Rows - 1 - y);
                // With no match the default tuple has a null Name, which becomes "none". Where two
                // tiles look alike within the tolerance, the one listed first in the sheet gives
                // the name.
                kinds[x, y] = tiles.FirstOrDefault(t => Shows(shot, left, top, t.Pixels)).Name ?? "none";
                if (kinds[x, y] == "none") wrong.Add($"cell ({x}, {y}) at window ({left}, {top}) shows no tile, e.g. {shot.At(left + 16, top + 16)}");
            }
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong.Take(10)) + "\n" + err);

        var count = kinds.Cast<string>().GroupBy(k => k).ToDictionary(g => g.Key, g => g.Count());
        string summary = string.Join(", ", count.Select(kv => $"{kv.Key} {kv.Value}"));
        for (int x = 0; x < Columns; x++) Assert.True(kinds[x, 0] == "wall" && kinds[x, Rows - 1] == "wall", $"column {x} is not walled: {summary}");
        for (int y = 0; y < Rows; y++) Assert.True(kinds[0, y] == "wall" && kinds[Columns - 1, y] == "wall", $"row {y} is not walled: {summary}");
        Assert.True(count.GetValueOrDefault("stairs_up") == 1 && count.GetValueOrDefault("stairs_down") == 1, summary);
        foreach (var kind in new[] { "floor", "hall", "door", "chest", "water" })
            Assert.True(count.GetValueOrDefault(kind) > 0, $"no {kind}: {summary}");

        // Outside the floor the camera's background shows.
        Assert.True(Screenshot.IsNear(shot.At(5, 5), (12, 10, 16), 2), $"{shot.At(5, 5)}");
        // The grid ends at x 1264 and y 696, so this point lies in the margin of the opposite
        // corner.
        Assert.True(Screenshot.IsNear(shot.At(1275, 715), (12, 10, 16), 2), $"{shot.At(1275, 715)}");
        // Leaving off the first letter matches both "Error" and "error" in a case-sensitive
        // search.
        Assert.DoesNotContain("rror", err, StringComparison.Ordinal);
    }

    /// <summary>Whether the window block at (left, top) has the tile's pixels, sampled every third pixel.</summary>
    private static bool Shows(Screenshot shot, int left, int top, (byte, byte, byte)[,] pixels)
    {
        // Offsets 1, 4, ... 31 give 11 × 11 = 121 samples, each allowed to differ by the tolerance
        // of 2; the first one outside it rejects the tile.
        for (int j = 1; j < Tile; j += 3)
            for (int i = 1; i < Tile; i += 3)
                if (!Screenshot.IsNear(shot.At(left + i, top + j), pixels[i, j], 2)) return false;
        return true;
    }

    /// <summary>The tiles of the shipped sheet, each as its pixels from its top-left corner.</summary>
    private static List<(string Name, (byte, byte, byte)[,] Pixels)> ShippedTiles()
    {
        // Five steps up from the executable's folder, src/Kesh.Game/bin/<cfg>/<tfm>, reach the
        // repository root.
        var repo = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(GameProcess.ExecutablePath)!, "..", "..", "..", "..", ".."));
        var folder = Path.Combine(repo, "content", "bundles", "map", "tiles.u3d");
        var image = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(folder, "dungeon_tiles.png")), ColorComponents.RedGreenBlueAlpha);
        using var sheet = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "dungeon_tiles.sheet.json")));
        var tiles = new List<(string, (byte, byte, byte)[,])>();
        foreach (var sprite in sheet.RootElement.GetProperty("sprites").EnumerateArray())
        {
            var rect = sprite.GetProperty("rect").EnumerateArray().Select(v => v.GetInt32()).ToArray();
            var pixels = new (byte, byte, byte)[Tile, Tile];
            for (int j = 0; j < Tile; j++)
                for (int i = 0; i < Tile; i++)
                {
                    // Four bytes per pixel, as requested from the decoder. In a sheet 128 pixels
                    // wide, the tile at (32, 0) has its pixel (0, 1) at (1 × 128 + 32) × 4 = 640.
                    // Only the rect's corner is used; the size is taken to be Tile.
                    int at = ((rect[1] + j) * image.Width + rect[0] + i) * 4;
                    pixels[i, j] = (image.Data[at], image.Data[at + 1], image.Data[at + 2]);
                }
            tiles.Add((sprite.GetProperty("name").GetString()!, pixels));
        }
        return tiles;
    }
}
