/*
 * Starts the game executable with a window for a fixed number of frames and checks its exit code
 * and, for the empty scene, the size and centre pixel of the saved screenshot.
 */
namespace Kesh.Game.Tests;

public sealed class WindowTests
{
    [SkippableFact]
    public void The_window_opens_runs_its_frames_and_closes_cleanly()
    {
        GameProcess.RequireDisplay();
        var data = Directory.CreateTempSubdirectory("kesh-window-").FullName;
        var (code, _, err) = GameProcess.Run(["--frames", "20", "--data", data]);
        Assert.True(code == 0, err);
    }

    [SkippableFact]
    public void A_screenshot_of_the_chosen_frame_has_the_window_size_and_the_clear_colour()
    {
        GameProcess.RequireDisplay();
        var path = Screenshot.ArtifactPath("empty-scene.png");
        // A picture left by an earlier run would otherwise pass for this one if none were written.
        File.Delete(path);
        var data = Directory.CreateTempSubdirectory("kesh-window-").FullName;
        var (code, _, err) = GameProcess.Run(["--scene", "empty", "--frames", "3", "--size", "640x360", "--screenshot", path, "--data", data]);
        Assert.True(code == 0, err);
        var shot = Screenshot.Load(path);
        Assert.Equal((640, 360), (shot.Width, shot.Height));
        var (r, g, b) = shot.At(320, 180);
        Assert.Equal((28, 31, 38), (r, g, b));
    }
}
