/*
 * Exercises the Dialog queue directly from C#: one current dialog, at most one waiting behind it,
 * and a count of modal backdrops in UIManager. A test builds pooled windows with Window, shows or
 * hides them, and steps the host in 0.01 s frames to sample an animation midway or to get past its
 * end. The Closed and Showed helpers return callbacks that append to two lists, so one comparison
 * checks callers, order and states together. Showing a new dialog closes the current one first, so
 * timing assertions count the 0.2 s closing before the 0.3 s opening.
 */
using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Shell.Assets;
using Kesh.Shell.Tests.UI.Layers;
using Kesh.Shell.UI;

namespace Kesh.Shell.Tests.UI.Dialogs;

/// <summary>The dialog queue, its animations and callbacks, at 100 frames per second.</summary>
public sealed class DialogTests : IDisposable
{
    private readonly UIScene scene = new();
    private readonly List<string> closed = [];
    private readonly List<string> showed = [];

    public DialogTests() => scene.Host.FrameTime = 0.01f;

    public void Dispose() => scene.Dispose();

    private void Run(float seconds) => scene.Host.RunSeconds(seconds);

    /// <summary>
    /// The object comes from the pool so that tests can tell a closed window by its return there.
    /// The default scale animation opens in 0.3 s and closes in 0.2 s.
    /// </summary>
    private static SceneObject Window(string name, ShowAnimType anim = ShowAnimType.scaleAnim)
    {
        var obj = ObjectPool.Spawn();
        obj.name = name;
        obj.AddComponent<UIDialogView>().animType = anim;
        return obj;
    }

    /// <summary>
    /// Entries read "who:window:state", for example "b:B:OK". The window part is "none" when the
    /// callback gets no source.
    /// </summary>
    private Dialog.DialogCloseDelegate Closed(string who) => (source, state) => closed.Add($"{who}:{source?.name ?? "none"}:{state}");

    private Dialog.DialogShowedDelegate Showed(string who) => source => showed.Add($"{who}:{source.name}");

    [Fact]
    public void Three_shows_in_one_frame_show_the_first_drop_the_second_and_show_the_third_after_the_first_has_gone()
    {
        var ui = UIManager.Instance;
        var a = Window("A");
        var b = Window("B");
        var c = Window("C");
        Dialog.Show(a, true, Closed("a"), Showed("a"));
        Dialog.Show(b, true, Closed("b"), Showed("b"));
        Dialog.Show(c, true, Closed("c"), Showed("c"));

        // A stays current but has begun to close to make room for B. C then takes B's waiting
        // place, so B is closed with OK and pooled in the same call without ever being shown.
        Assert.Same(a.GetComponent<UIDialogView>(), Dialog.current);
        Assert.Equal(VisibleType.HIDE, a.GetComponent<UIDialogView>()!.visibleType);
        Assert.Equal(["b:B:OK"], closed);
        Assert.True(UIScene.InPool(b));
        Assert.Same(ui.DialogRoot, a.transform.parent);

        Run(0.15f);
        // Closing scales by the cosine of elapsed time over 0.2 s, in radians: 0.15 / 0.2 = 0.75,
        // a scale of about 0.73.
        Assert.Equal(MathF.Cos(0.75f), a.transform.localScale.x, 3);
        Run(0.06f);
        Assert.Equal(["b:B:OK", "a:A:OK"], closed);
        Assert.True(UIScene.InPool(a));
        var cView = c.GetComponent<UIDialogView>()!;
        Assert.Same(cView, Dialog.current);
        Assert.Equal(VisibleType.SHOW, cView.visibleType);
        // A's backdrop has been given back and C's counted, so the number is 1 and not 2.
        Assert.Equal(1, ui.modalNum);

        Run(0.31f);
        Assert.Equal(VisibleType.NONE, cView.visibleType);
        Assert.Equal(Vector3.one, c.transform.localScale);
        Assert.Equal(["c:C"], showed);
    }

    [Fact]
    public void The_scale_animation_springs_in_over_point_three_and_shrinks_out_over_point_two()
    {
        var a = Window("A");
        Dialog.Show(a, true, null, Showed("a"));
        Assert.Equal(Vector3.zero, a.transform.localScale);
        Run(0.15f);
        // Opening feeds the sine of elapsed time over 0.3 s into the spring curve: 0.15 / 0.3 =
        // 0.5, whose sine is about 0.479. Only the plane of the window is scaled; z is already 1
        // midway although the window starts at zero on all axes.
        float k = Ease.Spring(MathF.Sin(0.5f));
        Assert.Equal(k, a.transform.localScale.x, 3);
        Assert.Equal(1f, a.transform.localScale.z);
        Run(0.16f);
        Assert.Equal(["a:A"], showed);

        Dialog.Hide(DialogState.CLOSE, Closed("m"));
        Run(0.1f);
        Assert.Equal(MathF.Cos(0.5f), a.transform.localScale.x, 3);
        Run(0.11f);
        // The cosine would only fall to cos(1), about 0.54, by the end of the 0.2 s, so the final
        // zero is set outright and not reached by the curve.
        Assert.Equal(Vector3.zero, a.transform.localScale);
        Assert.Equal(["m:A:CLOSE"], closed);
        Assert.False(Dialog.isShow);
    }

