/*
 * Drives dialogs, alerts and the waiting screen from Lua and checks what the scripts get back. The
 * constructor starts the script host with a main script that records closes in a global table,
 * then adds a canvas and an event system so that pointer input can reach buttons. Tests run Lua
 * snippets, advance the host by simulated seconds to let animations finish, and read results from
 * Lua globals or from the static Dialog members. As those members outlive a test, Dispose resets
 * them.
 */
using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Shell.Tests.Script;
using Kesh.Shell.Tests.UI.Layers;
using Kesh.Shell.UI;

namespace Kesh.Shell.Tests.UI.Dialogs;

/// <summary>Dialogs, alerts and the waiting screen as a script author uses them, through the real script manager.</summary>
public sealed class DialogScriptTests : IDisposable
{
    private readonly ScriptFixture f = new();

    public DialogScriptTests()
    {
        // The closes table is a Lua global, so later snippets can read it. A close without a view
        // is recorded as 'none' instead of failing on the nil index.
        f.Start(ScriptFixture.Scripts(("main", """
            closes = {}
            function onClose(view, state)
              closes[#closes + 1] = { name = view and view.name or 'none', state = state }
            end
            """)));
        UIScene.Install(f.Env, UIScene.CameraCanvas);
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        f.Host.FrameTime = 0.01f;
    }

    public void Dispose()
    {
        // The queue is static, so a dialog left open here would otherwise still be current when
        // the next test starts.
        Dialog.Reset();
        f.Dispose();
    }

    private static object? Run(string code) => ScriptFixture.Run(code);

    /// <summary>
    /// Press and release are reported in separate frames, so the input code sees a pointer going
    /// down and then up at the same point, which makes a click.
    /// </summary>
    private void Click(RectNode node)
    {
        var p = UIScene.ScreenCentre(node);
        Input.ReportPointerDown(0, p);
        f.Host.RunFrame();
        Input.ReportPointerUp(0, p);
        f.Host.RunFrame();
    }

    [Fact]
    public void A_script_opens_a_message_box_and_hears_OK_when_the_player_presses_it()
    {
        Run("UI.Dialog.ShowMessage('Leave the dungeon?', onClose)");
        Assert.True(UI_isShow());
        // At 0.01 s a frame this is one frame more than the 0.3 s opening animation; the 0.21 s
        // below does the same for the 0.2 s closing one.
        f.Host.RunSeconds(0.31f);
        Click((RectNode)Dialog.current!.transform.Find("btn/ButtonOK")!);
        f.Host.RunSeconds(0.21f);

        Assert.Equal(1, Convert.ToInt32(Run("return #closes")));
        Assert.Equal("messagebox", Run("return closes[1].name"));
        Assert.Equal(true, Run("return closes[1].state == DialogState.OK"));
        Assert.Equal(false, Run("return UI.Dialog.isShow"));
    }

    private static bool UI_isShow() => (bool)Run("return UI.Dialog.isShow")!;

    [Fact]
    public void A_script_shows_its_own_window_and_closes_it_from_code_with_a_state()
    {
        // The window is a bare SceneObject without a dialog view of its own, yet both callbacks
        // are given a view that carries its name.
        Run("""
            win = SceneObject('ShopWindow')
            UI.Dialog.Show(win, false, onClose, function(view) shownView = view end)
            """);
        f.Host.RunSeconds(0.31f);
        Assert.Equal("ShopWindow", Run("return shownView.name"));
        Run("UI.Dialog.Hide(DialogState.CANCEL, function(view, state) extra = state end)");
        f.Host.RunSeconds(0.21f);
        Assert.Equal(true, Run("return closes[1].state == DialogState.CANCEL and extra == DialogState.CANCEL"));
        Assert.Equal(true, Run("return UIManager.Instance.modalNum == 0"));
    }

    [Fact]
    public void Hiding_twice_nil_callbacks_and_a_destroyed_window_never_stall_the_queue()
    {
        Run("""
            UI.Dialog.ShowMessage('a', nil)
            UI.Dialog.Hide()
            UI.Dialog.Hide(nil)
            UI.Dialog.Show(nil)
            gone = SceneObject('Gone')
            GameUtil.DestroyImmediate(gone)
            """);
        // The Lua global still refers to the destroyed window. Show answers with a warning, and
        // the queue must stay usable: after 0.25 s the first box has gone and box 'b' can open.
        Run("UI.Dialog.Show(gone, true, onClose)");
        Assert.Contains(f.Log.Messages(LogKind.Warning), m => m.Contains("destroyed object", StringComparison.Ordinal));
        f.Host.RunSeconds(0.25f);
        Assert.Equal(false, Run("return UI.Dialog.isShow"));

        Run("UI.Dialog.ShowMessage('b', onClose)");
        Assert.Equal(true, Run("return UI.Dialog.isShow"));
    }

    [Fact]
    public void A_failing_script_callback_is_reported_and_the_next_dialog_still_comes()
    {
        // The second call makes box 'a' close, so its handler raises the error about 0.2 s later,
        // just when 'b' is due. The error must end up in the log without holding 'b' back.
        Run("""
            UI.Dialog.ShowMessage('a', function() error('close handler broke') end)
            UI.Dialog.ShowMessage('b', onClose)
            """);
        f.Host.RunSeconds(0.21f);
        Assert.Contains(f.Log.Entries, e => e.Message.Contains("close handler broke", StringComparison.Ordinal));
        Assert.Equal(true, Run("return UI.Dialog.isShow"));
        Assert.Equal("b", Dialog.current!.transform.Find("Text")!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void Alerts_and_the_waiting_screen_from_a_script()
    {
        // The second ShowWaiting passes no text, which clears 'Connecting' to an empty string. The
        // second CloseWaiting below finds nothing open and must do nothing.
        Run("UI.Dialog.Alert('Saved') UI.Dialog.ShowWaiting('Connecting') UI.Dialog.ShowWaiting()");
        Assert.Equal("Saved", Dialog.currentAlert!.text!.text);
        Assert.Equal("", Dialog.waiting!.transform.Find("Text")!.GetComponent<Text>()!.text);
        Run("UI.Dialog.CloseWaiting() UI.Dialog.CloseWaiting()");
        Assert.Null(Dialog.waiting);
        Assert.Equal(true, Run("return UIManager.Instance.WaitingRoot.childCount == 0"));
    }
}
