/*
 * Drives the UI manager's modal backdrop, whose shows raise a count and whose hides lower it, so
 * that it goes away when the count returns to zero. The tests call show and hide, advance the host
 * by a stretch of time and read the count, the alpha and the active flag in between. Expected
 * alphas follow a sine ease between zero and the default colour's 0.5.
 */
using Kesh.Engine;
using Kesh.Shell.UI;

namespace Kesh.Shell.Tests.UI.Layers;

/// <summary>The counted backdrop and its 0.3 s fades, frame by frame at 100 frames per second.</summary>
public sealed class ModalBackdropTests : IDisposable
{
    private readonly UIScene scene = new();
    private readonly UIManager ui;

    public ModalBackdropTests()
    {
        scene.Host.FrameTime = 0.01f;
        ui = UIManager.Instance;
    }

    public void Dispose() => scene.Dispose();

    private float Alpha => ui.ModalImage.color.a;

    private void Run(float seconds) => scene.Host.RunSeconds(seconds);

    [Fact]
    public void Two_shows_and_one_hide_leave_it_up_and_the_second_hide_fades_it_out()
    {
        ui.ShowModal(true);
        ui.ShowModal(true);
        Assert.Equal(0f, Alpha);
        Run(0.15f);
        // Half of the 0.3 s fade has passed, so the ease stands at sin(pi/4), about 0.707, and the
        // alpha at about 0.354.
        Assert.Equal(0.5f * MathF.Sin(MathF.PI / 4f), Alpha, 3);
        Run(0.2f);
        Assert.Equal(0.5f, Alpha);

        ui.HideModal(true);
        Run(0.4f);
        Assert.True(ui.Modal.activeSelf);
        Assert.Equal((1, 0.5f), (ui.modalNum, Alpha));

        ui.HideModal(true);
        Assert.Equal(0, ui.modalNum);
        Run(0.15f);
        // The fade-out removes the same eased share: 0.5 x (1 - 0.707) is about 0.146.
        Assert.Equal(0.5f * (1f - MathF.Sin(MathF.PI / 4f)), Alpha, 3);
        Assert.True(ui.Modal.activeSelf);
        Run(0.16f);
        Assert.False(ui.Modal.activeSelf);
        // The default colour is back once the object is inactive, so its alpha reads 0.5 again,
        // not zero.
        Assert.Equal(ui.defaultColor, ui.ModalImage.color);
    }

    [Fact]
    public void A_show_without_animation_during_a_fade_out_stops_it()
    {
        ui.ShowModal(false);
        ui.HideModal(true);
        Run(0.1f);
        ui.ShowModal(false);
        Assert.Equal((false, false), (ui.isModalShowAnim, ui.isModalHideAnim));
        // Longer than the rest of the stopped fade, which would have deactivated the backdrop by
        // now.
        Run(0.5f);
        Assert.True(ui.Modal.activeSelf);
        Assert.Equal(ui.defaultColor, ui.ModalImage.color);
    }

    [Fact]
    public void Force_hide_drops_every_request_and_the_next_show_fades_in_from_zero()
    {
        for (int i = 0; i < 3; i++) ui.ShowModal(false);
        ui.ForceHideModal(false);
        Assert.Equal(0, ui.modalNum);
        Assert.False(ui.Modal.activeSelf);

        ui.ShowModal(true);
        Assert.True(ui.Modal.activeSelf);
        Assert.Equal(0f, Alpha);
        Run(0.31f);
        Assert.Equal(0.5f, Alpha);
        Assert.False(ui.isModalShowAnim);
    }

    [Fact]
    public void More_hides_than_shows_keep_the_count_at_zero()
    {
        ui.HideModal(false);
        ui.HideModal(true);
        Assert.Equal(0, ui.modalNum);
        ui.ShowModal(false);
        Assert.Equal(1, ui.modalNum);
        Assert.True(ui.Modal.activeSelf);
    }

    [Fact]
    public void The_fades_run_on_game_time()
    {
        ui.ShowModal(true);
        GameClock.timeScale = 0.5f;
        try
        {
            // At half speed 0.3 s of frames give 0.15 s of game time, the middle of the fade.
            Run(0.3f);
            Assert.True(ui.isModalShowAnim);
            Assert.Equal(0.5f * MathF.Sin(MathF.PI / 4f), Alpha, 2);
        }
        finally
        {
            // The time scale is static and would slow later tests if a failed assertion left it
            // changed.
            GameClock.timeScale = 1f;
        }
    }
}
