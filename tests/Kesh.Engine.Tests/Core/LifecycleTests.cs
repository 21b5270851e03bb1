/*
 * Checks which notifications components get, and in what order, as objects are created, switched,
 * moved and destroyed. Tests put EventRecorder on objects, act or run frames on the headless host,
 * and compare the journal's text, which Take returns and empties. Calls to Take whose result is
 * dropped throw away the events of the setup. The journal is static, so the constructor clears it
 * before each test.
 */
using Kesh.Engine;

namespace Kesh.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    /// <summary>
    /// With this frame time the tests expect one fixed step in each frame, so the journals can be
    /// compared word for word.
    /// </summary>
    private readonly HeadlessHost host = new(frameTime: 0.02f);

    public LifecycleTests() => EventRecorder.Journal.Clear();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Joins the entries with single spaces and empties the journal, so each call returns only what
    /// happened since the last one. No events give an empty string.
    /// </summary>
    private static string Take()
    {
        var text = string.Join(" ", EventRecorder.Journal);
        EventRecorder.Journal.Clear();
        return text;
    }

    [Fact]
    public void Created_active_gets_awake_enable_then_start_before_first_update()
    {
        var a = new SceneObject("a");
        a.AddComponent<EventRecorder>();
        Assert.Equal("a:Awake a:OnEnable", Take());
        host.RunFrame();
        // The fixed step comes before pending starts, so a new component's first frame has no fixed update.
        Assert.Equal("a:Start a:Update a:LateUpdate", Take());
    }

    [Fact]
    public void Fixed_update_waits_for_start_and_runs_every_step_afterwards()
    {
        var a = new SceneObject("a");
        a.AddComponent<EventRecorder>();
        Take();
        host.RunFrame();
        host.RunFrame();
        // Two frames in one text: the first has no FixedUpdate, the second begins with it.
        Assert.Equal("a:Start a:Update a:LateUpdate a:FixedUpdate a:Update a:LateUpdate", Take());
    }

    [Fact]
    public void Created_inactive_gets_nothing_until_switched_on()
    {
        var a = new SceneObject("a");
        a.SetActive(false);
        // Adding a component to an inactive object does not even call Awake; that waits for the
        // first switch on.
        a.AddComponent<EventRecorder>();
        host.RunFrames(2);
        Assert.Equal("", Take());
        a.SetActive(true);
        Assert.Equal("a:Awake a:OnEnable", Take());
        host.RunFrame();
        Assert.StartsWith("a:Start a:Update", Take());
    }

    [Fact]
    public void Switching_off_and_on_disables_and_enables_without_a_second_awake_or_start()
    {
        var a = new SceneObject("a");
        a.AddComponent<EventRecorder>();
        host.RunFrame();
        Take();
        a.SetActive(false);
        host.RunFrame();
        Assert.Equal("a:OnDisable", Take());
        a.SetActive(true);
        host.RunFrame();
        // FixedUpdate comes in the first frame after switching on, unlike for a new component,
        // because Start has already run.
        Assert.Equal("a:OnEnable a:FixedUpdate a:Update a:LateUpdate", Take());
    }

    [Fact]
    public void Parent_switch_reaches_children_parent_first()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.transform.SetParent(parent.transform);
        parent.AddComponent<EventRecorder>();
        child.AddComponent<EventRecorder>();
        Take();
        parent.SetActive(false);
        Assert.Equal("p:OnDisable c:OnDisable", Take());
        // The child's own switch stays on; it is inactive only through its parent, and so comes
        // back with it.
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
        parent.SetActive(true);
        Assert.Equal("p:OnEnable c:OnEnable", Take());
    }

    /// <summary>
    /// Only a change in the child's effective state causes events. Between two active parents
    /// nothing happens; out of an inactive one the child gets its first Awake, since it was never
    /// active before.
    /// </summary>
    [Theory]
    [InlineData(true, true, "")]
    [InlineData(true, false, "c:OnDisable")]
    [InlineData(false, true, "c:Awake c:OnEnable")]
    public void Moving_between_parents_follows_the_new_parents_state(bool fromActive, bool toActive, string expected)
    {
        var from = new SceneObject("from");
        var to = new SceneObject("to");
        from.SetActive(fromActive);
        to.SetActive(toActive);
        var child = new SceneObject("c");
        child.transform.SetParent(from.transform);
        child.AddComponent<EventRecorder>();
        // Drops the Awake and OnEnable that the child got if its first parent was active.
        Take();
        child.transform.SetParent(to.transform);
        Assert.Equal(expected, Take());
        Assert.Equal(toActive, child.activeInHierarchy);
    }

    [Fact]
    public void Disabling_a_component_stops_its_updates_only()
    {
        var a = new SceneObject("a");
        var r = a.AddComponent<EventRecorder>();
        host.RunFrame();
        Take();
        r.enabled = false;
        host.RunFrame();
        // OnDisable comes from the assignment; the frame that follows adds nothing.
        Assert.Equal("a:OnDisable", Take());
        r.enabled = true;
        Assert.Equal("a:OnEnable", Take());
    }

    [Fact]
    public void Destroyed_during_update_finishes_the_frame_then_disables_and_destroys()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        // The object "a" updates first, so "b" is already marked for destruction when its own
        // update comes, and must still get it and LateUpdate.
        a.AddComponent<EventRecorder>().OnUpdate = self => EngineObject.Destroy(b);
        b.AddComponent<EventRecorder>();
        Take();
        host.RunFrame();
        var frame = Take();
        Assert.Equal("a:Start b:Start a:Update b:Update a:LateUpdate b:LateUpdate b:OnDisable b:OnDestroy", frame);
        Assert.True(b.IsDestroyed);
        host.RunFrame();
        Assert.DoesNotContain("b:", Take());
    }

    [Fact]
    public void Destroy_immediately_runs_before_returning_and_children_go_too()
    {
        var a = new SceneObject("a");
        var child = new SceneObject("c");
        child.transform.SetParent(a.transform);
        a.AddComponent<EventRecorder>();
        child.AddComponent<EventRecorder>();
        Take();
        EngineObject.DestroyImmediate(a);
        // The whole tree is disabled before any of it is destroyed, parent first in both passes.
        Assert.Equal("a:OnDisable c:OnDisable a:OnDestroy c:OnDestroy", Take());
        Assert.True(child.IsDestroyed);
        Assert.False(EngineObject.IsAlive(a));
        Assert.Null(SceneObject.Find("/a"));
    }

    [Fact]
    public void Deferred_destroy_keeps_the_object_usable_until_the_frame_ends()
    {
        var a = new SceneObject("a");
        a.AddComponent<EventRecorder>();
        EngineObject.Destroy(a);
        Assert.False(a.IsDestroyed);
        // Until the frame ends, a destroyed object can still be found by its path.
        Assert.NotNull(SceneObject.Find("/a"));
        host.RunFrame();
        Assert.True(a.IsDestroyed);
    }

    [Fact]
    public void Destroying_a_component_leaves_the_object()
    {
        var a = new SceneObject("a");
        var r = a.AddComponent<EventRecorder>();
        Take();
        EngineObject.DestroyImmediate(r);
        Assert.Equal("a:OnDisable a:OnDestroy", Take());
        Assert.False(a.IsDestroyed);
        Assert.Null(a.GetComponent<EventRecorder>());
    }

    [Fact]
    public void A_faulty_component_is_logged_and_the_others_still_update()
    {
        using var log = new RecordingLogSink();
        // The console sink is shared by all tests, so it is silenced just for this expected error
        // and switched on again in the finally block, even if an assertion fails.
        ConsoleLogSink.Instance.Enabled = false;
        try
        {
            var a = new SceneObject("a");
            a.AddComponent<EventRecorder>().OnUpdate = _ => throw new InvalidOperationException("boom");
            // Created after "a", so its update is due after the one that throws.
            new SceneObject("b").AddComponent<EventRecorder>();
            host.RunFrame();
            Assert.Contains("b:Update", Take());
            Assert.Contains(log.Messages(LogKind.Error), m => m.Contains("boom"));
        }
        finally
        {
            ConsoleLogSink.Instance.Enabled = true;
        }
    }

    [Fact]
    public void Quit_reaches_every_active_component_then_everything_is_destroyed()
    {
        var a = new SceneObject("a");
        a.AddComponent<EventRecorder>();
        // Being persistent must not spare the object at shutdown.
        Scenes.MakePersistent(a);
        Take();
        EngineLoop.Shutdown();
        Assert.Equal("a:OnApplicationQuit a:OnDisable a:OnDestroy", Take());
    }

    [Fact]
    public void Updates_run_in_creation_order_even_after_re_enabling()
    {
        var first = new SceneObject("first").AddComponent<EventRecorder>();
        new SceneObject("second").AddComponent<EventRecorder>();
        host.RunFrame();
        // If enabling put a component at the end of the update list, "second" would now come
        // first.
        first.enabled = false;
        first.enabled = true;
        Take();
        host.RunFrame();
        Assert.Equal("first:FixedUpdate second:FixedUpdate first:Update second:Update first:LateUpdate second:LateUpdate", Take());
    }

    /// <summary>
    /// Asks for another object's destruction from its own OnDestroy, while the engine is working
    /// through its queue. It first notes the scene's root names, which shows what is already gone
    /// at that moment.
    /// </summary>
    private sealed class DestroysOnDestroy : Component
    {
        public EngineObject? next;
        public string seenRoots = "";

        protected internal override void OnDestroy()
        {
            seenRoots = string.Join(",", Scenes.Active.GetRootObjects().Select(r => r.name));
            EngineObject.Destroy(next);
        }
    }

    [Fact]
    public void A_frame_of_many_destructions_keeps_order_and_the_scene_consistent()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var c = new SceneObject("c");
        var keep = new SceneObject("keep");
        foreach (var o in new[] { a, b, c, keep }) o.AddComponent<EventRecorder>();
        var chain = a.AddComponent<DestroysOnDestroy>();
        chain.next = c;
        // Uses up the Start calls, so the frame compared below holds only updates and
        // destructions.
        host.RunFrame();
        Take();

        // Asked twice: destroyed once. "c" joins the queue from a destruction handler.
        EngineObject.Destroy(b);
        // The queue keeps the order of first requests: "b", then "a". The handler on "a" then adds
        // "c", which must still go in the same frame.
        EngineObject.Destroy(a);
        EngineObject.Destroy(b);
        host.RunFrame();

        Assert.Equal("a:FixedUpdate b:FixedUpdate c:FixedUpdate keep:FixedUpdate a:Update b:Update c:Update keep:Update " +
                     "a:LateUpdate b:LateUpdate c:LateUpdate keep:LateUpdate " +
                     "b:OnDisable b:OnDestroy a:OnDisable a:OnDestroy c:OnDisable c:OnDestroy", Take());
        // Only "b" is gone: "a" is still listed while its own OnDestroy runs, and "c" is not yet
        // destroyed.
        Assert.Equal("a,c,keep", chain.seenRoots);
        Assert.Equal(["keep"], Scenes.Active.GetRootObjects().Select(r => r.name));
        Assert.Equal(1, Scenes.Active.rootCount);
        // Only the recorder on "keep" is left to update.
        Assert.Equal(1, EngineLoop.UpdateCount);
        host.RunFrame();
        Assert.Equal("keep:FixedUpdate keep:Update keep:LateUpdate", Take());

        // Queued again after the flush: the queue mark was cleared, so a new object can be destroyed the same way.
        var late = new SceneObject("late");
        EngineObject.Destroy(late);
        host.RunFrame();
        Assert.True(late.IsDestroyed);
        // "keep" was the fourth root, index 3; with the others removed it has moved up to 0.
        Assert.Equal(0, keep.transform.GetSiblingIndex());
    }
}
