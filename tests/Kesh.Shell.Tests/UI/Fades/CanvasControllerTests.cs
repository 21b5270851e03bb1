/*
 * Tests CanvasController, which fades a window's graphics between zero alpha and their recorded
 * colours and blocks the pointer meanwhile by switching the raycaster off. Most tests build a
 * FadeWindow, run a counted number of frames and compare alphas with the share of the fade that
 * has passed. Others cover interrupted fades, nested controllers with exclusive graphics, and
 * allocation. Frame counts carry the meaning: a fade of n frames is half done after n/2, and the
 * tests run at least one frame beyond n before they expect the final state.
 */
using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Shell.UI;

namespace Kesh.Shell.Tests.UI.Fades;

public sealed class CanvasControllerTests : IDisposable
{
    // 24 frames of 1/60 s make the default 0.4 s.
    private const int DefaultFrames = 24;

    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The share is the part of the recorded alpha that should be visible, so 0.5 means half of
    /// each graphic's own alpha and not an alpha of 0.5. The back image's red, green and blue must
    /// stay as recorded.
    /// </summary>
    private static void AssertAlphas(FadeWindow w, float share)
    {
        Assert.Equal(FadeWindow.BackColour.a * share, w.Back.color.a, 4);
        Assert.Equal(FadeWindow.ButtonColour.a * share, w.ButtonImage.color.a, 4);
        Assert.Equal((FadeWindow.BackColour.r, FadeWindow.BackColour.g, FadeWindow.BackColour.b), (w.Back.color.r, w.Back.color.g, w.Back.color.b));
    }

    [Fact]
    public void A_new_window_fades_in_over_the_default_time_and_takes_no_taps_until_it_ends()
    {
        var w = new FadeWindow();
        Assert.Equal(3, w.Controller.FadableComponents.Count);
        Assert.True(w.Controller.Initialised);
        Assert.Same(w.Raycaster, w.Controller.CanvasRaycaster);
        Assert.Equal([0f, 0f, 0f], w.Colours().Select(c => c.a));
        Assert.False(w.Raycaster.enabled);

        w.Tap(host);
        Assert.Equal(0, w.Clicks);
        // The tap has already used up frames, so the first pass of this loop lands on frame 4 and
        // expects 4/24 of the recorded alpha. The last pass is frame 23, still short of the end.
        for (int frame = 4; frame < DefaultFrames; frame++)
        {
            host.RunFrame();
            AssertAlphas(w, frame / (float)DefaultFrames);
            Assert.False(w.Raycaster.enabled);
            // A switched-off graphic is not raised until the end.
            Assert.Equal(0f, w.Hidden.color.a);
        }
        // These two frames reach frame 25, past the end at 24. Only then are the recorded colours
        // back exactly, including the switched-off graphic, and the window takes taps.
        host.RunFrames(2);
        Assert.Equal(FadeWindow.Recorded, w.Colours());
        Assert.True(w.Raycaster.enabled);
        w.Tap(host);
        Assert.Equal(1, w.Clicks);
    }

