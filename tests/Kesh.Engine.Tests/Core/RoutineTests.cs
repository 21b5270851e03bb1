/*
 * Checks when routines start, resume and end, counted in frames of a host that advances 0.1
 * seconds at a time. Most tests start WaitThen on a Holder component, run a number of frames, then
 * look at isDone and at the journal, where WaitThen writes the frame number before and after its
 * wait. StartRoutine runs the body up to its first wait at once, so start entries carry frame 0.
 * The later tests end routines through their component or its object and check that no resume
 * entry appears.
 */
using System.Collections;
using Kesh.Engine;

namespace Kesh.Engine.Tests.Core;

public sealed class RoutineTests : IDisposable
{
    /// <summary>
    /// The fixed step turns seconds into frame counts: 1.5 seconds is 15 frames at normal speed.
    /// Changing it changes the expected frame numbers in this class.
    /// </summary>
    private readonly HeadlessHost host = new(frameTime: 0.1f);
    private readonly List<string> journal = [];

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Routines belong to a component, so this empty one exists only to own them.
    /// </summary>
    private sealed class Holder : Component;

    private static Holder MakeHolder(string name = "holder") => new SceneObject(name).AddComponent<Holder>();

    /// <summary>
    /// Yields whatever object it is given, so one body serves for the different kinds of wait. A
    /// missing resumed entry shows that the code after the yield did not run.
    /// </summary>
    private IEnumerator WaitThen(object wait, string label)
    {
        journal.Add($"{label} start {GameClock.frameCount}");
        yield return wait;
        journal.Add($"{label} resumed {GameClock.frameCount}");
    }

    [Theory]
    [InlineData(1f, 15)]
    [InlineData(0.5f, 30)]
    public void Game_time_wait_resumes_on_the_frame_the_scaled_time_is_reached(float scale, int frames)
    {
        GameClock.timeScale = scale;
        var h = MakeHolder();
        // Game time grows by 0.1 times the scale per frame, so 1.5 seconds takes 15 frames at
        // scale 1 and 30 at scale 0.5.
        var r = h.StartRoutine(WaitThen(new WaitForSeconds(1.5f), "w"));
        Assert.Equal("w start 0", journal.Single());
        // Stopping one frame short proves that the wait does not end early, and the single frame
        // after it that it does not end late.
        host.RunFrames(frames - 1);
        Assert.False(r.isDone);
        host.RunFrame();
        Assert.True(r.isDone);
        Assert.Equal($"w resumed {frames}", journal[1]);
    }

    [Fact]
    public void Real_time_wait_ignores_the_time_scale()
    {
        // If the scale counted, the wait would need 60 frames. Finishing on frame 15 shows that it
        // does not.
        GameClock.timeScale = 0.25f;
        var r = MakeHolder().StartRoutine(WaitThen(new WaitForSecondsRealtime(1.5f), "rt"));
        host.RunFrames(14);
        Assert.False(r.isDone);
        host.RunFrame();
        Assert.True(r.isDone);
    }

    [Fact]
    public void Null_waits_one_frame_and_end_of_frame_resumes_in_the_same_frame()
    {
        var h = MakeHolder();
        h.StartRoutine(WaitThen(null!, "next"));
        h.StartRoutine(WaitThen(new WaitForEndOfFrame(), "eof"));
        // One frame is enough for both: the null wait ends in the next frame to run, and the
        // end-of-frame wait ends within that same frame.
        host.RunFrame();
        Assert.Contains("next resumed 1", journal);
        Assert.Contains("eof resumed 1", journal);
    }

    [Fact]
    public void Condition_waits_until_it_holds()
    {
        bool go = false;
        var r = MakeHolder().StartRoutine(WaitThen(new WaitUntil(() => go), "u"));
        host.RunFrames(5);
        Assert.False(r.isDone);
        // The change is made between frames and is only noticed when the next frame evaluates the
        // condition.
        go = true;
        host.RunFrame();
        Assert.True(r.isDone);
    }

    /// <summary>
    /// The smallest operation a routine can wait on; the test finishes it by hand through the
    /// setter.
    /// </summary>
    private sealed class Operation : IAsyncOperation
    {
        public bool isDone { get; set; }
    }

    [Fact]
    public void Operation_wait_resumes_in_the_frame_after_it_is_done()
    {
        var op = new Operation();
        var r = MakeHolder().StartRoutine(WaitThen(op, "op"));
        host.RunFrames(3);
        Assert.False(r.isDone);
        // Setting the flag resumes nothing by itself. The routine sees it when the next frame
        // runs.
        op.isDone = true;
        host.RunFrame();
        Assert.True(r.isDone);
    }

    [Fact]
    public void Waiting_on_another_routine_resumes_after_it_ends()
    {
        var h = MakeHolder();
        var inner = h.StartRoutine(WaitThen(new WaitForSeconds(0.5f), "inner"));
        // Here the waited object is a routine already running on its own, not a bare iterator.
        var outer = h.StartRoutine(WaitThen(inner, "outer"));
        host.RunSeconds(0.5f);
        Assert.True(inner.isDone);
        // The outer routine resumes in frame 5 too, after the inner one, so waiting on a routine
        // adds no frame of delay.
        Assert.Equal(["inner start 0", "outer start 0", "inner resumed 5", "outer resumed 5"], journal);
        Assert.True(outer.isDone);
    }

    private IEnumerator Outer()
    {
        journal.Add("outer begins");
        // Yielding a bare iterator makes the routine run it to its end before this body goes on.
        yield return WaitThen(new WaitForSeconds(0.3f), "nested");
        journal.Add($"outer after nested {GameClock.frameCount}");
    }

