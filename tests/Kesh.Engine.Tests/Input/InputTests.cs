/*
 * Feeds key, pointer, text and scroll reports to the static Input class and checks what its
 * queries answer after a frame. Each test makes its reports, runs a frame, then asserts on the
 * state that frame left behind. Input is shared by the whole process, so each test gets its own
 * HeadlessHost, disposed when the test ends.
 */
namespace Kesh.Engine.Tests.InputState;


public sealed class InputTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Keys_are_pressed_for_one_frame_and_held_until_released()
    {
        Input.ReportKeyDown(KeyCode.A);
        host.RunFrame();
        Assert.True(Input.GetKeyDown(KeyCode.A));
        Assert.True(Input.GetKey(KeyCode.A));
        // Nothing is reported between these two frames, so the pressed edge has to clear by itself
        // while the held state stays.
        host.RunFrame();
        Assert.False(Input.GetKeyDown(KeyCode.A));
        Assert.True(Input.GetKey(KeyCode.A));
        Input.ReportKeyUp(KeyCode.A);
        host.RunFrame();
        Assert.True(Input.GetKeyUp(KeyCode.A));
        Assert.False(Input.GetKey(KeyCode.A));

        // A tap inside one frame is seen as pressed and released in that frame.
        Input.ReportKeyTap(KeyCode.Escape);
        host.RunFrame();
        Assert.True(Input.GetKeyDown(KeyCode.Escape));
        Assert.True(Input.GetKeyUp(KeyCode.Escape));
        Assert.False(Input.GetKey(KeyCode.Escape));
    }

    [Fact]
    public void Touches_go_through_their_phases_with_movement_and_the_mouse_is_touch_zero()
    {
        Input.ReportPointerDown(0, new Vector2(10f, 10f));
        // Ids 0 and 3 leave a gap, so a touch's id is not its index; the later lookups therefore
        // go by id.
        Input.ReportPointerDown(3, new Vector2(100f, 100f));
        host.RunFrame();
        Assert.Equal(2, Input.touchCount);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.Equal(new Vector2(10f, 10f), Input.mousePosition);

        Input.ReportPointerMove(3, new Vector2(110f, 95f));
        host.RunFrame();
        Assert.True(Input.TryGetTouchById(3, out var t));
        Assert.Equal(TouchPhase.Moved, t.phase);
        // The delta is the new position minus that of the previous frame: (110, 95) - (100, 100) =
        // (10, -5).
        Assert.Equal(new Vector2(10f, -5f), t.deltaPosition);
        Assert.True(Input.TryGetTouchById(0, out var mouse));
        Assert.Equal(TouchPhase.Stationary, mouse.phase);
        Assert.True(Input.GetMouseButton(0));

        Input.ReportPointerUp(0, new Vector2(12f, 10f));
        Input.ReportPointerCancel(3);
        host.RunFrame();
        Assert.True(Input.GetMouseButtonUp(0));
        // An ended or cancelled touch stays readable for the frame that reports it, and only the
        // following frame brings the count to 0.
        Assert.True(Input.TryGetTouchById(3, out t));
        Assert.Equal(TouchPhase.Canceled, t.phase);
        host.RunFrame();
        Assert.Equal(0, Input.touchCount);
    }

    [Fact]
    public void Typed_text_and_the_wheel_last_one_frame_and_control_characters_are_dropped()
    {
        Input.ReportText("Xin chào\b\u0007 你好");
        Input.ReportScroll(new Vector2(0f, 1f));
        // Scrolls reported before the same frame add up, 1 + 2 = 3, rather than the last one
        // winning.
        Input.ReportScroll(new Vector2(0f, 2f));
        host.RunFrame();
        Assert.Equal("Xin chào 你好", Input.inputString);
        Assert.Equal(new Vector2(0f, 3f), Input.mouseScrollDelta);
        host.RunFrame();
        Assert.Equal("", Input.inputString);
        Assert.Equal(Vector2.zero, Input.mouseScrollDelta);
    }

    [Fact]
    public void An_engine_reset_forgets_held_keys_and_fingers()
    {
        Input.ReportKeyDown(KeyCode.LeftShift);
        Input.ReportPointerDown(1, Vector2.one);
        host.RunFrame();
        // Creating a second host is what resets the engine here. The asserts come before any
        // further frame, so the state must already be cleared by the construction.
        using (new HeadlessHost())
        {
            Assert.False(Input.GetKey(KeyCode.LeftShift));
            Assert.Equal(0, Input.touchCount);
            // Input still reaches the frame after the reset.
            Input.ReportKeyDown(KeyCode.B);
            EngineLoop.RunFrame(1f / 60f);
            Assert.True(Input.GetKeyDown(KeyCode.B));
        }
    }
}
