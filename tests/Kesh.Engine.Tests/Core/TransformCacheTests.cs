/*
 * Checks that cached world matrices, positions and rotations stay correct when a node or one of
 * its ancestors changes. The constructor builds a small tree and reads its world values to fill
 * the caches; a test then makes one change and compares the nodes with values computed afresh by
 * Reference and ReferenceRotation. Later tests apply the same idea to replacing a node and to
 * rectangles that depend on their parents' rectangles. The order matters: without a read before
 * the change, a stale cache could not be noticed.
 */
using Kesh.Engine;

namespace Kesh.Engine.Tests.Core;

/// <summary>
/// World values are cached per node; after every kind of change each node of a small tree must
/// report what an uncached walk up its parents computes from the local values.
/// </summary>
public sealed class TransformCacheTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Node grand;
    private readonly Node parent;
    private readonly Node child;
    private readonly Node other;

    /// <summary>
    /// Builds the chain grand, parent, child, with other as a separate root. The quarter turn on
    /// parent and the scale of 2 on other make a wrong order of multiplication or a missed parent
    /// visible in the results.
    /// </summary>
    public TransformCacheTests()
    {
        grand = new SceneObject("grand").transform;
        parent = new SceneObject("parent").transform;
        child = new SceneObject("child").transform;
        other = new SceneObject("other").transform;
        parent.SetParent(grand, false);
        child.SetParent(parent, false);
        grand.localPosition = new Vector3(1f, 2f, 3f);
        parent.localPosition = new Vector3(0f, 5f, 0f);
        parent.localEulerAngles = new Vector3(0f, 0f, 90f);
        child.localPosition = new Vector3(2f, 0f, 1f);
        other.localPosition = new Vector3(-10f, 0f, 0f);
        other.localScale = new Vector3(2f, 2f, 2f);
        ReadAll();
    }

    public void Dispose() => host.Dispose();

    private Node[] All => [grand, parent, child, other];

    // Reading fills every cache, so a later change has to invalidate it to be seen.
    private void ReadAll()
    {
        // The discards are there for the property reads themselves, which are what fill the
        // caches.
        foreach (var n in All) _ = (n.position, n.rotation, n.lossyScale, n.worldToLocalMatrix);
    }

    /// <summary>
    /// Multiplies the local matrices from the root down, with the parent's on the left so that the
    /// node's own transform is applied to a point first. It reads only local values and parent
    /// links, so a stale world cache cannot affect it.
    /// </summary>
    private static Matrix4x4 Reference(Node n)
    {
        var local = Matrix4x4.TRS(n.localPosition, n.localRotation, n.localScale);
        return n.parent is null ? local : Reference(n.parent) * local;
    }

    /// <summary>
    /// The same walk for rotations alone, again with the parent's on the left.
    /// </summary>
    private static Quaternion ReferenceRotation(Node n) => n.parent is null ? n.localRotation : ReferenceRotation(n.parent) * n.localRotation;

    private void AssertMatchesReference(string change)
    {
        foreach (var n in All)
        {
            var m = Reference(n);
            var at = $"{n.name} after {change}";
            Assert.True(m.Equals(n.localToWorldMatrix), at);
            // The last column of the matrix holds the translation, which is the node's world
            // position.
            Assert.True(new Vector3(m.m03, m.m13, m.m23) == n.position, at);
            Assert.True(ReferenceRotation(n) == n.rotation, at);
            // Sends (1, 1, 1) to world space and back. A stale inverse would not match the current
            // matrix, and the point would not return.
            Assert.True(new Vector3(1f, 1f, 1f) == n.worldToLocalMatrix.MultiplyPoint3x4(n.localToWorldMatrix.MultiplyPoint3x4(Vector3.one)), at);
        }
    }

    /// <summary>
    /// These names select the cases of the switch below. A name without a case would leave the tree
    /// as it was and fail the check that the child has moved.
    /// </summary>
    public static TheoryData<string> Changes => new(
        "grand moves", "grand turns", "grand scales", "parent moves", "child moves",
        "child to other keeping world", "child to other in place", "parent to top", "grand under other",
        "world position of child", "sibling order");

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_change_reaches_the_nodes_below_it(string change)
    {
        // The child starts at (1, 9, 4): parent's turn takes (2, 0, 1) to (0, 2, 1), then (0, 5,
        // 0) and (1, 2, 3) are added.
        var before = child.position;
        switch (change)
        {
            case "grand moves": grand.localPosition = new Vector3(-4f, 0f, 7f); break;
            case "grand turns": grand.localRotation = Quaternion.Euler(0f, 30f, 45f); break;
            case "grand scales": grand.localScale = new Vector3(3f, 1f, 0.5f); break;
            case "parent moves": parent.localPosition = new Vector3(9f, 9f, 9f); break;
            case "child moves": child.localPosition = new Vector3(0f, 0f, -1f); break;
            // The child's local values are rewritten so that it stays where it is in the world,
            // even under a parent with scale 2.
            case "child to other keeping world": child.SetParent(other, true); break;
            // The local values stay and the world position changes: (-10, 0, 0) plus twice (2, 0,
            // 1) is (-6, 0, 2).
            case "child to other in place": child.SetParent(other, false); break;
            case "parent to top": parent.SetParent(null, false); break;
            case "grand under other": grand.SetParent(other, false); break;
            // Setting a world position has to be converted into a local one through the parents,
            // and the caches must then agree with it.
            case "world position of child": child.position = new Vector3(100f, 50f, 0f); break;
            case "sibling order":
                new SceneObject("sibling").transform.SetParent(parent, false);
                child.SetAsLastSibling();
                break;
        }
        AssertMatchesReference(change);
        // These two changes leave the child where it was in the world; the others must move it,
        // which proves that the change had an effect.
        if (change is "child to other keeping world" or "sibling order") Assert.True(before == child.position);
        else Assert.False(before == child.position, change);

        // A second change after the caches were read again is seen as well.
        ReadAll();
        // Both roots of the starting tree are moved, because the case above may have put the child
        // under either of them.
        grand.localPosition += new Vector3(0.5f, 0f, 0f);
        other.localPosition += new Vector3(0f, 0.5f, 0f);
        AssertMatchesReference(change + " and a second move");
    }

    [Fact]
    public void Giving_an_object_a_rectangle_node_keeps_its_children_in_step()
    {
        // Fills the child's cache while its parent is still the plain node, so the swap happens
        // with a cached value in place.
        _ = child.position;
        var rect = parent.gameObject.AddComponent<RectNode>();
        Assert.Same(rect, child.parent);
        // The move goes through the new node, since the parent field still refers to the one that
        // was replaced.
        rect.localPosition = new Vector3(0f, -5f, 0f);
        Assert.True(Reference(child).Equals(child.localToWorldMatrix));
    }

    [Fact]
    public void Rectangles_follow_their_parents_rectangles_down_the_tree()
    {
        var top = new SceneObject("top", typeof(RectNode)).rectTransform!;
        top.sizeDelta = new Vector2(200f, 100f);
        var mid = new SceneObject("mid", typeof(RectNode)).rectTransform!;
        mid.SetParent(top, false);
        mid.anchorMin = Vector2.zero;
        mid.anchorMax = Vector2.one;
        // With stretched anchors sizeDelta is added to the parent's size: 200 - 20 = 180 and 100 -
        // 20 = 80.
        mid.sizeDelta = new Vector2(-20f, -20f);
        var leaf = new SceneObject("leaf", typeof(RectNode)).rectTransform!;
        leaf.SetParent(mid, false);
        leaf.anchorMin = leaf.anchorMax = new Vector2(1f, 1f);
        leaf.sizeDelta = new Vector2(10f, 10f);
        Span<Vector3> corners = stackalloc Vector3[4];
        leaf.GetWorldCorners(corners);
        // The leaf's anchor is mid's top-right corner at (90, 40). Half of its size of 10 is added
        // to reach its own corner at (95, 45).
        Assert.Equal(new Vector3(95f, 45f, 0f), corners[2]);
        Assert.Equal(new Rect(-90f, -40f, 180f, 80f), mid.rect);

        // The top's size changes the middle's rectangle and with it where the leaf's anchors are.
        top.sizeDelta = new Vector2(400f, 300f);
        Assert.Equal(new Rect(-190f, -140f, 380f, 280f), mid.rect);
        leaf.GetWorldCorners(corners);
        Assert.Equal(new Vector3(195f, 145f, 0f), corners[2]);
        Assert.Equal(new Vector3(190f, 140f, 0f), leaf.position);

        // The lower offsets stay at 10, so mid now ends at 200 - 50 = 150 and 150 - 10 = 140, and
        // the leaf's anchor moves there.
        mid.offsetMax = new Vector2(-50f, -10f);
        Assert.Equal(new Vector3(150f, 140f, 0f), leaf.position);
        // Axis 0 is the width. Mid keeps its offsets of 10 and -50, so its width becomes 100 - 10
        // - 50 = 40 while its height stays 280.
        top.SetSizeWithCurrentAnchors(0, 100f);
        Assert.Equal(new Rect(-20f, -140f, 40f, 280f), mid.rect);

        // Moved under a new parent, the leaf measures itself against that parent's rectangle.
        var wide = new SceneObject("wide", typeof(RectNode)).rectTransform!;
        wide.sizeDelta = new Vector2(1000f, 20f);
        leaf.SetParent(wide, false);
        Assert.Equal(new Vector3(500f, 10f, 0f), leaf.position);
        // With the pivot at its lower-left corner, wide reaches from 0 to 1000 and from 0 to 20.
        // Its top-right corner, and the leaf with it, moves from (500, 10) to (1000, 20) although
        // the size is the same.
        wide.pivot = new Vector2(0f, 0f);
        Assert.Equal(new Vector3(1000f, 20f, 0f), leaf.position);
    }
}
