/*
 * Checks how a RectNode works out its rectangle and position from anchors, pivot, offsets and its
 * parent's size. Make builds the nodes, the layout tests set parent and child properties, and the
 * expected numbers follow from the parent's rectangle being centred on its pivot. The last test
 * covers swapping a plain node for a RectNode inside an existing tree. A HeadlessHost is created
 * before a test body runs and disposed after it.
 */
using Kesh.Engine;

namespace Kesh.Engine.Tests.Core;

public sealed class RectNodeTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Naming RectNode in the constructor gives the object that node type from the start, so
    /// rectTransform is not null. Passing false to SetParent keeps the local values instead of
    /// preserving the world position.
    /// </summary>
    private static RectNode Make(string name, RectNode? parent)
    {
        var node = new SceneObject(name, typeof(RectNode)).rectTransform!;
        if (parent is not null) node.SetParent(parent, false);
        return node;
    }

    [Fact]
    public void Stretched_anchors_with_zero_offsets_cover_the_parent()
    {
        var parent = Make("parent", null);
        parent.sizeDelta = new Vector2(1280, 720);
        var child = Make("child", parent);
        child.anchorMin = Vector2.zero;
        child.anchorMax = Vector2.one;
        child.offsetMin = Vector2.zero;
        child.offsetMax = Vector2.zero;
        // A rectangle is given relative to its own pivot. With the pivot in the middle, a width of
        // 1280 starts at -640 and a height of 720 at -360.
        Assert.Equal(new Rect(-640, -360, 1280, 720), child.rect);
        Assert.Equal(Vector3.zero, child.localPosition);
        // Only the parent is changed here, so the child's rectangle has to be worked out again
        // from its anchors.
        parent.sizeDelta = new Vector2(800, 600);
        Assert.Equal(new Rect(-400, -300, 800, 600), child.rect);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 50f, 20f, -400f, -300f)]   // bottom-left anchor, pivot at its corner
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 50f, 20f, 400f, 300f)]     // top-right anchor, pivot at its corner
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 50f, 20f, 0f, 0f)]
    public void Anchored_position_is_measured_from_the_anchor(float minX, float minY, float maxX, float maxY, float px, float py, float w, float h, float x, float y)
    {
        var parent = Make("parent", null);
        parent.sizeDelta = new Vector2(800, 600);
        var child = Make("child", parent);
        child.anchorMin = new Vector2(minX, minY);
        child.anchorMax = new Vector2(maxX, maxY);
        child.pivot = new Vector2(px, py);
        child.sizeDelta = new Vector2(w, h);
        child.anchoredPosition = Vector2.zero;
        // The local position counts from the parent's pivot, not from the anchor. In an 800 by 600
        // parent the bottom-left anchor lies at (-400, -300), so an anchored position of zero
        // gives that point.
        Assert.Equal(new Vector3(x, y, 0), child.localPosition);
        // Both anchors coincide in these cases, so nothing is stretched and sizeDelta is the size
        // itself.
        Assert.Equal(new Vector2(w, h), child.rect.size);
    }

    [Fact]
    public void Offsets_inset_a_stretched_child_and_corners_follow()
    {
        var parent = Make("parent", null);
        parent.sizeDelta = new Vector2(200, 100);
        var child = Make("child", parent);
        child.anchorMin = Vector2.zero;
        child.anchorMax = Vector2.one;
        child.offsetMin = new Vector2(10, 5);
        // Offsets are measured from the matching anchor corner, so negative maximum values pull
        // inwards. The width is 200 - 10 - 20 = 170 and the height 100 - 5 - 15 = 80.
        child.offsetMax = new Vector2(-20, -15);
        Assert.Equal(new Vector2(170, 80), child.rect.size);
        Span<Vector3> corners = stackalloc Vector3[4];
        child.GetWorldCorners(corners);
        // Corner 0 is bottom-left, (-100 + 10, -50 + 5), and corner 2 is top-right, (100 - 20, 50
        // - 15).
        Assert.Equal(new Vector3(-90, -45, 0), corners[0]);
        Assert.Equal(new Vector3(80, 35, 0), corners[2]);
    }

    [Fact]
    public void A_node_becomes_a_rectangle_node_keeping_its_place()
    {
        var parent = new SceneObject("p");
        var obj = new SceneObject("o");
        obj.transform.SetParent(parent.transform);
        var child = new SceneObject("c");
        child.transform.SetParent(obj.transform);
        // Adding a RectNode replaces the object's node, so the links from the parent and from the
        // child must both be moved to the new one.
        var rect = obj.AddComponent<RectNode>();
        Assert.Same(rect, obj.transform);
        Assert.Same(parent.transform, rect.parent);
        Assert.Same(rect, child.transform.parent);
        Assert.Same(rect, parent.transform.GetChild(0));
    }
}
