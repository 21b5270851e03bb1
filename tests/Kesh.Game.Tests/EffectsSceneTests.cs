namespace Kesh.Game.Tests;

/// <summary>
/// The scene "effects" drawn by the real executable: the main camera's picture goes through the
/// packaged scan-line shader in lines of 4 pixels, each blended with the picture 0.008 of the width
/// (about 10 pixels) to one side, the side alternating from line to line. The cyan sign (x 800..1000,
/// y 180..280) on its dark plate shows it: just outside either edge, every other line picks up half
/// the sign's colour, the left edge on the lines where the right one stays dark.
/// </summary>
public sealed class EffectsSceneTests
{
    private static readonly (byte, byte, byte) Sign = (0, 230, 255);
    private static readonly (byte, byte, byte) Plate = (16, 14, 30);
    private static readonly (byte, byte, byte) Smeared = (8, 122, 142);

    [SkippableFact]
    public void The_scan_line_blur_smears_alternate_lines_to_alternate_sides_and_leaves_the_overlay_sharp()
    {
        GameProcess.RequireDisplay();
        var path = Screenshot.ArtifactPath("effects.png");
        File.Delete(path);
        var data = Directory.CreateTempSubdirectory("kesh-effects-").FullName;
        var (code, _, err) = GameProcess.Run(["--scene", "effects", "--frames", "10", "--screenshot", path, "--data", data]);
        Assert.True(code == 0, err);
        Assert.DoesNotContain("could not be loaded", err, StringComparison.Ordinal);
        var shot = Screenshot.Load(path);

        var wrong = new List<string>();
        bool? leftOnFirst = null;
        for (int y = 186; y < 276; y += 4)
        {
            var left = shot.At(795, y);
            var right = shot.At(1005, y);
            bool leftSmeared = Screenshot.IsNear(left, Smeared, 8) && Screenshot.IsNear(right, Plate, 8);
            bool rightSmeared = Screenshot.IsNear(right, Smeared, 8) && Screenshot.IsNear(left, Plate, 8);
            if (leftSmeared == rightSmeared)
            {
                wrong.Add($"row {y}: left of the sign {left}, right of it {right}; one side should be {Smeared}, the other {Plate}");
                continue;
            }
            bool expectLeft = ((y - 186) / 4 % 2 == 0) == (leftOnFirst ??= leftSmeared);
            if (leftSmeared != expectLeft) wrong.Add($"row {y}: the smear is on the same side as on the line below it");
            if (!Screenshot.IsNear(shot.At(900, y), Sign, 4)) wrong.Add($"row {y}: the sign's middle is {shot.At(900, y)}, not {Sign}");
            if (!Screenshot.IsNear(shot.At(780, y), Plate, 4)) wrong.Add($"row {y}: the plate 20 pixels from the sign is {shot.At(780, y)}, not {Plate}");
        }
        var dot = shot.At(72, 668);
        if (!Screenshot.IsNear(dot, (230, 40, 40), 3)) wrong.Add($"the overlay's recording dot is {dot}, not (230, 40, 40)");
        Assert.True(wrong.Count == 0, string.Join("\n", wrong) + "\n" + err);
    }
}
