/*
 * Feeds pointer and key reports to a touch input and checks the callbacks that come out.
 * TouchRecorder owns the host, the 1920 x 1080 screen and the first input; its Frame method
 * reports events, runs one frame and returns what the callbacks wrote during it. Tests therefore
 * read as a sequence of frames, and the fingers left down by one frame are still down in the next.
 * The static import supplies Down, Move, Up and Cancel.
 */
using Kesh.Engine;
using Kesh.Shell.UI;
using static Kesh.Shell.Tests.UI.Touch.TouchRecorder;

namespace Kesh.Shell.Tests.UI.Touch;

public sealed class TouchInputTests : IDisposable
{
    private readonly TouchRecorder t = new();

    public void Dispose() => t.Dispose();

    /// <summary>
    /// The half lines are x = 960 and y = 540, and the comparisons are strict, so a point on a line
    /// belongs to neither side. FullScreen takes even points off the screen, such as (-5, 2000),
    /// while BottomLeft refuses negative coordinates.
    /// </summary>
    [Theory]
    [InlineData(ScreenArea.FullScreen, -5, 2000, true)]
    [InlineData(ScreenArea.Left, 959, 300, true)]
    [InlineData(ScreenArea.Left, 960, 300, false)]
    [InlineData(ScreenArea.Right, 960, 300, false)]
    [InlineData(ScreenArea.Right, 961, 300, true)]
    [InlineData(ScreenArea.Top, 100, 541, true)]
    [InlineData(ScreenArea.Top, 100, 540, false)]
    [InlineData(ScreenArea.Bottom, 100, 539, true)]
    [InlineData(ScreenArea.Bottom, 100, 540, false)]
    [InlineData(ScreenArea.TopLeft, 959, 541, true)]
    [InlineData(ScreenArea.TopLeft, 959, 539, false)]
    [InlineData(ScreenArea.TopRight, 961, 541, true)]
    [InlineData(ScreenArea.TopRight, 960, 541, false)]
    [InlineData(ScreenArea.BottomLeft, 0, 0, true)]
    [InlineData(ScreenArea.BottomLeft, -1, 10, false)]
    [InlineData(ScreenArea.BottomLeft, 10, -1, false)]
    [InlineData(ScreenArea.BottomLeft, 959, 540, false)]
    [InlineData(ScreenArea.BottomRight, 1919, 0, true)]
    [InlineData(ScreenArea.BottomRight, 1919, 540, false)]
    public void Each_area_takes_its_part_of_the_screen_and_no_half_line(ScreenArea area, float x, float y, bool accepted)
    {
        t.Input.SetRetrictArea(area);
        Assert.Equal(accepted, t.Input.CheckPosition(new Vector2(x, y)));
    }

    [Fact]
    public void A_left_input_presses_at_959_and_ignores_960_and_a_switched_off_one_takes_nothing()
    {
        t.Input.SetRetrictArea(ScreenArea.Left);
        Assert.Equal(["down 959,300"], t.Frame(Down(0, 959, 300)));
        t.Frame(Up(0, 959, 300));
        Assert.Empty(t.Frame(Down(0, 960, 300)));
        Assert.Equal(-1, t.Input.mainFingerId);
        t.Frame(Up(0, 960, 300));

        t.Input.SetRetrictArea(ScreenArea.FullScreen);
        t.Input.gameObject.SetActive(false);
        Assert.False(t.Input.CheckPosition(new Vector2(10, 10)));
    }

    [Fact]
    public void The_manager_asks_the_other_inputs()
    {
        t.Input.SetRetrictArea(ScreenArea.Left);
        var right = t.Record(new SceneObject("right"), "R ");
        right.SetRetrictArea(ScreenArea.Right);
        KeshTouchInputManager.RegisterTouchInput(right);

        Assert.Equal([t.Input, right], KeshTouchInputManager.list);
        // The input passed in is left out of the question: 1500 lies in the right input's half,
        // 960 in nobody's, and 100 only in the asker's own, which does not count. A null asker
        // gets false.
        Assert.True(KeshTouchInputManager.CheckPosition(t.Input, new Vector2(1500, 300)));
        Assert.False(KeshTouchInputManager.CheckPosition(t.Input, new Vector2(960, 300)));
        Assert.False(KeshTouchInputManager.CheckPosition(t.Input, new Vector2(100, 300)));
        Assert.True(KeshTouchInputManager.CheckPosition(right, new Vector2(100, 300)));
        Assert.False(KeshTouchInputManager.CheckPosition(null, new Vector2(100, 300)));

        // Destroying an input takes it off the manager's list, so nobody answers for the right
        // half any more.
        EngineObject.DestroyImmediate(right.gameObject);
        Assert.Equal([t.Input], KeshTouchInputManager.list);
        Assert.False(KeshTouchInputManager.CheckPosition(t.Input, new Vector2(1500, 300)));
    }

