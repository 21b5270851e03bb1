/*
 * Checks how EventListener carries pointer, submit and select events to Lua callbacks and to the
 * effect module named by its LuaClassName. Scripts fetch a listener with EventListener.Get and
 * assign functions to it, after which the tests send taps and keys through ListenerScene and read
 * the order back from the Lua journal. Other cases cover passing events on to the object below,
 * errors raised inside callbacks, and wrong arguments. The scene starts a new script manager for
 * each test, so journal and call numbers begin at one.
 */
using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Shell.UI;

namespace Kesh.Shell.Tests.UI.Events;

public sealed class EventListenerTests : IDisposable
{
    /// <summary>
    /// The extra module is an effect whose OnClick raises an error. Only a listener that loads it
    /// with DoFile is affected.
    /// </summary>
    private readonly ListenerScene ui = new(("failing", """
        local t = {}
        function t:OnClick() error('effect broke') end
        return t
        """));

    public void Dispose() => ui.Dispose();

    private SceneObject Button(string name = "Button", float x = 0f) => ui.Panel(name, x, 0f);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_callback_reaches_its_script_function_with_the_object_and_the_event_data(bool withTarget)
    {
        var button = Button();
        ListenerScene.SetGlobal("button", button);
        // With "{}" the callbacks must get the target table as their first argument, and with
        // "nil" they get none. The global target is kept so that the later Get call and the
        // rawequal check compare the very same table.
        ListenerScene.Run($$"""
            target = {{(withTarget ? "{}" : "nil")}}
            listener = EventListener.Get(button, target, false)
            for _, name in ipairs({ 'onClick', 'onDown', 'onEnter', 'onExit', 'onUp', 'onSubmit', 'onSelect', 'onUpdateSelect' }) do
              listener[name] = capture(name, target)
            end
            -- Asking again changes the target and the effect flag only.
            assert(rawequal(EventListener.Get(button, target, false), listener))
            assert(type(listener.onClick) == 'function' and rawequal(listener.mTarget, target) and not listener.mClickEffect)
            """);
        ui.Click(ListenerScene.At());
        // Submit goes to the selected object, so the selection has to be made before the key tap,
        // and a frame has to run for the tap to be handled.
        ui.Events.SetSelectedGameObject(button);
        Input.ReportKeyTap(KeyCode.Return);
        ui.Host.RunFrame();
        // The journal holds a single onSelect, and it comes after onSubmit, so it is this direct
        // call that is recorded and not the selection made above.
        ListenerScene.Run("listener:OnSelect(BaseEventData(EventSystem.current))");

        // A finger that lifts leaves the object too; nothing ever raises onUpdateSelect.
        Assert.Equal("onEnter,onDown,onUp,onClick,onExit,onSubmit,onSelect", ListenerScene.Journal());
        // Calls 1 to 5 are the pointer events, in journal order: enter, down, up, click, exit.
        // Each passes the object and then its pointer data.
        for (int i = 1; i <= 5; i++)
        {
            var call = ListenerScene.Call(i);
            Assert.Equal(2, call.Count);
            Assert.Same(button, call.First);
            Assert.IsType<PointerEventData>(call.Second);
        }
        // Submit differs from the others: its callback gets the event data alone, without the
        // object in front.
        var submit = ListenerScene.Call(6);
        Assert.Equal(1, submit.Count);
        Assert.IsType<BaseEventData>(submit.First);
        var select = ListenerScene.Call(7);
        Assert.Equal(2, select.Count);
        Assert.Same(button, select.First);
        Assert.IsType<BaseEventData>(select.Second);
    }

    [Fact]
    public void The_shipped_click_effect_punches_the_clicked_object_unless_switched_off()
    {
        var button = Button();
        var quiet = Button("Quiet", 300f);
        ListenerScene.SetGlobal("button", button);
        ListenerScene.SetGlobal("quiet", quiet);
        // The first call leaves the effect flag at its default and the second passes false. Both
        // listeners still carry the shipped module name, so the flag and not the name decides
        // whether the effect plays.
        ListenerScene.Run("EventListener.Get(button) EventListener.Get(quiet, {}, false)");
        foreach (var obj in new[] { button, quiet })
            Assert.Equal(EventListener.ClickEffectModule, obj.GetComponent<EventListener>()!.LuaClassName);

        // The effect has three stages: the press shrinks the button below 1, the release pushes it
        // above 1, and within 0.2 seconds it settles back at exactly 1.
        ui.Press(ListenerScene.At());
        Assert.True(button.transform.localScale.x < 1f);
        ui.Release(ListenerScene.At());
        Assert.True(button.transform.localScale.x > 1f);
        ui.Host.RunSeconds(0.2f);
        Assert.Equal(Vector3.one, button.transform.localScale);

        // The quiet button is checked right after the press and right after the release, the two
        // moments at which the other button's scale was off 1.
        ui.Press(ListenerScene.At(300f));
        Assert.Equal(Vector3.one, quiet.transform.localScale);
        ui.Release(ListenerScene.At(300f));
        Assert.Equal(Vector3.one, quiet.transform.localScale);
    }

