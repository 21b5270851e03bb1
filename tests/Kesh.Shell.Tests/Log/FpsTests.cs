/*
 * Checks the on-screen frame rate readout by stepping a headless host through frames of a chosen
 * length and reading the text it publishes. Frame times are powers of two, so their sums are exact
 * and the half-second boundary falls on a known frame. The last test reads the same readout
 * through its singleton and its label.
 */
using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Shell.Boot;
using Kesh.Shell.Core;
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
        // Fifteen frames of 1/32 s make 0.469 s, short of the half second, so nothing is
        // published; the sixteenth reaches 0.5 s and gives 16 / 0.5 = 32.0.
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
        // A zero time scale stops scaled time, so the readout can reach its half second only by
        // counting unscaled frame time.
        GameClock.timeScale = 0f;
        host.RunFrames(8);
        Assert.Equal("16.0", fps.gameFPS);
    }

    [Fact]
    public void Readout_lives_on_the_root_and_runs_across_the_bottom_in_half_grey()
    {
        using var env = new ShellTestEnv(frameTime: 1f / 16f);
        Screen.SetResolution(1280, 720);
        var fps = FPS.Instance!;
        Assert.Same(fps, FPS.Instance);
        Assert.Equal(KeshSingleton.RootName, fps.gameObject.name);
        env.Host.RunFrames(8);

        var label = fps.transform.Find(FPS.LabelName + "/Text")!.gameObject;
        var text = label.GetComponent<Text>()!;
        Assert.Equal("16.0", text.text);
        Assert.Equal(9, text.fontSize);
        Assert.Equal(TextAnchor.LowerLeft, text.alignment);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), text.color);
        var rect = label.rectTransform!;
        Assert.Equal((new Vector2(0, 0), new Vector2(1, 0)), (rect.anchorMin, rect.anchorMax));
        // The anchors span the parent's full width, so a width delta of 0 yields 1280 while the
        // height is the plain 9.
        Assert.Equal(new Vector2(0, 9), rect.sizeDelta);
        Assert.Equal((1280f, 9f), (rect.rect.width, rect.rect.height));
    }
}