    [Fact]
    public void The_main_finger_presses_drags_and_releases()
    {
        Assert.Equal(["down 100,200"], t.Frame(Down(0, 100, 200)));
        Assert.Equal(new Vector2(100, 200), t.Input.downPos[0]);
        Assert.Empty(t.Frame());
        // The delta is measured from the last known position: 130 - 100 = 30 and 190 - 200 = -10.
        Assert.Equal(["move 130,190", "delta 30,-10"], t.Frame(Move(0, 130, 190)));
        // Two moves reported within one frame come out as one, at the last position: 140 - 130 =
        // 10.
        Assert.Equal(["move 140,190", "delta 10,0"], t.Frame(Move(0, 135, 190), Move(0, 140, 190)));
        Assert.Equal(["up 150,190"], t.Frame(Up(0, 150, 190)));
        Assert.Equal(-1, t.Input.mainFingerId);

        // Any followed finger id can become the main one, here 1; a cancel gives its own event, at
        // the finger's last position, and no "up".
        t.Frame(Down(1, 10, 10));
        Assert.Equal(["cancel 10,10"], t.Frame(Cancel(1)));
    }

    [Fact]
    public void A_second_finger_pinches_and_each_moved_finger_reports_it()
    {
        t.Frame(Down(0, 100, 100));
        // The second press makes no event of its own; it only fills subFingerId.
        Assert.Empty(t.Frame(Down(1, 200, 100)));
        Assert.Equal((0, 1), (t.Input.mainFingerId, t.Input.subFingerId));

        // Apart by 50 with one finger moving, then together by 20 with both: the value once per moved touch.
        Assert.Equal(["pinch 50"], t.Frame(Move(1, 250, 100)));
        // The fingers go from 100 and 250 (150 apart) to 110 and 240 (130 apart), hence -20 for
        // each of the two.
        Assert.Equal(["pinch -20", "pinch -20"], t.Frame(Move(0, 110, 100), Move(1, 240, 100)));

        // The second finger leaving returns to a plain drag of the main finger.
        Assert.Empty(t.Frame(Up(1, 240, 100)));
        // The delta is 10, not 20, because the main finger's position was kept up to date while
        // pinching: 120 - 110.
        Assert.Equal(["move 120,100", "delta 10,0"], t.Frame(Move(0, 120, 100)));
    }

    [Fact]
    public void Lifting_the_main_finger_ends_the_gesture_until_a_new_press()
    {
        t.Frame(Down(0, 100, 100), Down(1, 200, 100));
        // Lifting the main finger clears both ids. Finger 1 is still on the screen but is not
        // promoted, so its moves and its release stay silent until it presses again.
        Assert.Equal(["up 100,100"], t.Frame(Up(0, 100, 100)));
        Assert.Equal((-1, -1), (t.Input.mainFingerId, t.Input.subFingerId));
        Assert.Empty(t.Frame(Move(1, 300, 100)));
        Assert.Empty(t.Frame(Up(1, 300, 100)));
        Assert.Equal(["down 310,100"], t.Frame(Down(1, 310, 100)));
        Assert.Equal(["move 320,100", "delta 10,0"], t.Frame(Move(1, 320, 100)));
    }