    [Fact]
    public void A_module_set_on_the_template_is_kept_and_hears_each_event_after_its_callback_without_arguments()
    {
        // The template sets the module name before any script calls Get, so this shows that Get
        // does not replace a name that is already there.
        var template = ObjectTemplate.Parse("""
            { "name": "Probe", "node": { "type": "RectNode", "sizeDelta": [200, 100] },
              "components": [ { "type": "Image" }, { "type": "EventListener", "fields": { "m_LuaClassName": "effectprobe" } } ] }
            """, "probe");
        var button = template.Instantiate(ui.Root);
        ListenerScene.SetGlobal("button", button);
        ListenerScene.Run("""
            local l = EventListener.Get(button)
            for _, name in ipairs({ 'onClick', 'onDown', 'onEnter', 'onExit', 'onUp', 'onSubmit' }) do l[name] = capture(name) end
            """);
        ui.Click(ListenerScene.At());
        ui.Events.SetSelectedGameObject(button);
        Input.ReportKeyTap(KeyCode.Return);
        ui.Host.RunFrame();

        Assert.Equal("effectprobe", button.GetComponent<EventListener>()!.LuaClassName);
        // Each callback comes directly before the module function for the same event. The probe
        // would add "+args" to its note if it were given arguments, so the plain names prove that
        // it gets none. It defines no submit function, so onSubmit stands alone.
        Assert.Equal("onEnter,OnPointerEnter,onDown,OnPointerDown,onUp,OnPointerUp,onClick,OnClick,onExit,OnPointerExit,onSubmit",
            ListenerScene.Journal());
    }

    [Theory]
    [InlineData(1, true, 1)]
    [InlineData(1, false, 0)]
    [InlineData(2, true, 1)]
    public void A_transparent_listener_passes_press_release_and_click_to_the_object_below(int covers, bool withButton, int clicks)
    {
        // The lambda raises the array's single cell, which is read after the click. Without a
        // button the cell stays 0, and passing an event on with nothing below must also leave no
        // warning or error.
        var counter = new int[1];
        if (withButton)
        {
            var below = Button();
            below.AddComponent<Button>().onClick.AddListener(() => counter[0]++);
        }
        // Covers are added after the button under the same parent, so later ones lie on top. With
        // two covers the press meets Cover1, which notes down1 and passes it on to Cover0, which
        // notes down0 and passes it on to the button.
        for (int i = 0; i < covers; i++)
        {
            ListenerScene.SetGlobal("cover", ui.Panel("Cover" + i, 0f, 0f, 400f, 400f));
            // The local l is captured by the three functions, so each cover passes events on
            // through its own listener even though the global "cover" is overwritten in the next
            // round.
            ListenerScene.Run($$"""
                local l = EventListener.Get(cover, nil, false)
                l.onDown = function(obj, data) note('down{{i}}') l:PassPointerDownEvent(data) end
                l.onUp = function(obj, data) note('up{{i}}') l:PassPointerUpEvent(data) end
                l.onClick = function(obj, data) note('click{{i}}') l:PassPointerClickEvent(data) end
                """);
        }
        ui.Host.RunFrame();
        ui.Click(ListenerScene.At());

        // Two covers still give one click on the button: the event travels down the stack once and
        // is not delivered again for each cover.
        Assert.Equal(clicks, counter[0]);
        string expected = covers == 1 ? "down0,up0,click0" : "down1,down0,up1,up0,click1,click0";
        Assert.Equal(expected, ListenerScene.Journal());
        Assert.Empty(ui.Scripts.Log.Messages(LogKind.Warning));
        Assert.Empty(ui.Scripts.Log.Messages(LogKind.Error));
    }

    [Fact]
    public void Missing_callbacks_are_skipped_and_a_failing_one_is_a_warning_that_stops_no_input()
    {
        var button = Button();
        var broken = Button("Broken", 300f);
        ListenerScene.SetGlobal("button", button);
        ListenerScene.SetGlobal("broken", broken);
        // Setting onClick to nil takes the captured function off again, so a click on the first
        // button must note nothing. The second button fails twice for each click, in its callback
        // and in its effect module.
        ListenerScene.Run("""
            local l = EventListener.Get(button)
            l.onClick = capture('onClick')
            l.onClick = nil
            local b = EventListener.Get(broken)
            b:DoFile('failing')
            b.onClick = function() error('callback broke') end
            b.onUp = capture('onUp')
            """);
        ui.Click(ListenerScene.At());
        Assert.Empty(ui.Scripts.Log.Messages(LogKind.Warning));

        // Two clicks give two warnings of each kind. The effect therefore still runs after its
        // callback has failed, and the second click arrives as usual after the first one's errors.
        ui.Click(ListenerScene.At(300f));
        ui.Click(ListenerScene.At(300f));
        var warnings = ui.Scripts.Log.Messages(LogKind.Warning).ToList();
        Assert.Equal(2, warnings.Count(w => w.Contains("callback broke")));
        Assert.Equal(2, warnings.Count(w => w.Contains("effect broke")));
        Assert.Equal("onUp,onUp", ListenerScene.Journal());
        Assert.Empty(ui.Scripts.Log.Messages(LogKind.Error));
    }

    /// <summary>
    /// The cases are a target of the wrong type, a missing object for either listener type, and a
    /// value that is no function assigned to a callback.
    /// </summary>
    [Theory]
    [InlineData("EventListener.Get(button, 5)", "no overload of 'EventListener.Get'")]
    [InlineData("EventListener.Get(nil)", "Value cannot be null")]
    [InlineData("DragEventListener.Get(nil, {})", "Value cannot be null")]
    [InlineData("EventListener.Get(button).onClick = 'click'", "function expected")]
    public void Wrong_arguments_from_a_script_are_a_clear_error(string code, string message)
    {
        ListenerScene.SetGlobal("button", Button());
        // pcall turns the script error into a return value, so it can be compared as text. If the
        // code raised nothing, e would be nil and the text "nil", which fails the check.
        var error = (string)ListenerScene.Run($"local ok, e = pcall(function() {code} end) return tostring(e)")!;
        Assert.Contains(message, error);
    }
}
