/*
 * Checks the object pool through its static calls, against a real bundle whose only template,
 * Alert, sits on layer 5. The tests spawn copies, recycle them and look at the parent, layer, life
 * and bundle reference that the pool leaves them with; the last one covers the sprite holders
 * instead. The pool's cap is static and outlives a test, so Dispose sets it back to 16 before the
 * fixture resets the bundle manager and the shell. Where the pool destroys objects, a frame is run
 * before IsDestroyed is checked.
 */
using Kesh.Engine;
using Kesh.Shell.Assets;

namespace Kesh.Shell.Tests.Assets;

public sealed class ObjectPoolTests : IDisposable
{
    private readonly BundleFixture f = new();

    public ObjectPoolTests() => f.WriteBundle("ui.u3d", BundleFixture.Template("Alert", layer: 5));

    public void Dispose()
    {
        ObjectPool.MaxCount = 16;
        f.Dispose();
    }

    [Fact]
    public void A_recycled_object_comes_back_with_its_layer_at_the_top_level()
    {
        var first = ObjectPool.Spawn("ui.u3d", "Alert")!;
        Assert.Equal(5, first.layer);
        first.transform.localPosition = new Vector3(3, 4, 5);
        ObjectPool.Recycle(first);
        Assert.Same(ObjectPool.Instance.transform, first.transform.parent);
        // Recycling moves the whole tree from layer 5 to 8, the layer of the pool's own object.
        // The child is checked too, as changing the top object alone would leave it on 5.
        Assert.Equal(8, first.layer);
        Assert.Equal(8, first.transform.GetChild(0).gameObject.layer);
        Assert.Equal(8, ObjectPool.Instance.gameObject.layer);
        Assert.Equal(new Vector3(1000, 1000, 0), ObjectPool.Instance.transform.position);

        var again = ObjectPool.Spawn("ui.u3d", "Alert");
        Assert.Same(first, again);
        Assert.Null(again!.transform.parent);
        // The position (3, 4, 5) set before recycling must be gone, so that a reused object starts
        // like a new one.
        Assert.Equal(Vector3.zero, again.transform.localPosition);
        Assert.Equal(5, again.layer);
        Assert.Equal(5, again.transform.GetChild(0).gameObject.layer);

        // Objects spawned without a bundle or asset name are pooled too.
        var plain = ObjectPool.Spawn();
        ObjectPool.Recycle(plain);
        Assert.Same(plain, ObjectPool.Spawn());
    }

    [Fact]
    public void The_cap_destroys_extra_objects_and_zero_keeps_the_cap()
    {
        // Zero is ignored rather than taken as a cap, so the limit stays 16 and the 17 objects
        // below exceed it by one.
        ObjectPool.SetPoolMaxCount(0);
        Assert.Equal(16, ObjectPool.MaxCount);
        var objects = Enumerable.Range(0, 17).Select(_ => ObjectPool.Spawn("ui.u3d", "Alert")!).ToList();
        foreach (var o in objects) ObjectPool.Recycle(o);
        f.Host.RunFrame();
        Assert.Equal(16, ObjectPool.Instance.CountOf(ObjectPool.KeyOf("ui.u3d", "Alert")));
        // Objects go back in list order, so indexes 0 to 15 fill the pool and index 16 finds it
        // full.
        Assert.True(objects[16].IsDestroyed);
        Assert.All(objects.Take(16), o => Assert.False(o.IsDestroyed));
    }

    [Fact]
    public void Objects_made_elsewhere_are_destroyed_and_destroyed_pooled_ones_are_skipped()
    {
        var stranger = new SceneObject("Stranger");
        ObjectPool.Recycle(stranger);
        ObjectPool.Recycle(null);
        f.Host.RunFrame();
        Assert.True(stranger.IsDestroyed);

        var a = ObjectPool.Spawn("ui.u3d", "Alert")!;
        var b = ObjectPool.Spawn("ui.u3d", "Alert")!;
        ObjectPool.Recycle(a);
        ObjectPool.Recycle(b);
        // This object dies while it sits in the pool, so the next Spawn must hand out b and not
        // the dead one.
        EngineObject.DestroyImmediate(a);
        Assert.Same(b, ObjectPool.Spawn("ui.u3d", "Alert"));
        Assert.Null(ObjectPool.Spawn("ui.u3d", "Missing"));
    }

    [Fact]
    public void Pooled_objects_keep_their_bundle_reference_until_the_pool_lets_go()
    {
        var a = ObjectPool.Spawn("ui.u3d", "Alert")!;
        ObjectPool.Recycle(a);
        Assert.Equal(1, AssetBundleManager.ReferenceCountOf("ui.u3d"));
        ObjectPool.DestroyAll();
        f.Host.RunFrame();
        Assert.True(a.IsDestroyed);
        Assert.Equal(0, AssetBundleManager.ReferenceCountOf("ui.u3d"));
        // CountOf answers -1 here, not 0, so callers must not read its result as a plain count.
        Assert.Equal(-1, ObjectPool.Instance.CountOf(ObjectPool.KeyOf("ui.u3d", "Alert")));
    }

    [Fact]
    public void A_scene_change_gives_a_fresh_pool_and_new_objects()
    {
        Scenes.Register("next", _ => { });
        var a = ObjectPool.Spawn("ui.u3d", "Alert")!;
        ObjectPool.Recycle(a);
        var oldPool = ObjectPool.Instance;
        Scenes.Load("next");
        f.Host.RunFrame();
        Assert.True(oldPool.IsDestroyed && a.IsDestroyed);
        Assert.False(ObjectPool.IsValid());

        var b = ObjectPool.Spawn("ui.u3d", "Alert");
        Assert.NotNull(b);
        Assert.NotSame(a, b);
        Assert.True(ObjectPool.IsValid());
        Assert.NotSame(oldPool, ObjectPool.Instance);
    }

    [Fact]
    public void Sprite_holders_find_sprites_by_name()
    {
        var texture = new Texture2D(4, 4, "sheet");
        var red = new Sprite(texture, new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f), 100, default, "red");
        var blue = new Sprite(texture, new Rect(2, 2, 2, 2), new Vector2(0.5f, 0.5f), 100, default, "blue");
        var holder = new SceneObject("Icons").AddComponent<SpriteReference>();
        Assert.Null(holder.GetSprite("red"));
        holder.m_spriteList = [red, blue];
        Assert.Same(blue, holder.GetSprite("blue"));
        Assert.Null(holder.GetSprite("green"));
        EngineObject.DestroyImmediate(holder.gameObject);
        // Destroying the object makes the holder drop its list.
        Assert.Null(holder.m_spriteList);
        Assert.Same(red, new SpriteScriptableObject { sprite = red }.sprite);
    }
}