    [Fact]
    public void A_third_finger_takes_over_as_second_and_fingers_3_and_4_are_never_followed()
    {
        t.Frame(Down(0, 100, 100), Down(1, 200, 100));
        t.Frame(Down(2, 400, 100));
        Assert.Equal(2, t.Input.subFingerId);
        // The pinch is now measured to finger 2: from 400 - 100 = 300 to 500 - 100 = 400, so 100.
        // Finger 1 is still down but no longer counts.
        Assert.Equal(["pinch 100"], t.Frame(Move(2, 500, 100)));

        t.Frame(Down(3, 600, 100), Down(4, 700, 100));
        Assert.Equal(2, t.Input.subFingerId);
        Assert.Empty(t.Frame(Move(3, 650, 100), Move(4, 800, 100)));
        Assert.Empty(t.Frame(Up(3, 650, 100), Up(4, 800, 100)));
        Assert.Equal(2, t.Input.subFingerId);
    }

    [Fact]
    public void A_press_over_the_UI_never_becomes_a_finger()
    {
        var asked = new List<Vector2>();
        // Returning true marks the point as covered by the UI and refuses the press.
        t.Input.checkGUIHandler = p => { asked.Add(p); return p.y > 1000; };
        Assert.Empty(t.Frame(Down(0, 100, 1050)));
        Assert.Equal([new Vector2(100, 1050)], asked);
        Assert.Equal(-1, t.Input.mainFingerId);
        // The decision is made at the press only: moving down to y = 500, where the handler would
        // return false, does not bring the finger in.
        Assert.Empty(t.Frame(Move(0, 100, 500)));
        Assert.Empty(t.Frame(Up(0, 100, 500)));

        Assert.Equal(["down 100,500"], t.Frame(Down(0, 100, 500)));
    }

    [Fact]
    public void The_back_key_repeats_while_held_and_only_without_fingers()
    {
        Kesh.Engine.Input.ReportKeyDown(KeyCode.Escape);
        t.Events.Clear();
        t.Host.RunSeconds(1f);
        int perSecond = t.Events.Count(e => e == "back");
        // A held key repeats 4 or 5 times a second; the range allows for where the frames happen
        // to fall.
        Assert.InRange(perSecond, 4, 5);
        Assert.All(t.Events, e => Assert.Equal("back", e));

        t.Frame(Down(0, 100, 100));
        t.Events.Clear();
        t.Host.RunSeconds(1f);
        Assert.DoesNotContain("back", t.Events);

        // The finger and the key go up in the same frame, so the key has no finger-free frame in
        // which to repeat.
        t.Frame(Up(0, 100, 100), () => Kesh.Engine.Input.ReportKeyUp(KeyCode.Escape));
        t.Events.Clear();
        t.Host.RunSeconds(1f);
        Assert.Empty(t.Events);
    }

    [Fact]
    public void Pausing_releases_the_finger_at_the_origin_and_resuming_finds_none()
    {
        t.Frame(Down(0, 100, 100), Down(1, 200, 100));
        t.Events.Clear();
        // Events are read without running a frame, so the release must come from the pause call
        // itself. It reports (0, 0) and not the finger's place at (100, 100).
        EngineLoop.SetPaused(true);
        Assert.Equal(["up 0,0"], t.Events);
        Assert.Equal((-1, -1), (t.Input.mainFingerId, t.Input.subFingerId));
        EngineLoop.SetPaused(false);
        Assert.Equal(["up 0,0"], t.Events);
        // The finger was never lifted, yet a move after the pause is ignored: it needs a new
        // press.
        Assert.Empty(t.Frame(Move(0, 150, 100)));
    }

    [Fact]
    public void Without_callbacks_every_gesture_passes_quietly()
    {
        using var log = new RecordingLogSink();
        var bare = KeshTouchInput.Get(new SceneObject("bare"))!;
        // Get adds the component once and afterwards returns the same one; a null object gives
        // null.
        Assert.Same(bare, KeshTouchInput.Get(bare.gameObject));
        Assert.Null(KeshTouchInput.Get(null));
        // The bare input has no handlers, so each report from here on takes it through a gesture
        // with nothing to call.
        t.Frame(Down(0, 100, 100), () => Kesh.Engine.Input.ReportKeyDown(KeyCode.Escape));
        t.Frame(Move(0, 120, 100), Down(1, 300, 100));
        t.Frame(Move(1, 320, 100));
        t.Frame(Up(0, 120, 100), Cancel(1));
        t.Host.RunSeconds(0.5f);
        bare.ResetAllTouchInfo(true);
        Assert.DoesNotContain(log.Entries, e => e.Kind != LogKind.Info);
        Assert.Equal(-1, bare.mainFingerId);
    }
}
