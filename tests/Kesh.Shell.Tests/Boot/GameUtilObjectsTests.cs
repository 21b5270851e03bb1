/*
 * Checks the GameUtil helpers that work on scene objects: finding classes by name, adding and
 * removing components, searching parents and children, and setting layers, camera masks and
 * delayed destruction. Each test has its own HeadlessHost and runs frames by hand, so game time
 * passes only when the test asks for it. The sprite pixel cache is static and is not tied to a
 * host, so its test clears it first. Several helpers are also given null, which they must take
 * without throwing.
 */
using Kesh.Engine;
using Kesh.Shell.Boot;

namespace Kesh.Shell.Tests.Boot;

public class GameUtilObjectsTests
{
    public sealed class Marker : Component { }

    /// <summary>
    /// Not added to any object, so a search for it has to climb past the root and answer null.
    /// </summary>
    public sealed class Unused : Component { }

    [Fact]
    public void Classes_are_found_by_full_name()
    {
        using var host = new HeadlessHost();
        Assert.Equal(typeof(Marker), GameUtil.GetType(typeof(Marker).FullName!));
        Assert.Equal(typeof(GameUtil), GameUtil.GetType("Kesh.Shell.Boot.GameUtil"));
        Assert.Null(GameUtil.GetType(""));
        Assert.Null(GameUtil.GetType("No.Such.Type"));
    }

    [Fact]
    public void Add_answers_the_existing_component_and_remove_destroys_it()
    {
        using var host = new HeadlessHost();
        var go = new SceneObject("holder");
        string name = typeof(Marker).FullName!;
        var first = GameUtil.AddComponent(go, name);
        Assert.IsType<Marker>(first);
        Assert.Same(first, GameUtil.AddComponent(go, name));
        Assert.Single(go.GetComponents<Marker>());
        Assert.Same(first, GameUtil.GetComponent(go, name));
        Assert.Null(GameUtil.AddComponent(null, name));
        Assert.Null(GameUtil.AddComponent(go, "No.Such.Type"));
        // A real type that is not a component gets null, just like an unknown name.
        Assert.Null(GameUtil.AddComponent(go, typeof(string)));

        GameUtil.RemoveComponent(go, name);
        // The removed component is looked up again only after a frame has run.
        host.RunFrame();
        Assert.Null(GameUtil.GetComponent(go, name));
    }

    [Fact]
    public void Parents_children_and_layers()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root");
        root.AddComponent<Marker>();
        var mid = new SceneObject("mid");
        mid.transform.SetParent(root.transform, false);
        var leaf = new SceneObject("leaf");
        leaf.transform.SetParent(mid.transform, false);

        // Marker sits on root, two levels above leaf, so the search has to go on past mid.
        Assert.Same(root.GetComponent<Marker>(), GameUtil.FindInParents(leaf, typeof(Marker)));
        Assert.Null(GameUtil.FindInParents(leaf, typeof(Unused)));
        Assert.Null(GameUtil.FindInParents(null, typeof(Marker)));
        Assert.Same(leaf.transform, GameUtil.FindChild(root.transform, "mid/leaf"));
        Assert.Null(GameUtil.FindChild(root.transform, "mid/none"));

        // The call on root must reach mid and leaf as well.
        GameUtil.SetLayer(root.transform, GameUtil.UILayer);
        Assert.All(new[] { root, mid, leaf }, o => Assert.Equal(5, o.layer));
    }

    [Fact]
    public void Sprite_pixels_are_cached_by_name()
    {
        using var host = new HeadlessHost();
        GameUtil.ClearSpriteColors();
        var red = new Texture2D(4, 4);
        red.PixelSpan.Fill(new Color32(255, 0, 0, 255));
        var blue = new Texture2D(4, 4);
        blue.PixelSpan.Fill(new Color32(0, 0, 255, 255));
        var a = new Sprite(red, new Rect(1, 1, 2, 3), new Vector2(0.5f, 0.5f), name: "icon");
        var b = new Sprite(blue, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), name: "icon");

        var first = GameUtil.GetSpriteColors(a)!;
        // The result covers the sprite's rectangle, 2 by 3 pixels, not the 16 of the whole
        // texture.
        Assert.Equal(6, first.Length);
        Assert.All(first, c => Assert.Equal(Color.red, c));
        // Sprite b is blue but shares the name "icon", so it gets the red array cached for a. The
        // cache has to be cleared before a name can stand for other pixels.
        Assert.Same(first, GameUtil.GetSpriteColors(b));
        GameUtil.ClearSpriteColors();
        Assert.All(GameUtil.GetSpriteColors(b)!, c => Assert.Equal(Color.blue, c));
        Assert.Null(GameUtil.GetSpriteColors(null));
    }

    [Fact]
    public void Destroy_after_a_delay_waits_that_much_game_time()
    {
        using var host = new HeadlessHost(0.1f);
        var later = new SceneObject("later");
        var now = new SceneObject("now");
        GameUtil.Destroy(later, 1f);
        GameUtil.Destroy(now, 0f);
        GameUtil.Destroy(null, 1f);
        host.RunFrames(1);
        Assert.True(now.IsDestroyed);
        // One frame of 0.1 s and these 0.7 s make about 0.8 s, short of the delay of 1 s. The next
        // 0.5 s bring it to about 1.3 s, so rounding in the frame steps cannot decide the result.
        host.RunSeconds(0.7f);
        Assert.False(later.IsDestroyed);
        host.RunSeconds(0.5f);
        Assert.True(later.IsDestroyed);
    }

    [Fact]
    public void Culling_mask_keeps_only_the_given_layers()
    {
        using var host = new HeadlessHost();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        GameUtil.CullingMask(cam, 37);
        // Layer numbers wrap at 32, as an int shift uses the low five bits of its count: 37 - 32 =
        // 5.
        Assert.Equal(1 << 5, cam.cullingMask);
        GameUtil.CullingMask(cam, GameUtil.MapLayer, GameUtil.BattleLayer);
        // The second call replaces the mask, so bit 5 is gone.
        Assert.Equal((1 << 9) | (1 << 10), cam.cullingMask);
        GameUtil.CullingMask(null, 3);
    }
}
