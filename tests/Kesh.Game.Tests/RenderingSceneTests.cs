namespace Kesh.Game.Tests;

/// <summary>
/// The scene "rendering" drawn by the real executable: cameras with culling masks, depth order and
/// viewports, sorting order, shader assets and their properties, an image effect, pixels written
/// after the first upload and a fading group, each checked at one point of the screenshot.
/// </summary>
public sealed class RenderingSceneTests
{
    private static (Screenshot Shot, string Err) Shoot()
    {
        var path = Screenshot.ArtifactPath("rendering.png");
        File.Delete(path);
        var data = Directory.CreateTempSubdirectory("kesh-rendering-").FullName;
        var (code, _, err) = GameProcess.Run(["--scene", "rendering", "--frames", "10", "--screenshot", path, "--data", data]);
        Assert.True(code == 0, err);
        return (Screenshot.Load(path), err);
    }

    [SkippableFact]
    public void Each_drawing_feature_shows_its_colour()
    {
        GameProcess.RequireDisplay();
        var (shot, err) = Shoot();
        var cases = new (int X, int Y, (byte, byte, byte) Colour, string What)[]
        {
            (140, 160, (0, 0, 0), "a renderer on a layer the camera does not see is not drawn"),
            (340, 160, (220, 30, 30), "the higher sorting order draws on top"),
            (140, 360, (128, 0, 204), "shader asset: colour times float, plus the texture property when the integer asks"),
            (540, 360, (255, 255, 255), "a shader that does not compile draws as the default"),
            (340, 360, (160, 30, 200), "pixels written after the first upload are uploaded again"),
            (150, 600, (128, 128, 128), "a fading group at one half over black"),
            (700, 100, (255, 255, 175), "the second camera clears its own viewport, inverted by its image effect"),
            (960, 360, (255, 55, 255), "the second camera's layer, inverted by its image effect"),
            (960, 210, (255, 255, 175), "the second camera does not see layer 0"),
            (600, 100, (0, 0, 0), "the first camera's half is left to it"),
            (1050, 600, (200, 120, 0), "a camera canvas drawn by the last camera, over the effect"),
            (1150, 600, (255, 255, 175), "the camera canvas's camera does not clear"),
        };
        var wrong = cases.Where(c => !Screenshot.IsNear(shot.At(c.X, c.Y), c.Colour, 3))
            .Select(c => $"{c.What} at ({c.X}, {c.Y}): expected {c.Colour}, got {shot.At(c.X, c.Y)}").ToList();
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));

        var errors = err.Split('\n').Count(l => l.Contains("Shader 'Demo/Broken' did not compile", StringComparison.Ordinal));
        Assert.Equal(1, errors);
        // Without a sound card the game says so once and goes on.
        Assert.True(err.Split('\n').Count(l => l.Contains("No audio device could be opened", StringComparison.Ordinal)) <= 1, err);
    }
}