    [Fact]
    public void A_nested_iterator_runs_to_its_end_first()
    {
        MakeHolder().StartRoutine(Outer());
        host.RunFrames(4);
        // The nested wait of 0.3 seconds ends in frame 3, and the outer body continues in that
        // frame. The fourth frame would reveal a duplicate or late entry.
        Assert.Equal(["outer begins", "nested start 0", "nested resumed 3", "outer after nested 3"], journal);
    }

    private static IEnumerator Instant()
    {
        yield break;
    }

    private IEnumerator OuterOfInstant()
    {
        yield return Instant();
        journal.Add($"after instant {GameClock.frameCount}");
    }

    [Fact]
    public void A_nested_iterator_that_ends_at_once_does_not_cost_a_frame()
    {
        MakeHolder().StartRoutine(OuterOfInstant());
        // No frame has been run, so the entry must have been written inside StartRoutine: an
        // iterator that ends without waiting lets the outer body carry straight on.
        Assert.Equal(["after instant 0"], journal);
    }

    [Fact]
    public void Routines_end_when_the_object_is_switched_off_or_destroyed()
    {
        var h1 = MakeHolder("h1");
        var h2 = MakeHolder("h2");
        var r1 = h1.StartRoutine(WaitThen(new WaitForSeconds(1f), "a"));
        var r2 = h2.StartRoutine(WaitThen(new WaitForSeconds(1f), "b"));
        h1.gameObject.SetActive(false);
        EngineObject.Destroy(h2.gameObject);
        // Two seconds is well past the one-second waits, so a routine that was still alive would
        // have written its resumed entry.
        host.RunSeconds(2f);
        Assert.True(r1.isDone);
        Assert.True(r2.isDone);
        Assert.DoesNotContain(journal, j => j.Contains("resumed"));
        // Switching the object on again must not revive the routine that ended when it was
        // switched off.
        h1.gameObject.SetActive(true);
        host.RunSeconds(2f);
        Assert.DoesNotContain(journal, j => j.Contains("resumed"));
    }

    [Fact]
    public void Disabling_the_component_alone_does_not_stop_its_routines()
    {
        var h = MakeHolder();
        var r = h.StartRoutine(WaitThen(null!, "x"));
        // Only the component is disabled and its object stays active, so the routine goes on.
        // Contrast this with SetActive(false), which ends it.
        h.enabled = false;
        host.RunFrame();
        Assert.True(r.isDone);
        Assert.Contains("x resumed 1", journal);
    }

    [Fact]
    public void Stop_and_stop_all()
    {
        var h = MakeHolder();
        var a = h.StartRoutine(WaitThen(null!, "a"));
        var b = h.StartRoutine(WaitThen(null!, "b"));
        h.StopRoutine(a);
        host.RunFrame();
        Assert.DoesNotContain("a resumed 1", journal);
        Assert.Contains("b resumed 1", journal);
        var c = h.StartRoutine(WaitThen(new WaitForSeconds(1f), "c"));
        h.StopAllRoutines();
        // StopAllRoutines marks the routine done at once; no frame runs between the call and this
        // check.
        Assert.True(c.isDone);
    }

    [Theory]
    [InlineData("stop all")]
    [InlineData("destroy")]
    [InlineData("switch off")]
    public void Every_routine_of_a_component_ends_together(string how)
    {
        var h = MakeHolder("h");
        var other = MakeHolder("other");
        var mine = new List<Routine>();
        var theirs = new List<Routine>();
        // Side by side in the schedule, where stopping one must not make the walk skip its neighbour.
        for (int i = 0; i < 4; i++) mine.Add(h.StartRoutine(WaitThen(new WaitForSeconds(1f), "mine" + i)));
        for (int i = 0; i < 4; i++) theirs.Add(other.StartRoutine(WaitThen(new WaitForSeconds(1f), "theirs" + i)));
        switch (how)
        {
            case "stop all": h.StopAllRoutines(); break;
            // The immediate form is needed because the checks below run before another frame does.
            case "destroy": EngineObject.DestroyImmediate(h.gameObject); break;
            default: h.gameObject.SetActive(false); break;
        }
        Assert.All(mine, r => Assert.True(r.isDone));
        // The neighbours on the other object must still be waiting now and must each resume once
        // later.
        Assert.All(theirs, r => Assert.False(r.isDone));
        host.RunSeconds(2f);
        Assert.DoesNotContain(journal, j => j.StartsWith("mine", StringComparison.Ordinal) && j.Contains("resumed"));
        Assert.Equal(4, journal.Count(j => j.StartsWith("theirs", StringComparison.Ordinal) && j.Contains("resumed")));
    }

    [Fact]
    public void Starting_on_an_inactive_object_is_refused_with_a_log_line()
    {
        using var log = new RecordingLogSink();
        // The error is expected, so the console is silenced while the recording sink captures it.
        // The sink is a shared instance, hence the finally block that switches it back on even if
        // a check fails.
        ConsoleLogSink.Instance.Enabled = false;
        try
        {
            var h = MakeHolder();
            h.gameObject.SetActive(false);
            var r = h.StartRoutine(WaitThen(null!, "never"));
            // A refused start still returns a routine, already done, so callers need no null
            // check. The empty journal shows that the body did not run even to its first wait.
            Assert.True(r.isDone);
            Assert.Empty(journal);
            Assert.Contains(log.Messages(LogKind.Error), m => m.Contains("inactive"));
        }
        finally
        {
            ConsoleLogSink.Instance.Enabled = true;
        }
    }
}
