/*
 * Covers the three ready-made objects that Dialog builds from a template bundle: the message box,
 * the floating alert and the waiting screen. The message box goes through the ordinary dialog
 * queue, while alerts and the waiting screen have their own current object and their own layer in
 * UIManager. Tests call the static Dialog methods, step the scene in 0.01 s frames, and look at
 * the child nodes by path, so the template's node names matter here. The last test swaps the scene
 * for one without the bundle.
 */
using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Shell.Tests.UI.Layers;
using Kesh.Shell.UI;

namespace Kesh.Shell.Tests.UI.Dialogs;

/// <summary>The message box, the floating alert and the waiting screen made from "uibase.u3d".</summary>
public sealed class StockDialogTests : IDisposable
{
    /// <summary>
    /// Not readonly, because one test disposes it and puts another in its place; Dispose then
    /// cleans up whichever scene is held at the end.
    /// </summary>
    private UIScene scene = new();

    public StockDialogTests() => scene.Host.FrameTime = 0.01f;

    public void Dispose() => scene.Dispose();

    private void Run(float seconds) => scene.Host.RunSeconds(seconds);

    private static string AlertText => Dialog.currentAlert?.text?.text ?? "(none)";

    [Fact]
    public void The_message_box_shows_the_message_and_its_buttons_close_it_with_their_states()
    {
        var states = new List<DialogState>();
        // The three buttons are tried one after another on the same queue, so each round has to
        // close its box completely before the next opens.
        foreach (var (button, state) in new[] { ("btn/ButtonOK", DialogState.OK), ("btn/ButtonCancel", DialogState.CANCEL), ("ButtonClose", DialogState.CLOSE) })
        {
            Dialog.ShowMessage("Server is full", (_, s) => states.Add(s));
            var box = Dialog.current!;
            Assert.Equal("Server is full", box.transform.Find("Text")!.GetComponent<Text>()!.text);
            Run(0.31f);
            scene.Click(UIScene.ScreenCentre((RectNode)box.transform.Find(button)!));
            Run(0.21f);
            Assert.False(Dialog.isShow);
            Assert.Equal(state, states[^1]);
        }
        Assert.Equal(3, states.Count);
    }

    [Fact]
    public void The_button_switches_follow_their_names_crossed_and_a_plain_message_shows_both_again()
    {
        // Passing false and then true switches ButtonClose off and leaves btn/ButtonCancel on.
        Dialog.ShowMessage("a", null, false, true);
        var box = Dialog.current!.gameObject;
        Assert.False(box.transform.Find("ButtonClose")!.gameObject.activeSelf);
        Assert.True(box.transform.Find("btn/ButtonCancel")!.gameObject.activeSelf);
        Dialog.Hide();
        Run(0.21f);

        Dialog.ShowMessage("b");
        // The pool hands back the very same box, with ButtonClose still off from last time. A
        // plain message therefore has to set both switches again.
        Assert.Same(box, Dialog.current!.gameObject);
        Assert.True(box.transform.Find("ButtonClose")!.gameObject.activeSelf);
        Assert.True(box.transform.Find("btn/ButtonCancel")!.gameObject.activeSelf);
    }

    [Fact]
    public void A_new_alert_cuts_the_current_one_short_and_a_third_one_replaces_the_second()
    {
        Dialog.Alert("a");
        Assert.Equal("a", AlertText);
        var first = Dialog.currentAlert!;
        Assert.Same(UIManager.Instance.AlertRoot, first.transform.parent);
        Run(0.05f);
        Dialog.Alert("b");
        // "a" was still rising; it is sent straight to state 2, drifting away, with its timer at
        // zero.
        Assert.Equal((2, 0f), (first.mAnimState, first.mAnimTimer));
        Run(0.1f);
        Dialog.Alert("c");
        // The third call restarts the drift of "a" and takes the place of "b". Counting from here,
        // "a" is still there after 0.15 s and gone after 0.21 s, past its 0.2 s drift. Without the
        // restart it would already have drifted for 0.25 s at the first check.
        Assert.Equal(0f, first.mAnimTimer);
        Run(0.15f);
        Assert.Equal("a", AlertText);
        Run(0.06f);
        Assert.Equal("c", AlertText);
        Assert.Equal(0, Dialog.currentAlert!.mAnimState);

        // Rise, hold and drift last 0.1, 0.8 and 0.2 s; the rest is margin.
        Run(0.1f + 0.8f + 0.2f + 0.05f);
        Assert.Null(Dialog.currentAlert);
    }

