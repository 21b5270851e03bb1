using Kesh.Engine;
using Kesh.Shell.Boot;
using Kesh.Shell.Script;
using Kesh.Shell.Tests.Boot;

namespace Kesh.Shell.Tests.Log;

public class FpsTests
{
    [Fact]
    public void Readout_is_the_mean_rate_every_half_second_with_the_debug_prefix()
    {
        using var env = new ShellTestEnv(frameTime: 1f / 32f);
        var host = env.Host;
        var fps = new SceneObject("fps").AddComponent<FPS>();
        host.RunFrames(15);
        Assert.Equal("", fps.gameFPS);
        host.RunFrames(1);
        Assert.Equal("32.0", fps.gameFPS);

        GameUtil.isDebug = true;
        host.FrameTime = 1f / 16f;
        host.RunFrames(8);
        Assert.Equal("Debug - 16.0", fps.gameFPS);
    }

    [Fact]
    public void Readout_still_updates_while_time_is_paused()
    {
        using var env = new ShellTestEnv(frameTime: 1f / 16f);
        var host = env.Host;
        var fps = new SceneObject("fps").AddComponent<FPS>();
        GameClock.timeScale = 0f;
        host.RunFrames(8);
        Assert.Equal("16.0", fps.gameFPS);
    }

    [Fact]
    public void Label_runs_across_the_bottom_in_half_grey()
    {
        using var host = new HeadlessHost();
        var fps = new SceneObject("fps").AddComponent<FPS>();
        var label = fps.GetLabel(1280, 720);
        Assert.Equal(9, label.fontSize);
        Assert.Equal(new Rect(0, 711, 1280, 9), label.rect);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), label.textColor);
        Assert.True(label.anchorLowerLeft);
    }
}
