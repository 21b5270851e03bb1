/*
 * Drives the widgets the way a user would, through pointer positions and reported keys, and
 * compares their state, their drawn parts and the events they raise. Each test builds its objects
 * by hand under the root of its own UiScene, lets a frame run, then acts and checks. Listeners
 * mostly collect values in a list, so the order and number of events are checked along with the
 * final state. Positions count from the middle of the screen, which is also where the widgets are
 * placed.
 */
using Kesh.Engine.UI;

namespace Kesh.Engine.Tests.UI;

public sealed class WidgetTests : IDisposable
{
    private readonly UiScene ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Builds a field with its label and placeholder as children and links them by hand. The plain
    /// graphic on the field's node gives the pointer something to hit, and the frame at the end
    /// lets the new objects start before a test uses them.
    /// </summary>
    private InputField MakeField(out Text label, out Graphic placeholder)
    {
        var node = UiScene.Rect("Field", ui.Root, 0f, 0f, 300f, 40f);
        UiScene.Add<PlainGraphic>(node);
        var field = UiScene.Add<InputField>(node);
        label = UiScene.Add<Text>(UiScene.Rect("Text", node, 0f, 0f, 300f, 40f));
        placeholder = UiScene.Add<Text>(UiScene.Rect("Placeholder", node, 0f, 0f, 300f, 40f));
        ((Text)placeholder).text = "Name";
        field.textComponent = label;
        field.placeholder = placeholder;
        ui.Host.RunFrame();
        return field;
    }

    /// <summary>
    /// Reports the text and the keys first and then runs one frame, so that frame sees them
    /// together. Pass an empty text to send keys alone.
    /// </summary>
    private void Type(string text, params KeyCode[] keys)
    {
        if (text.Length > 0) Input.ReportText(text);
        foreach (var k in keys) Input.ReportKeyTap(k);
        ui.Host.RunFrame();
    }

    [Fact]
    public void An_input_field_takes_typed_text_at_its_caret_and_ends_on_return()
    {
        var field = MakeField(out var label, out var placeholder);
        var ended = new List<string>();
        var changes = new List<string>();
        field.onEndEdit.AddListener(ended.Add);
        field.onValueChanged.AddListener(changes.Add);

        // Nothing is focused yet, so this text has to be dropped and not kept for the later click.
        Type("ignored");
        Assert.Equal("", field.text);

        ui.Click(UiScene.Screen0());
        Assert.True(field.isFocused);
        Assert.Same(field.gameObject, ui.Events.currentSelectedGameObject);
        Type("Chiến binh");
        Assert.Equal("Chiến binh", field.text);
        Assert.Equal("Chiến binh", label.text);
        Assert.False(placeholder.enabled);
        // One press of a key per frame: a key tapped twice in one frame counts once.
        Type("", KeyCode.Backspace);
        Type("", KeyCode.Backspace);
        Assert.Equal("Chiến bi", field.text);
        Type("", KeyCode.Home);
        // Home has put the caret at 0. The X goes in before the C and Delete takes the C away,
        // which leaves "Xhiến bi" with the caret at 1; the result is the same whichever of the two
        // the field handles first.
        Type("X", KeyCode.Delete);
        Assert.Equal("Xhiến bi", field.text);
        Assert.Equal(1, field.caretPosition);

        // The caret bar is drawn right of the first letter while it blinks on.
        ui.Host.RunFrame();
        var caret = label.transform.Find("Caret")!.gameObject.GetComponent<Graphic>()!;
        Assert.Contains(ui.Canvas.DrawItems, d => ReferenceEquals(d.graphic, caret));
        // The blink may be in its off phase on this frame, so the four vertices of the bar are
        // required only while the caret is visible.
        Assert.True(caret.mesh.vertexCount == 4 || !field.caretVisible);

        Type("", KeyCode.Return);
        Assert.False(field.isFocused);
        Assert.Equal(["Xhiến bi"], ended);
        Assert.Equal("Xhiến bi", changes[^1]);
        Type("more");
        Assert.Equal("Xhiến bi", field.text);
    }

    [Fact]
    public void Escape_restores_the_text_and_limits_and_content_types_filter_input()
    {
        var field = MakeField(out var label, out _);
        field.text = "Old";
        field.ActivateInputField();
        // Activating from code puts the caret at the end without selecting the text, so "er" is
        // appended to "Old".
        Type("er");
        Assert.Equal("Older", field.text);
        // Escape goes back to the text the field held when editing began, "Old", and ends the
        // edit.
        Type("", KeyCode.Escape);
        Assert.Equal("Old", field.text);
        Assert.False(field.isFocused);

        field.characterLimit = 5;
        field.ActivateInputField();
        // "Old" already uses three of the five places, so only "12" fits and the other digits are
        // dropped.
        Type("123456789");
        Assert.Equal("Old12", field.text);

        field.characterLimit = 0;
        field.contentType = InputContentType.IntegerNumber;
        field.text = "";
        // The field is still being edited here. The first minus stands at the start and is kept,
        // the letter is dropped, and the last minus is refused because it would follow digits.
        Type("-4a2-");
        Assert.Equal("-42", field.text);

        field.contentType = InputContentType.Password;
        field.text = "secret";
        Assert.Equal("******", label.text);
    }

