/*
 * Drives drag and drop through real pointer input and checks what the Lua callbacks on
 * DragEventListener and DropEventListener receive. A test publishes panels as Lua globals, runs a
 * script that attaches callbacks, then moves the pointer through ListenerScene, which runs frames
 * so that the event system sees each step. Callbacks append to the Lua journal, and the assertions
 * read it back in order. Panels have to exist and be published before the script that names them
 * runs.
 */
using Kesh.Engine;
using Kesh.Engine.UI;

namespace Kesh.Shell.Tests.UI.Events;

public sealed class DragDropTests : IDisposable
{
    private readonly ListenerScene ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>Press on the item at the left, drag it in steps onto the zone in the middle, let go.</summary>
    private void DragItemOntoZone()
    {
        // The item spans -400 to -200 on the canvas and the zone -100 to 100, so the first move
        // raises drag events only and the second is the one that enters the zone.
        ui.Press(ListenerScene.At(-300f));
        ui.Move(ListenerScene.At(-200f));
        ui.Move(ListenerScene.At(0f));
        ui.Release(ListenerScene.At(0f));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Drag_and_drop_events_reach_their_script_functions(bool withTarget)
    {
        ListenerScene.SetGlobal("item", ui.Panel("Item", -300f, 0f));
        ListenerScene.SetGlobal("zone", ui.Panel("Zone", 0f, 0f));
        // The doubled braces mark the C# insertions, so the single braces reach Lua as tables. The
        // drop listener is looked up through a transform here, while the drag listener takes the
        // object itself.
        ListenerScene.Run($$"""
            target = {{(withTarget ? "{}" : "nil")}}
            local drag = DragEventListener.Get(item, target)
            local drop = DropEventListener.Get(zone.transform, target)
            for _, name in ipairs({ 'onBeginDrag', 'onDrag', 'onEndDrag' }) do drag[name] = capture(name, target) end
            for _, name in ipairs({ 'onPointerEnter', 'onPointerExit', 'onDrop' }) do drop[name] = capture(name, target) end
            """);
        DragItemOntoZone();

        Assert.Equal("onBeginDrag,onDrag,onPointerEnter,onDrag,onDrop,onEndDrag,onPointerExit", ListenerScene.Journal());
        // capture checks the target and removes it before counting, so both cases leave one
        // argument, the event data.
        for (int i = 1; i <= 7; i++)
        {
            var call = ListenerScene.Call(i);
            Assert.Equal(1, call.Count);
            Assert.IsType<PointerEventData>(call.First);
        }
        // The fifth entry is onDrop. Its press position is still the start of the drag, 340,360,
        // although the pointer was released at 640,360.
        var dropData = (PointerEventData)ListenerScene.Call(5).First!;
        Assert.Equal(ListenerScene.At(-300f), dropData.pressPosition);
    }

    [Fact]
    public void A_script_attaches_a_click_and_a_drag_to_a_button_and_hears_both_from_the_pointer()
    {
        var button = ui.Panel("Button", 0f, 0f);
        ListenerScene.SetGlobal("button", button);
        ListenerScene.Run("""
            local listener = EventListener.Get(button)
            listener.onClick = function(obj, data)
              note(string.format('click %s at %g,%g', obj.name, data.position.x, data.position.y))
            end
            local dragger = DragEventListener.Get(button)
            dragger.onDrag = function(data) note(string.format('drag by %g', data.delta.x)) end
            """);
        ui.Click(ListenerScene.At());
        ui.Press(ListenerScene.At());
        // Each delta is measured from the previous pointer position: 0 to 30 gives 30, then 30 to
        // 50 gives 20.
        ui.Move(ListenerScene.At(30f));
        ui.Move(ListenerScene.At(50f));
        ui.Release(ListenerScene.At(50f));

        // A press that became a drag is no click.
        Assert.Equal("click Button at 640,360,drag by 30,drag by 20", ListenerScene.Journal());
        Assert.Empty(ui.Scripts.Log.Messages(LogKind.Warning));
    }

    [Fact]
    public void A_failing_drag_callback_is_a_warning_and_the_drag_goes_on()
    {
        ListenerScene.SetGlobal("item", ui.Panel("Item", -300f, 0f));
        ListenerScene.SetGlobal("zone", ui.Panel("Zone", 0f, 0f));
        ListenerScene.Run("""
            local drag = DragEventListener.Get(item)
            drag.onDrag = function(data) error('drag broke') end
            drag.onEndDrag = capture('onEndDrag')
            DropEventListener.Get(zone).onDrop = capture('onDrop')
            """);
        DragItemOntoZone();

        Assert.Equal("onDrop,onEndDrag", ListenerScene.Journal());
        // The drag makes two moves and each raises onDrag, hence two warnings. The later drop and
        // end callbacks still arrive, so an error in one callback must not end the drag.
        Assert.Equal(2, ui.Scripts.Log.Messages(LogKind.Warning).Count(w => w.Contains("drag broke")));
        Assert.Empty(ui.Scripts.Log.Messages(LogKind.Error));
    }
}
