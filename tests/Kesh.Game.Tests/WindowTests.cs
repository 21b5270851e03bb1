namespace Kesh.Game.Tests;

public sealed class WindowTests
{
    [Fact]
    public void The_window_opens_runs_its_frames_and_closes_cleanly()
    {
        if (!GameProcess.HasDisplay)
        {
            Console.WriteLine("WindowTests skipped: no DISPLAY (CI starts a virtual display).");
            return;
        }
        var data = Directory.CreateTempSubdirectory("kesh-window-").FullName;
        var (code, _, err) = GameProcess.Run(["--frames", "20", "--data", data]);
        Assert.True(code == 0, err);
    }
}