    [Fact]
    public void A_slider_follows_the_pointer_and_moves_its_fill()
    {
        var node = UiScene.Rect("Slider", ui.Root, 0f, 0f, 200f, 20f);
        UiScene.Add<PlainGraphic>(node);
        var slider = UiScene.Add<Slider>(node);
        // The fill has no size of its own; the slider shows its value by moving the fill's
        // anchors.
        var fill = UiScene.Rect("Fill", node, 0f, 0f, 0f, 0f);
        slider.fillRect = fill;
        slider.minValue = 0f;
        slider.maxValue = 10f;
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);
        ui.Host.RunFrame();

        ui.Press(UiScene.Screen0(50f));
        // The slider is 200 wide around x = 0, so it runs from -100 to 100. Pressing at 50 is (50
        // + 100) / 200 = 0.75 of the way, which is 7.5 on a range of 0 to 10.
        Assert.Equal(7.5f, slider.value, 0.01f);
        ui.Move(UiScene.Screen0(-50f));
        // The drag goes on outside the slider's rectangle, and the value stops at the minimum.
        ui.Move(UiScene.Screen0(-300f));
        Assert.Equal(0f, slider.value, 0.01f);
        ui.Release(UiScene.Screen0(-300f));
        Assert.Equal(new Vector2(0f, 1f), fill.anchorMax);

        slider.wholeNumbers = true;
        // 0.44 of the range is 4.4, which whole numbers round to 4. The fill then follows the
        // rounded value, 0.4, and not the 0.44 that was asked for.
        slider.normalizedValue = 0.44f;
        Assert.Equal(4f, slider.value);
        Assert.Equal(0.4f, fill.anchorMax.x, 0.0001f);
        // One event for each change: the press, two moves and the assignment. The release and the
        // switch to whole numbers left the value at 0 and so add nothing.
        Assert.Equal([7.5f, 2.5f, 0f, 4f], seen);
        slider.SetValueWithoutNotify(9f);
        Assert.Equal(4, seen.Count);
    }

    [Fact]
    public void A_toggle_flips_on_click_and_shows_its_check_mark_while_on()
    {
        var node = UiScene.Rect("Toggle", ui.Root, 0f, 0f, 40f, 40f);
        UiScene.Add<PlainGraphic>(node);
        var toggle = UiScene.Add<Toggle>(node);
        var check = UiScene.Add<PlainGraphic>(UiScene.Rect("Check", node, 0f, 0f, 20f, 20f));
        check.raycastTarget = false;
        toggle.graphic = check;
        var seen = new List<bool>();
        toggle.onValueChanged.AddListener(seen.Add);
        // No frame has run yet: assigning the graphic to a toggle that is off hides the mark at
        // once.
        Assert.False(check.enabled);
        ui.Host.RunFrame();
        ui.Click(UiScene.Screen0());
        Assert.True(toggle.isOn);
        Assert.True(check.enabled);
        ui.Click(UiScene.Screen0());
        Assert.False(toggle.isOn);
        Assert.Equal([true, false], seen);
        toggle.interactable = false;
        ui.Click(UiScene.Screen0());
        Assert.False(toggle.isOn);
    }

    [Fact]
    public void A_toggle_group_keeps_one_toggle_on()
    {
        var group = UiScene.Add<ToggleGroup>(UiScene.Rect("Group", ui.Root, 0f, 0f, 10f, 10f));
        Toggle Make(string n, float x)
        {
            var node = UiScene.Rect(n, ui.Root, x, 0f, 40f, 40f);
            UiScene.Add<PlainGraphic>(node);
            var t = UiScene.Add<Toggle>(node);
            t.group = group;
            return t;
        }
        var zh = Make("zh", -100f);
        var en = Make("en", 0f);
        var vi = Make("vi", 100f);
        ui.Host.RunFrame();
        ui.Click(UiScene.Screen0(-100f));
        ui.Click(UiScene.Screen0(100f));
        Assert.Equal((false, false, true), (zh.isOn, en.isOn, vi.isOn));
        Assert.Same(vi, group.ActiveToggle);
        // Clicking the toggle that is already on must not leave the group empty while
        // allowSwitchOff is false.
        ui.Click(UiScene.Screen0(100f));
        Assert.True(vi.isOn);
        group.allowSwitchOff = true;
        ui.Click(UiScene.Screen0(100f));
        // The same click now turns the last toggle off. The group still counts all three as
        // members, since membership does not depend on being on.
        Assert.Null(group.ActiveToggle);
        Assert.Equal(3, group.Toggles.Count);
        Assert.False(en.isOn);
    }

    [Fact]
    public void A_failing_click_listener_is_logged_and_the_others_still_run()
    {
        using var log = new RecordingLogSink();
        var node = UiScene.Rect("B", ui.Root, 0f, 0f, 40f, 40f);
        UiScene.Add<PlainGraphic>(node);
        var button = UiScene.Add<Button>(node);
        int after = 0;
        // The throwing listener is added first, so the count of 1 below shows that the call list
        // goes on past the exception.
        button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.onClick.AddListener(() => after++);
        ui.Host.RunFrame();
        ui.Click(UiScene.Screen0());
        Assert.Equal(1, after);
        Assert.Contains(log.Messages(LogKind.Error), m => m.Contains("boom"));
    }
}