    [Fact]
    public void The_position_animation_slides_in_from_half_the_canvas_width()
    {
        var a = Window("A", ShowAnimType.positionAnim);
        // The manager is brought up and given a frame before Show, because the starting offset is
        // taken from the canvas width.
        Assert.NotNull(UIManager.Instance);
        scene.Host.RunFrame();
        Dialog.Show(a, false, Closed("a"));
        Assert.Equal(640f, a.transform.localPosition.x);
        Run(0.25f);
        // Half of the 0.5 s slide is an eighth of a turn, so x = 640 - 640 * 0.707, about 187.5.
        // Closing runs the other way and stands at about 452.5 after the same time.
        Assert.Equal(640f - 640f * MathF.Sin(MathF.PI / 4f), a.transform.localPosition.x, 1);
        Run(0.26f);
        Assert.Equal(Vector3.zero, a.transform.localPosition);
        Dialog.Hide();
        Run(0.25f);
        Assert.Equal(640f * MathF.Sin(MathF.PI / 4f), a.transform.localPosition.x, 1);
        Run(0.26f);
        Assert.Equal(["a:A:OK"], closed);
    }

    [Fact]
    public void A_non_modal_dialog_after_a_modal_one_takes_the_backdrop_away_without_going_below_zero()
    {
        var ui = UIManager.Instance;
        Dialog.Show(Window("A"), true, null);
        Assert.Equal(1, ui.modalNum);
        Run(0.4f);
        // B has to wait for A to close. Only after those 0.2 s does the count fall to 0, and then
        // the backdrop fades out on its own, staying active until its animation is over.
        Dialog.Show(Window("B"), false, null);
        Run(0.21f);
        Assert.Equal(0, ui.modalNum);
        Assert.True(ui.isModalHideAnim);
        Run(0.31f);
        Assert.False(ui.Modal.activeSelf);
        Assert.True(Dialog.isShow);
    }

    [Fact]
    public void Hide_while_disappearing_keeps_the_first_state_and_still_calls_back()
    {
        Dialog.Show(Window("A"));
        Run(0.31f);
        Dialog.Hide(DialogState.OK, null);
        // A is already closing with OK, so CANCEL is ignored, but the new callback still joins in
        // and is told the state that counted, OK.
        Dialog.Hide(DialogState.CANCEL, Closed("m"));
        Run(0.21f);
        Assert.Equal(["m:A:OK"], closed);
    }

    [Fact]
    public void Hide_without_a_dialog_calls_back_at_once_without_a_source()
    {
        // With nothing to close, the callback runs inside the call with a null source and the
        // state that was asked for.
        Dialog.Hide(DialogState.CLOSE, Closed("m"));
        Assert.Equal(["m:none:CLOSE"], closed);
        Dialog.Hide();
        Dialog.Hide((Dialog.DialogCloseDelegate?)null);
    }

    [Fact]
    public void A_dialog_without_animation_appears_at_once_and_goes_at_once()
    {
        var a = Window("A", ShowAnimType.none);
        var b = Window("B");
        Dialog.Show(a, true, Closed("a"), Showed("a"));
        Assert.Equal(["a:A"], showed);
        // A has no closing animation, so this one call closes and pools A and makes B current
        // without a frame in between.
        Dialog.Show(b, true, Closed("b"));
        Assert.Equal(["a:A:OK"], closed);
        Assert.True(UIScene.InPool(a));
        Assert.Same(b.GetComponent<UIDialogView>(), Dialog.current);
        Assert.Equal(1, UIManager.Instance.modalNum);
    }

    [Fact]
    public void A_dialog_destroyed_on_screen_gives_back_its_backdrop_and_lets_the_next_one_through()
    {
        var ui = UIManager.Instance;
        var a = Window("A");
        Dialog.Show(a, true, Closed("a"));
        Run(0.31f);
        // The destruction itself counts as a close with OK: callback, backdrop count and current
        // dialog are all settled before the call returns, with no frame run.
        EngineObject.DestroyImmediate(a);
        Assert.Equal(["a:A:OK"], closed);
        Assert.Equal(0, ui.modalNum);
        Assert.False(Dialog.isShow);

        var b = Window("B");
        Dialog.Show(b, true, Closed("b"));
        Assert.Same(b.GetComponent<UIDialogView>(), Dialog.current);
        Assert.Equal(1, ui.modalNum);
    }

    [Fact]
    public void A_failing_close_callback_is_logged_and_the_next_dialog_is_still_shown()
    {
        // The logged error must carry the exception's text and the window's name, so a script or
        // screen at fault can be found.
        Dialog.Show(Window("A"), true, (_, _) => throw new InvalidOperationException("boom"));
        var b = Window("B");
        Dialog.Show(b);
        Run(0.21f);
        Assert.Same(b.GetComponent<UIDialogView>(), Dialog.current);
        Assert.Contains(scene.Log.Messages(LogKind.Error), m => m.Contains("boom", StringComparison.Ordinal) && m.Contains("'A'", StringComparison.Ordinal));
    }

    [Fact]
    public void Showing_nothing_or_a_destroyed_object_shows_nothing()
    {
        Dialog.Show(null);
        var gone = Window("Gone");
        EngineObject.DestroyImmediate(gone);
        Dialog.Show(gone, true, Closed("gone"));
        Assert.False(Dialog.isShow);
        // A window that was refused was never shown, so its close callback is not called either.
        Assert.Empty(closed);
        Assert.Contains(scene.Log.Messages(LogKind.Warning), m => m.Contains("destroyed", StringComparison.Ordinal));

        Dialog.Show(Window("A"));
        Assert.True(Dialog.isShow);
    }

    [Fact]
    public void Data_rides_with_the_view_and_reset_forgets_the_queue()
    {
        var a = Window("A");
        Dialog.Show(a);
        var view = Dialog.current!;
        view.SetData("item 7");
        Assert.Equal("item 7", view.Data);
        // B is now waiting for A to close. Reset must drop both: running past the 0.2 s closing
        // time would otherwise bring B up.
        Dialog.Show(Window("B"));
        Dialog.Reset();
        Assert.False(Dialog.isShow);
        Run(0.21f);
        Assert.False(Dialog.isShow);
    }
}
