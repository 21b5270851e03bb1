namespace Kesh.Game.Tests;

/// <summary>
/// The scene "shading" drawn by the real executable: one image colour (200, 100, 50) in the four
/// looks of the packaged button shader, each checked in the middle of its image.
/// </summary>
public sealed class ShadingSceneTests
{
    [SkippableFact]
    public void Each_look_of_the_button_shader_shows_its_colour()
    {
        GameProcess.RequireDisplay();
        var path = Screenshot.ArtifactPath("shading.png");
        File.Delete(path);
        var data = Directory.CreateTempSubdirectory("kesh-shading-").FullName;
        var (code, _, err) = GameProcess.Run(["--scene", "shading", "--frames", "10", "--screenshot", path, "--data", data]);
        Assert.True(code == 0, err);
        var shot = Screenshot.Load(path);

        var cases = new (int X, (byte, byte, byte) Colour, string What)[]
        {
            (200, (200, 100, 50), "normal draws the image as it is"),
            (500, (222, 162, 132), "light moves each channel 40% towards white"),
            (800, (100, 50, 25), "dark halves each channel"),
            (1100, (124, 124, 124), "gray stays gray after a later light"),
        };
        var wrong = cases.Where(c => !Screenshot.IsNear(shot.At(c.X, 300), c.Colour, 3))
            .Select(c => $"{c.What} at ({c.X}, 300): expected {c.Colour}, got {shot.At(c.X, 300)}").ToList();
        Assert.True(wrong.Count == 0, string.Join("\n", wrong) + "\n" + err);
        Assert.DoesNotContain("could not be loaded", err, StringComparison.Ordinal);
    }
}
