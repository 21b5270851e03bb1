/*
 * Checks scene loading and the ways of finding objects and components in the node tree. The scene
 * tests register builders under names, call Scenes.Load and then look for objects that only one
 * builder creates. A load called between frames takes effect at once, while one called from within
 * a frame waits until that frame ends. The remaining tests build small trees by hand and cover
 * paths, inactive objects, sibling order and reparenting. A fresh host is made for each test and
 * disposed afterwards.
 */
using Kesh.Engine;

namespace Kesh.Engine.Tests.Core;

public sealed class SceneAndLookupTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_scene_change_destroys_everything_but_persistent_objects()
    {
        // A scene is a name with a builder that creates its objects, so finding fromOne or fromTwo
        // tells which builder has run.
        Scenes.Register("one", _ => new SceneObject("fromOne"));
        Scenes.Register("two", _ => new SceneObject("fromTwo"));
        Scenes.Load("one");
        var keeper = new SceneObject("keeper");
        var keeperChild = new SceneObject("child");
        keeperChild.transform.SetParent(keeper.transform);
        // Only the root is marked, yet its child must survive as well.
        Scenes.MakePersistent(keeper);
        // The object is fetched before the second load, because the lookup could not return it
        // once it is destroyed.
        var doomed = SceneObject.Find("/fromOne")!;

        Scenes.Load("two");
        host.RunFrame();

        Assert.True(doomed.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.False(keeperChild.IsDestroyed);
        Assert.True(keeper.isPersistent);
        Assert.NotNull(SceneObject.Find("/fromTwo"));
        Assert.Equal("two", Scenes.Active.name);
    }

    [Fact]
    public void A_load_asked_for_during_a_frame_happens_at_its_end()
    {
        Scenes.Register("next", _ => new SceneObject("fresh"));
        var old = new SceneObject("old");
        bool seenDuringFrame = false;
        // The handler runs inside the frame, and the |= keeps a sighting once made, so the flag
        // tells whether the new scene appeared too soon.
        EngineLoop.AddPhaseHandler(FramePhase.Layout, () => seenDuringFrame |= SceneObject.Find("/fresh") is not null);
        old.AddComponent<Loader>();
        host.RunFrame();
        Assert.False(seenDuringFrame);
        Assert.True(old.IsDestroyed);
        Assert.NotNull(SceneObject.Find("/fresh"));
    }

    private sealed class Loader : Component
    {
        /// <summary>
        /// Asks for the load from within Update, which is what makes it a load during a frame.
        /// </summary>
        protected internal override void Update() => Scenes.Load("next");
    }

    [Fact]
    public void Loading_an_unknown_scene_is_logged_and_changes_nothing()
    {
        using var log = new RecordingLogSink();
        ConsoleLogSink.Instance.Enabled = false;
        try
        {
            var stay = new SceneObject("stay");
            // The name was not registered. The load must leave the current objects alone and
            // report the name in an error instead of throwing.
            Scenes.Load("nowhere");
            host.RunFrame();
            Assert.False(stay.IsDestroyed);
            Assert.Contains(log.Messages(LogKind.Error), m => m.Contains("'nowhere'"));
        }
        finally
        {
            ConsoleLogSink.Instance.Enabled = true;
        }
    }

    [Fact]
    public void Lookups_by_path()
    {
        var root = new SceneObject("_Singleton_");
        var ui = new SceneObject("ui");
        ui.transform.SetParent(root.transform);
        var bottom = new SceneObject("bottom");
        bottom.transform.SetParent(ui.transform);
        var bar = new SceneObject("bar");
        bar.transform.SetParent(bottom.transform);
        var text = new SceneObject("Text");
        text.transform.SetParent(bar.transform);
        // Switching off bar also makes Text inactive in the tree, though Text itself was not
        // switched off.
        bar.SetActive(false);

        Assert.Same(root, SceneObject.Find("/_Singleton_"));
        Assert.Same(bottom, SceneObject.Find("/_Singleton_/ui/bottom"));
        // A leading slash starts the path at the top level, and ui is a child of _Singleton_, so
        // this finds nothing.
        Assert.Null(SceneObject.Find("/ui"));
        // A path search from a node passes through inactive objects, unlike the search by bare
        // name below.
        Assert.Same(text.transform, ui.transform.Find("bottom/bar/Text"));
        Assert.Null(ui.transform.Find("bottom/missing/Text"));
        Assert.Same(bottom, SceneObject.Find("bottom"));
        Assert.Null(SceneObject.Find("Text")); // inactive objects are not found by name
    }

    [Fact]
    public void Component_lookups_in_children_and_parents()
    {
        var root = new SceneObject("root");
        var mid = new SceneObject("mid");
        mid.transform.SetParent(root.transform);
        var leaf = new SceneObject("leaf");
        leaf.transform.SetParent(mid.transform);
        var found = leaf.AddComponent<Probe>();
        // The probe sits on leaf, below the object switched off, so the child search must take
        // inactive parents into account.
        mid.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.Same(found, root.GetComponentInChildren<Probe>(includeInactive: true));
        var top = root.AddComponent<Probe>();
        Assert.Same(top, leaf.GetComponentInParent<Probe>() is { } p && p != found ? p : root.GetComponent<Probe>());
        // The upward search begins at the object itself, so leaf's own probe wins over the one on
        // root, even while leaf is inactive.
        Assert.Same(found, leaf.GetComponentInParent<Probe>());
        Assert.Equal(2, root.GetComponentsInChildren<Probe>(includeInactive: true).Length);
    }

    private sealed class Probe : Component;

    [Fact]
    public void Sibling_order_and_reparenting_keep_the_world_position()
    {
        var a = new SceneObject("a");
        a.transform.localPosition = new Vector3(10, 0, 0);
        a.transform.localScale = new Vector3(2, 2, 2);
        var b = new SceneObject("b");
        b.transform.localPosition = new Vector3(14, 4, 0);
        b.transform.SetParent(a.transform, worldPositionStays: true);
        // The world position is turned into the parent's space: (14 - 10) / 2 = 2 and (4 - 0) / 2
        // = 2.
        Assert.Equal(new Vector3(2, 2, 0), b.transform.localPosition);
        Assert.Equal(new Vector3(14, 4, 0), b.transform.position);
        var c = new SceneObject("c");
        c.transform.SetParent(a.transform, false);
        // Moving c to the front shifts b from index 0 to index 1.
        c.transform.SetAsFirstSibling();
        Assert.Equal(0, c.transform.GetSiblingIndex());
        Assert.Same(b.transform, a.transform.GetChild(1));
        // c is already a child of a, so this would close a loop in the tree. It is refused with an
        // exception.
        Assert.Throws<InvalidOperationException>(() => a.transform.SetParent(c.transform));
    }
}
