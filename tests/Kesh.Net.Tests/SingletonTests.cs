/*
 * Pins down the life of the shared root object. The first request through `KeshSingleton` creates
 * the root or adopts a top-level object already named `_Singleton_`, and managers are then added
 * to it as components. The root and the `IsDestroy` flag are static, so a call in one place
 * affects later calls elsewhere. Once the root is destroyed, requests give null until `IsDestroy`
 * is written.
 */
using Kesh.Engine;
using Kesh.Shell.Core;
using Kesh.Shell.Net;
using Kesh.Shell.Script;

namespace Kesh.Net.Tests;

public class SingletonTests : EngineFixture
{
    private sealed class SampleManager : Component
    {
        public int awakeCount;

        protected override void Awake() => awakeCount++;
    }

    [Fact]
    public void The_root_is_a_persistent_top_level_object_carrying_one_of_each_manager()
    {
        var first = KeshSingleton.GetSingleTon<SampleManager>();
        var second = KeshSingleton.GetSingleTon<SampleManager>();

        Assert.NotNull(first);
        Assert.Same(first, second);
        // `Awake` has run, and run once, by the time the manager is handed out.
        Assert.Equal(1, first.awakeCount);
        var root = KeshSingleton.SingletonGameObject!;
        Assert.Same(root, first.gameObject);
        Assert.Same(root, SceneObject.Find("/_Singleton_"));
        Assert.True(root.isPersistent);
        Assert.Single(root.GetComponents<SampleManager>());
        Assert.Single(root.GetComponents<KeshSingleton>());
        Assert.Same(KeshGameClient.Instance, KeshGameClient.Instance);
    }

    [Fact]
    public void The_root_survives_scene_loads()
    {
        Scenes.Register("other", _ => { });
        var manager = KeshSingleton.GetSingleTon<SampleManager>();
        Scenes.Load("other");
        host.RunFrame();
        Assert.True(EngineObject.IsAlive(manager));
        Assert.Same(manager, KeshSingleton.GetSingleTon<SampleManager>());
    }

    [Fact]
    public void A_top_level_root_from_a_scene_is_adopted_as_it_is()
    {
        var existing = new SceneObject("_Singleton_");

        var manager = KeshSingleton.GetSingleTon<SampleManager>();

        Assert.Same(existing, manager!.gameObject);
        // An adopted root gets no `KeshSingleton` component and is not made persistent, so it goes
        // with its scene at the next load.
        Assert.Null(existing.GetComponent<KeshSingleton>());
        Assert.False(existing.isPersistent);
    }

    [Fact]
    public void When_an_adopted_root_goes_with_its_scene_a_new_one_is_made()
    {
        Scenes.Register("other", _ => { });
        var adopted = new SceneObject("_Singleton_");
        // Reading the property is what adopts the object, so the static reference points at
        // something the scene load then destroys.
        Assert.Same(adopted, KeshSingleton.SingletonGameObject);
        Scenes.Load("other");
        host.RunFrame();

        var manager = KeshSingleton.GetSingleTon<SampleManager>();

        Assert.NotNull(manager);
        Assert.NotSame(adopted, manager.gameObject);
        Assert.False(manager.gameObject.IsDestroyed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_the_root_is_destroyed_nothing_is_handed_out_until_IsDestroy_is_written(bool written)
    {
        var root = KeshSingleton.SingletonGameObject!;
        Assert.NotNull(KeshGameClient.Instance);

        EngineObject.DestroyImmediate(root);

        Assert.Equal(1, Count("mSingletonObj OnDestroy"));
        Assert.True(KeshSingleton.IsDestroy);
        Assert.Null(KeshGameClient.Instance);
        Assert.Null(KeshSingleton.GetSingleTon<SampleManager>());
        // These requests must also have no side effect: the `Find` below fails if one of them
        // quietly made a new root.
        Assert.Null(KeshSingleton.SingletonGameObject);
        Assert.Null(SceneObject.Find("/_Singleton_"));

        // The setter clears the flag whatever value it is given: after writing true, the flag
        // still reads false.
        KeshSingleton.IsDestroy = written;

        Assert.False(KeshSingleton.IsDestroy);
        var fresh = KeshSingleton.GetSingleTon<SampleManager>();
        Assert.NotNull(fresh);
        Assert.NotSame(root, fresh.gameObject);
    }

    [Fact]
    public void Destroying_a_singleton_component_elsewhere_changes_nothing()
    {
        var root = KeshSingleton.SingletonGameObject;
        var stray = new SceneObject("elsewhere");
        stray.AddComponent<KeshSingleton>();

        EngineObject.DestroyImmediate(stray);

        // The component's destruction counts only when it sits on the shared root, so a stray copy
        // must not set the flag.
        Assert.False(KeshSingleton.IsDestroy);
        Assert.Same(root, KeshSingleton.SingletonGameObject);
        Assert.Equal(0, Count("mSingletonObj OnDestroy"));
    }

    [Fact]
    public void Quitting_destroys_the_root_and_disposes_the_game_client()
    {
        var client = KeshGameClient.Instance!;
        // Set to something non-null so that the null seen after shutdown proves the client was
        // disposed.
        client.OnClose = () => { };
        EngineLoop.Shutdown();
        Assert.True(KeshSingleton.IsDestroy);
        Assert.Null(client.OnClose);
        Assert.Null(KeshGameClient.Instance);
    }
}
