/*
 * Wires a touch input up from a Lua main script, then feeds pointer reports through the engine and
 * reads what the Lua callbacks noted. The constructor sets the screen size before the script
 * starts; each test then calls Frame to send input and Got to collect the notes.
 */
using Kesh.Engine;
using Kesh.Shell.Tests.Script;
using Kesh.Shell.UI;
using static Kesh.Shell.Tests.UI.Touch.TouchRecorder;

namespace Kesh.Shell.Tests.UI.Touch;

/// <summary>Touch input as a script author uses it: made and wired from Lua, fed through the engine's input.</summary>
public sealed class TouchScriptTests : IDisposable
{
    /// <summary>
    /// got and input are Lua globals, so later chunks can reach them. The up handler fails on
    /// purpose, and presses above y = 700 count as lying over the UI.
    /// </summary>
    private const string Main = """
        got = {}
        local function note(text) got[#got + 1] = text end
        local go = SceneObject("map input")
        input = KeshTouchInput.Get(go)
        input:SetRetrictArea(ScreenArea.Left)
        input.touchInputDownEventHandler = function(p) note(string.format("down %d,%d", p.x, p.y)) end
        input.touchInputPinchEventHandler = function(d) note(string.format("pinch %d", d)) end
        input.touchInputUpEventHandler = function(p) error("up handler broke") end
        input.checkGUIHandler = function(p) return p.y > 700 end
        input.touchInputMoveEventHandler = nil
        input.mouseWheelSpeed = input.mouseWheelSpeed * 2
        """;

    private readonly ScriptFixture f = new();

    public TouchScriptTests()
    {
        Screen.SetResolution(Width, Height);
        f.Start(ScriptFixture.Scripts(("main", Main)));
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Reads and empties the list in one chunk, so each call returns only what was noted since the
    /// last.
    /// </summary>
    private static string Got() => (string)ScriptFixture.Run("local s = table.concat(got, ';') got = {} return s")!;

    private void Frame(params Action[] report)
    {
        foreach (var r in report) r();
        f.Host.RunFrame();
    }

    [Fact]
    public void A_lua_pinch_callback_gets_the_change_of_distance()
    {
        // The script doubled the starting value of 10.
        Assert.Equal(20f, (float)(double)ScriptFixture.Run("return input.mouseWheelSpeed")!);
        Frame(Down(0, 100, 300));
        Frame(Down(1, 300, 300));
        Frame(Move(0, 80, 300), Move(1, 330, 300));
        // The distance grew from 300 - 100 = 200 to 330 - 80 = 250, told once for each moved
        // finger.
        Assert.Equal("down 100,300;pinch 50;pinch 50", Got());

        Assert.True(KeshTouchInputManager.CheckPosition(KeshTouchInput.Get(new SceneObject("other")), new Vector2(100, 300)));
        Assert.Equal(ScreenArea.Left, ((KeshTouchInput)ScriptFixture.Run("return input")!).retrictArea);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_input_goes_on()
    {
        Frame(Down(0, 100, 750));
        // 750 is above 700, so checkGUIHandler refuses the press.
        Assert.Equal("", Got());
        Frame(Up(0, 100, 750));

        Frame(Down(0, 100, 300));
        Frame(Move(0, 150, 300));
        f.Log.Clear();
        Frame(Up(0, 150, 300));
        Assert.Contains(f.Log.Entries, e => e.Kind == LogKind.Error && e.Message.Contains("up handler broke"));

        Frame(Down(0, 200, 300));
        // The second press is accepted, so the main finger was released although its up handler
        // failed.
        Assert.Equal("down 100,300;down 200,300", Got());
    }
}
