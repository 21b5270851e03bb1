/*
 * Runs easing curves and a window fade from Lua: the constructor starts the script manager with an
 * empty main script, the test runs chunks against that shared Lua state, and Dispose ends the
 * fixture.
 */
using Kesh.Engine;
using Kesh.Shell.Script;
using Kesh.Shell.Tests.Script;
using Kesh.Shell.UI;

namespace Kesh.Shell.Tests.UI.Fades;

/// <summary>Curves and fades as a script author calls them, through the real script manager.</summary>
public sealed class FadeScriptTests : IDisposable
{
    private readonly ScriptFixture f = new();

    public FadeScriptTests() => f.Start(ScriptFixture.Scripts(("main", "")));

    public void Dispose() => f.Dispose();

    [Fact]
    public void Scripts_ease_values_and_fade_a_window_out()
    {
        Assert.Equal(0.75, (double)ScriptFixture.Run("return Ease.QuadOut(0.5)")!, 6);
        Assert.Equal(0.0, (double)ScriptFixture.Run("return Ease.Spring(-1)")!);
        Assert.Equal(Ease.Wave(2f, 0f, 4f), (double)ScriptFixture.Run("return Ease.Wave(2, 0, 4)")!, 5);
        Assert.Equal(1.0, (double)ScriptFixture.Run("local p = Ease.BSplineCurve(Vector3(0, 0, 0), Vector3(2, 0, 4), Vector3(1, 2, 0), 0.5) return p.z")!, 6);

        f.Host.FrameTime = 1f / 60f;
        var w = new FadeWindow(autoFade: false);
        KeshLuaManager.MainState!.SetGlobal("window", w.Controller);
        ScriptFixture.Run("assert(window.DefaultSpeed > 0.39 and window.AutoFade == false) window:FadeOut(0.5)");
        Assert.False(w.Raycaster.enabled);
        // FadeOut(0.5) at 1/60 s a frame takes 30 frames; the 31st leaves one frame of slack for
        // the fade to finish.
        f.Host.RunFrames(31);
        Assert.False(w.Window.activeSelf);
        // A finished fade leaves the window hidden but ready to show again, with its colours
        // restored and its raycaster on.
        Assert.Equal(FadeWindow.Recorded, w.Colours());
        Assert.True(w.Raycaster.enabled);
    }
}
