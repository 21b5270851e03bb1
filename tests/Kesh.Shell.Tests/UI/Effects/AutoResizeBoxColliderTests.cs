/*
 * Checks that AutoResizeBoxCollider copies a UI rectangle's size to a 2D box collider and places
 * the box so that its bottom edge lies at the object's origin. Sizes are changed and a frame is
 * run before the collider is read, because the component does its work during frames. An object
 * lacking the collider gets a warning and no errors.
 */
using Kesh.Engine;
using Kesh.Shell.UI;

namespace Kesh.Shell.Tests.UI.Effects;

public sealed class AutoResizeBoxColliderTests : IDisposable
{
    private readonly EffectWorld env = new();

    public void Dispose() => env.Dispose();

    [Fact]
    public void The_collider_follows_the_rectangle_standing_on_its_bottom_edge()
    {
        var obj = new SceneObject("Panel", typeof(RectNode));
        obj.rectTransform!.sizeDelta = new Vector2(200f, 80f);
        var box = obj.AddComponent<BoxCollider2D>();
        obj.AddComponent<AutoResizeBoxCollider>();
        env.Host.RunFrame();
        Assert.Equal(new Vector2(200f, 80f), box.size);
        // The offset is half the height, 80 / 2 = 40, so the box spans y from 0 to 80. At a height
        // of 300 it spans 0 to 300, which takes in 290 but not -10.
        Assert.Equal(new Vector2(0f, 40f), box.offset);

        obj.rectTransform.sizeDelta = new Vector2(120f, 300f);
        env.Host.RunFrame();
        Assert.Equal(new Vector2(120f, 300f), box.size);
        Assert.Equal(new Vector2(0f, 150f), box.offset);
        Assert.True(box.OverlapPoint(new Vector2(0f, 290f)));
        Assert.False(box.OverlapPoint(new Vector2(0f, -10f)));
    }

    [Fact]
    public void Without_a_collider_it_says_so_and_does_nothing()
    {
        var obj = new SceneObject("Panel", typeof(RectNode));
        obj.AddComponent<AutoResizeBoxCollider>();
        env.Host.RunFrames(2);
        Assert.Contains(env.Log.Messages(LogKind.Warning), m => m.Contains("needs a UI rectangle and a box collider", StringComparison.Ordinal));
        Assert.DoesNotContain(env.Log.Entries, e => e.Kind == LogKind.Error);
    }
}
