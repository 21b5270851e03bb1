/*
 * Raises one Lua error through four native entry points: a click listener, a dialog's close
 * callback, a delayed invoke and a routine. The constructor loads the module into the global
 * Broken, then sets up the canvas and event system. Each theory row picks a switch branch that
 * hands a Broken function to native code and makes it run, and all branches end in the same checks
 * on the log.
 */
using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Shell.Script;
using Kesh.Shell.Tests.UI.Layers;
using Kesh.Shell.UI;

namespace Kesh.Shell.Tests.Script;

/// <summary>A script error raised where native code calls a script names the module's file and line, with a traceback.</summary>
public sealed class ScriptErrorLocationTests : IDisposable
{
    private const string Broken = """
        local M = {}
        local function fail(what) error(what .. " broke") end
        function M.Clicked() fail("click") end
        function M.Closed(view, state) fail("close") end
        function M.Later() fail("timer") end
        function M.Step() coroutine.yield(nil) fail("routine") end
        return M
        """;

    private readonly ScriptFixture f = new();

    public ScriptErrorLocationTests()
    {
        f.Start(ScriptFixture.Scripts(("main", "Broken = require('game.Broken')"), ("game_Broken", Broken)));
        UIScene.Install(f.Env, UIScene.CameraCanvas);
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        f.Host.FrameTime = 0.01f;
    }

    public void Dispose()
    {
        // Dialog is reset on the type itself, so what it holds would otherwise carry over into the
        // next test.
        Dialog.Reset();
        f.Dispose();
    }

    public static TheoryData<string, string> Callers => new()
    {
        { "click", "listener" },
        { "close", "dialog" },
        { "timer", "invoke" },
        { "routine", "routine" },
    };

    [Theory]
    [MemberData(nameof(Callers))]
    public void The_log_names_file_and_line_and_the_calls_that_led_there(string what, string caller)
    {
        var holder = new SceneObject("Holder").AddComponent<LuaMonoBehaviour>();
        KeshLuaManager.MainState!.SetGlobal("holder", holder);
        switch (caller)
        {
            case "listener":
                ScriptFixture.Run("EventListener.Get(holder.gameObject, nil, false).onClick = Broken.Clicked");
                holder.GetComponent<EventListener>()!.OnPointerClick(new PointerEventData(EventSystem.current));
                break;
            case "dialog":
                ScriptFixture.Run("UI.Dialog.ShowMessage('Leave?', Broken.Closed)");
                f.Host.RunSeconds(0.31f);
                ScriptFixture.Run("UI.Dialog.Hide(DialogState.OK, nil)");
                f.Host.RunSeconds(0.31f);
                break;
            case "invoke":
                ScriptFixture.Run("holder:LuaInvoke(0.05, Broken.Later, nil)");
                f.Host.RunSeconds(0.1f);
                break;
            default:
                ScriptFixture.Run("holder:StartRoutine(Broken.Step)");
                // Step yields once before it fails, so the error comes from a later resume and not
                // from the StartRoutine call.
                f.Host.RunFrames(3);
                break;
        }
        string logged = Assert.Single(f.Log.Entries, e => e.Kind is LogKind.Warning or LogKind.Error && e.Message.Contains($"{what} broke")).Message;
        Assert.Contains($"game/Broken.lua:2: {what} broke", logged);
        Assert.Contains("stack traceback:", logged);
        Assert.Contains("in upvalue 'fail'", logged);
    }
}