    [Fact]
    public void The_fade_runs_on_real_time_while_the_game_is_paused()
    {
        var w = new FadeWindow();
        host.RunFrames(DefaultFrames + 1);
        GameClock.timeScale = 0f;
        double gameTime = GameClock.timeAsDouble;

        // Switching the window off and on starts a new fade-in from zero alpha. With the time
        // scale at 0, only real time can move it on.
        w.Window.SetActive(false);
        w.Window.SetActive(true);
        Assert.Equal(0f, w.Back.color.a);
        // 12 of 24 frames give a share of 0.5, and 13 more go one past the end. The game time
        // checked last must not have moved at all.
        host.RunFrames(DefaultFrames / 2);
        AssertAlphas(w, 0.5f);
        host.RunFrames(DefaultFrames / 2 + 1);
        Assert.Equal(FadeWindow.Recorded, w.Colours());
        Assert.True(w.Raycaster.enabled);
        Assert.Equal(gameTime, GameClock.timeAsDouble);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Fading_out_switches_the_window_off_with_its_colours_restored(bool autoFade)
    {
        var w = new FadeWindow(autoFade);
        host.RunFrames(DefaultFrames + 1);
        Assert.Equal(FadeWindow.Recorded, w.Colours());

        // One second is 60 frames: after 30 the share is 0.5, and after 61 the window is off. The
        // pointer is taken away at the call itself, before any frame runs.
        w.Controller.FadeOut(1f);
        Assert.False(w.Raycaster.enabled);
        host.RunFrames(30);
        AssertAlphas(w, 0.5f);
        Assert.True(w.Window.activeSelf);
        host.RunFrames(31);
        Assert.False(w.Window.activeSelf);
        Assert.Equal(FadeWindow.Recorded, w.Colours());
        // With AutoFade the next fade-in gives the pointer back.
        Assert.Equal(!autoFade, w.Raycaster.enabled);

        // With AutoFade, switching on starts again from zero alpha without the pointer, so a full
        // fade has to run. Without it, the window must be complete at once.
        w.Window.SetActive(true);
        if (autoFade)
        {
            Assert.Equal([0f, 0f, 0f], w.Colours().Select(c => c.a));
            Assert.False(w.Raycaster.enabled);
            host.RunFrames(DefaultFrames + 1);
        }
        Assert.Equal(FadeWindow.Recorded, w.Colours());
        Assert.True(w.Raycaster.enabled);
    }

    [Fact]
    public void A_new_fade_takes_over_from_the_running_one()
    {
        var w = new FadeWindow();
        host.RunFrames(5);
        // The fade-in is only 5/24 done, yet the fade-out starts from the full recorded colours
        // and not from the current alpha. Half a second is 30 frames, so 15 give a share of 0.5
        // and 16 more pass the end.
        w.Controller.FadeOut(0.5f);
        Assert.Equal(FadeWindow.Recorded, w.Colours());
        host.RunFrames(15);
        AssertAlphas(w, 0.5f);
        host.RunFrames(16);
        Assert.False(w.Window.activeSelf);
        Assert.False(w.Raycaster.enabled);
    }

    [Fact]
    public void Switching_a_window_off_mid_fade_gives_back_its_colours_and_the_pointer()
    {
        var w = new FadeWindow(autoFade: false);
        w.Controller.FadeOut(1f);
        host.RunFrames(10);
        // At this point 10 of 60 frames have run, so the alphas are partly down. Switching off has
        // to undo that itself, as no later frame of the fade will finish the job.
        w.Window.SetActive(false);
        Assert.Equal(FadeWindow.Recorded, w.Colours());
        Assert.True(w.Raycaster.enabled);

        w.Window.SetActive(true);
        w.Tap(host);
        Assert.Equal(1, w.Clicks);
    }

    [Fact]
    public void Fades_on_a_switched_off_window_do_nothing()
    {
        var w = new FadeWindow(autoFade: false);
        // The window is switched off before the calls, and more frames run than a default fade
        // needs, so a fade that had started anyway would show in the colours or the raycaster.
        w.Window.SetActive(false);
        w.Controller.FadeIn();
        w.Controller.FadeOut();
        host.RunFrames(DefaultFrames + 1);
        Assert.Equal(FadeWindow.Recorded, w.Colours());
        Assert.True(w.Raycaster.enabled);
        Assert.False(w.Window.activeSelf);
    }

    [Fact]
    public void No_alpha_full_alpha_and_activity_use_the_recorded_colours()
    {
        var w = new FadeWindow(autoFade: false);
        // NoAlpha clears the alpha and keeps red, green and blue, and FullAlpha can then bring
        // back the exact recorded colours.
        w.Controller.NoAlpha();
        Assert.Equal(FadeWindow.Recorded.Select(c => new Color(c.r, c.g, c.b, 0f)), w.Colours());
        w.Controller.FullAlpha();
        Assert.Equal(FadeWindow.Recorded, w.Colours());

        // SetActivity reads the graphics' state again. The list is in the order back, button,
        // hidden; the button has just been disabled and the hidden graphic is off from the start,
        // so only the first is active.
        w.ButtonImage.enabled = false;
        w.Controller.SetActivity();
        Assert.Equal([true, false, false], w.Controller.FadableComponents.Select(f => f.Active));
        var back = w.Controller.FadableComponents[0];
        Assert.Same(w.Back.gameObject, back.Object);
        // A Fadable equals the graphic it wraps, and two separate Fadables are equal when they
        // wrap the same graphic.
        Assert.True(back.Equals(w.Back));
        Assert.Equal(back, new Fadable(w.Back));
        Assert.NotEqual(back, new Fadable(w.ButtonImage));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_exclusive_inner_controller_keeps_its_graphics_to_itself(bool exclusive)
    {
        // Built switched off and then switched on, as a window made from a template: the outer
        // controller wakes first and initialises the inner one before taking its own graphics.
        var outerObj = new SceneObject("Outer", typeof(RectNode));
        outerObj.SetActive(false);
        var outerBack = FadeWindow.ImageUnder(outerObj, "OuterBack", FadeWindow.BackColour, 100f, 100f);
        var panel = FadeWindow.ImageUnder(outerObj, "Panel", FadeWindow.ButtonColour, 50f, 50f);
        var label = FadeWindow.ImageUnder(panel.gameObject, "Label", FadeWindow.HiddenColour, 10f, 10f);
        var inner = panel.gameObject.AddComponent<CanvasController>();
        inner.ExclusiveController = exclusive;
        var outer = outerObj.AddComponent<CanvasController>();
        outerObj.SetActive(true);

        // The label sits below the panel, so the inner controller takes both in either case.
        // Exclusive decides only whether the outer controller lists them as well.
        Graphic[] innerGraphics = [panel, label];
        Graphic[] outerGraphics = exclusive ? [outerBack] : [outerBack, panel, label];
        Assert.Equal(innerGraphics, inner.FadableComponents.Select(f => f.EncapsulatedComponent));
        Assert.Equal(outerGraphics, outer.FadableComponents.Select(f => f.EncapsulatedComponent));

        // Taking the tree again from the top, once the fade-ins are over, keeps the same split without doubles.
        host.RunFrames(DefaultFrames + 1);
        outer.Initialise(true, true);
        Assert.Equal(innerGraphics, inner.FadableComponents.Select(f => f.EncapsulatedComponent));
        Assert.Equal(outerGraphics, outer.FadableComponents.Select(f => f.EncapsulatedComponent));

        outer.FadeOut(1f);
        host.RunFrames(30);
        // The outer fade is half done after 30 of 60 frames. An exclusive panel is not in its list
        // and keeps its full alpha, while a shared one is halved along with the outer back image.
        Assert.Equal(exclusive ? FadeWindow.ButtonColour.a : FadeWindow.ButtonColour.a / 2f, panel.color.a, 4);
        Assert.Equal(FadeWindow.BackColour.a / 2f, outerBack.color.a, 4);
    }

    [Fact]
    public void An_outer_controller_initialises_inner_ones_that_are_switched_off()
    {
        var outerObj = new SceneObject("Outer", typeof(RectNode));
        var panel = FadeWindow.ImageUnder(outerObj, "Panel", FadeWindow.ButtonColour, 50f, 50f);
        // The panel is switched off before the controller is added, so the inner one has not
        // initialised itself. Adding the outer controller to the active parent does it.
        panel.gameObject.SetActive(false);
        var inner = panel.gameObject.AddComponent<CanvasController>();
        inner.ExclusiveController = true;
        Assert.False(inner.Initialised);

        var outer = outerObj.AddComponent<CanvasController>();
        Assert.True(inner.Initialised);
        Assert.Single(inner.FadableComponents);
        // The panel is the only graphic in the tree and the exclusive inner controller owns it,
        // which leaves the outer list empty.
        Assert.Empty(outer.FadableComponents);
    }

    [Fact]
    public void The_fade_frames_allocate_nothing()
    {
        var w = new FadeWindow();
        // Two frames run before the count starts, which keeps first-time work out of it. The ten
        // measured frames end at frame 12 of 24, and the raycaster being off confirms that the
        // fade is still running.
        host.RunFrames(2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(10);
        long during = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.False(w.Raycaster.enabled);

        // By now 36 frames have run and the fade is over. Idle frames serve as the baseline,
        // because the host's own frame may allocate: the fade must add nothing to that.
        host.RunFrames(DefaultFrames);
        before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(10);
        long idle = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(during <= idle, $"fade frames allocated {during} bytes, idle frames {idle}");
    }
}
