using Kesh.Engine;
using Kesh.Lua;
using Kesh.Shell.Boot;
using Kesh.Shell.Net;
using Kesh.Shell.Script;
using Kesh.Shell.UI;

namespace Kesh.Shell.Tests.Script;

/// <summary>
/// Script functions standing in for the shell's own callback types on the script manager's state:
/// the arguments arrive in order as script values, a result comes back converted, and a failing
/// function is reported without reaching the native caller.
/// </summary>
public sealed class ApiSurfaceCallbackTests : IDisposable
{
    /// <summary>A callback type, the script function that fills it, the native arguments, what the script saw and the result.</summary>
    public sealed record CallbackCase(Type Callback, string Function, Func<object?[]> Arguments, string Seen, object? Result = null)
    {
        public override string ToString() => Callback.Name;
    }

    private static UIDialogView View() => new SceneObject("dlg").AddComponent<UIDialogView>();

    public static TheoryData<CallbackCase> Cases() =>
    [
        new(typeof(DownloadManager.DownloadDelegate), "function(w) seen = w.url end", () => [WebRequest.Get("http://127.0.0.1/a")], "http://127.0.0.1/a"),
        new(typeof(DownloadManager.DownloadErrorDelegate), "function(e) seen = e end", () => ["refused"], "refused"),
        new(typeof(DownloadManager.DownloadFinishDelegate), "function(...) seen = 'finished ' .. select('#', ...) end", () => [], "finished 0"),
        // The game client's message callback: a byte string that may hold zeros, and a 16-bit id.
        new(typeof(Action<byte[], ushort>), "function(body, id) seen = #body .. ':' .. body:byte(3) .. ':' .. id end",
            () => [new byte[] { 1, 2, 0, 4 }, (ushort)65535], "4:0:65535"),
        // Touch positions, pinch distance and the over-the-UI check of the touch input.
        new(typeof(Action<Vector2>), "function(p) seen = string.format('%g,%g', p.x, p.y) end", () => [new Vector2(3, -4)], "3,-4"),
        new(typeof(Action<float>), "function(d) seen = string.format('%g', d) end", () => [1.5f], "1.5"),
        new(typeof(Func<Vector2, bool>), "function(p) seen = 'asked' return p.x > 10 end", () => [new Vector2(11, 0)], "asked", true),
        new(typeof(Dialog.DialogShowedDelegate), "function(view) seen = view.gameObject.name end", () => [View()], "dlg"),
        new(typeof(Dialog.DialogCloseDelegate), "function(view, state) seen = view.gameObject.name .. ':' .. state end",
            () => [View(), DialogState.CANCEL], "dlg:1"),
    ];

    private readonly ScriptFixture f = new();

    public ApiSurfaceCallbackTests() => f.Start(ScriptFixture.Scripts(("main", "seen = nil")));

    public void Dispose() => f.Dispose();

    private static Delegate Wrap(Type callback, string function)
    {
        ScriptFixture.Run("callback = " + function);
        ScriptFunction script = KeshLuaManager.MainState!.GetFunction("callback")!;
        var create = typeof(LuaState).GetMethod(nameof(LuaState.CreateDelegate))!.MakeGenericMethod(callback);
        return (Delegate)create.Invoke(KeshLuaManager.MainState, [script])!;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_script_function_fills_the_callback(CallbackCase c)
    {
        object? result = Wrap(c.Callback, c.Function).DynamicInvoke(c.Arguments());
        Assert.Equal(c.Seen, ScriptFixture.Global("seen"));
        Assert.Equal(c.Result, result);
    }

    [Fact]
    public void A_failing_function_is_reported_and_the_caller_gets_the_default()
    {
        var check = (Func<Vector2, bool>)Wrap(typeof(Func<Vector2, bool>), "function(p) error('no gui here') end");
        Assert.False(check(new Vector2(1, 1)));
        Assert.True(f.Log.Contains("no gui here"));
        var wrongResult = (Func<Vector2, bool>)Wrap(typeof(Func<Vector2, bool>), "function(p) return {} end");
        Assert.False(wrongResult(new Vector2(1, 1)));
        Assert.True(f.Log.Contains("Script callback returned a wrong value"));
    }

    [Fact]
    public void Scripts_set_callbacks_through_the_members_that_take_them()
    {
        ScriptFixture.Run("""
            touch = SceneObject.New('touch'):AddComponent(KeshTouchInput)
            touch.checkGUIHandler = function(p) return p.x > 10 end
            KeshGameClient.Instance.OnGetServerMessage = function(body, id) seen = body .. id end
            """);
        var touch = (KeshTouchInput)ScriptFixture.Global("touch")!;
        Assert.True(touch.checkGUIHandler!(new Vector2(11, 0)));
        Assert.False(touch.checkGUIHandler!(new Vector2(9, 0)));
        KeshGameClient.Instance!.OnGetServerMessage!("ab"u8.ToArray(), 7);
        Assert.Equal("ab7", ScriptFixture.Global("seen"));
    }
}