    [Fact]
    public void An_alert_rises_holds_and_drifts_away()
    {
        Dialog.Alert("hello");
        var alert = Dialog.currentAlert!;
        var group = alert.GetComponent<FadeGroup>()!;
        var bg = alert.transform.Find("bg")!;
        Assert.Equal((0f, -7f), (group.alpha, bg.localPosition.y));
        Run(0.05f);
        float s = MathF.Sin(MathF.PI / 4f);
        Assert.Equal(s, group.alpha, 3);
        // Halfway through the rise s is about 0.707, so the factor 1.4 has moved toward 0.99 and
        // stands at 1.11, giving y of about -5.55. The curve ends near -4.95, so the resting
        // values of 0 for y and 0.9 for alpha are set when the hold begins.
        Assert.Equal(-(1.4f + (0.99f - 1.4f) * s) * 5f, bg.localPosition.y, 3);
        Run(0.06f);
        Assert.Equal((0.9f, 0f), (group.alpha, bg.localPosition.y));
        Run(0.8f);
        Assert.Equal(1, alert.mAnimState);
        Run(0.11f);
        Assert.Equal(2, alert.mAnimState);
        Assert.InRange(bg.localPosition.y, 5f, 10f);
        Run(0.21f);
        Assert.False(alert.mIsAnim);
        Assert.True(UIScene.InPool(alert.gameObject));
    }

    [Fact]
    public void One_waiting_screen_stretched_over_its_layer_whose_text_follows_the_last_call()
    {
        Dialog.CloseWaiting();
        Dialog.ShowWaiting("Connecting");
        var first = Dialog.waiting!;
        // A second call reuses the open screen, and null text becomes an empty string instead of
        // leaving "Connecting" in place.
        Dialog.ShowWaiting(null);
        Assert.Same(first, Dialog.waiting);
        Assert.Equal("", first.transform.Find("Text")!.GetComponent<Text>()!.text);
        Assert.Same(UIManager.Instance.WaitingRoot, first.transform.parent);
        var node = first.rectTransform!;
        Assert.Equal((Vector2.zero, Vector2.one), (node.anchorMin, node.anchorMax));
        Assert.Equal(1, UIManager.Instance.WaitingRoot.childCount);

        Dialog.CloseWaiting();
        Assert.Null(Dialog.waiting);
        Assert.True(UIScene.InPool(first));
    }

    [Fact]
    public void The_waiting_screen_keeps_the_pointer_off_what_lies_behind_it()
    {
        var ui = UIManager.Instance;
        var pressed = 0;
        var hud = new SceneObject("HudButton", typeof(RectNode));
        hud.transform.SetParent(ui.HUDRoot, false);
        hud.rectTransform!.sizeDelta = new Vector2(200f, 100f);
        hud.AddComponent<Image>();
        hud.AddComponent<Button>().onClick.AddListener(() => pressed++);

        // The first click proves that the button can be hit at this point, so the later miss can
        // only come from the waiting screen above it.
        scene.Click(new Vector2(640f, 360f));
        Assert.Equal(1, pressed);
        Dialog.ShowWaiting("wait");
        scene.Click(new Vector2(640f, 360f));
        Assert.Equal(1, pressed);
        Dialog.CloseWaiting();
        scene.Click(new Vector2(640f, 360f));
        Assert.Equal(2, pressed);
    }

    [Fact]
    public void Without_the_ui_bundle_each_stock_object_logs_an_error_and_nothing_sticks()
    {
        // The old scene is taken down before the new one is made, since Dialog and UIManager are
        // reached through static members.
        scene.Dispose();
        scene = new UIScene(withUIBundle: false);
        Dialog.ShowMessage("x", null);
        Dialog.Alert("y");
        Dialog.ShowWaiting("z");
        Assert.False(Dialog.isShow);
        Assert.Null(Dialog.currentAlert);
        Assert.Null(Dialog.waiting);
        var errors = scene.Log.Messages(LogKind.Error).ToList();
        foreach (var asset in new[] { "'messagebox'", "'alerttext'", "'waiting'" })
            Assert.Contains(errors, m => m.Contains(asset, StringComparison.Ordinal) && m.Contains("'uibase.u3d'", StringComparison.Ordinal));
    }
}
