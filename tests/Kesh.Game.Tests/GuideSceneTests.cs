namespace Kesh.Game.Tests;

/// <summary>
/// The scene "guide" drawn by the real executable: a HUD whose buttons all lie under the guide mask's
/// 70% black except "Quest" (150x64 at window pixels 480, 630), which shows at its own colour inside a
/// golden glow.
/// </summary>
public sealed class GuideSceneTests
{
    [SkippableFact]
    public void The_mask_darkens_every_button_but_the_one_it_points_at_and_rings_that_one_with_a_glow()
    {
        GameProcess.RequireDisplay();
        var path = Screenshot.ArtifactPath("guide.png");
        File.Delete(path);
        var data = Directory.CreateTempSubdirectory("kesh-guide-").FullName;
        var (code, _, err) = GameProcess.Run(["--scene", "guide", "--frames", "10", "--screenshot", path, "--data", data]);
        Assert.True(code == 0, err);
        var shot = Screenshot.Load(path);

        // Points clear of the labels and of the buttons' rims.
        var cases = new (int X, int Y, (byte, byte, byte) Colour, string What)[]
        {
            (492, 645, (64, 168, 84), "Quest in the hole keeps its colour"),
            (618, 680, (64, 168, 84), "Quest's far corner is inside the hole too"),
            (312, 645, (59, 36, 16), "Bag is darkened"),
            (672, 645, (12, 42, 51), "Map is darkened"),
            (852, 645, (45, 24, 54), "Shop is darkened"),
            (1170, 505, (63, 18, 15), "Attack is darkened"),
            (1060, 390, (18, 33, 66), "Skill is darkened"),
        };
        var wrong = cases.Where(c => !Screenshot.IsNear(shot.At(c.X, c.Y), c.Colour, 4))
            .Select(c => $"{c.What} at ({c.X}, {c.Y}): expected {c.Colour}, got {shot.At(c.X, c.Y)}").ToList();

        // The glow is gold at the hole's border and fades into the dimming within 18 pixels.
        var rim = shot.At(476, 662);
        if (rim.R < 180 || rim.G < 130 || rim.B > rim.R - 80) wrong.Add($"no golden glow beside the hole at (476, 662): {rim}");
        var beyond = shot.At(450, 662);
        if (beyond.R > 40) wrong.Add($"the glow reaches too far at (450, 662): {beyond}");
        int strip = shot.CountNear(483, 636, 500, 690, (64, 168, 84), 4);
        if (strip < 17 * 54 * 9 / 10) wrong.Add($"Quest's left strip has only {strip} pixels at its colour");
        Assert.True(wrong.Count == 0, string.Join("\n", wrong) + "\n" + err);
        Assert.DoesNotContain("rror", err, StringComparison.Ordinal);
    }
}
