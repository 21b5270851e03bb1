/*
 * Maintains the scene tree and derives world placement from local values on demand. Setters store
 * a local value and call MarkChanged, which flags canvases upwards and invalidates the node and
 * its descendants; nothing is computed until a world property is read. ComputeWorld then refreshes
 * the parent chain first and combines it with the local values. World setters convert into the
 * parent's space and write through the local ones. Reparenting, replacement and destruction must
 * keep parentNode and the parent's children list in step.
 */
namespace Kesh.Engine;

/// <summary>
/// An object's place in the hierarchy: parent, ordered children and its local position, rotation
/// and scale. Every scene object has exactly one node, created with it. World values are computed
/// once after a change of the node or of a node above it, then read from the cache.
/// </summary>
public class Node : Component
{
    private readonly List<Node> children = [];
    private Node? parentNode;
    private Vector3 localPositionValue;
    private Quaternion localRotationValue = Quaternion.identity;
    private Vector3 localScaleValue = Vector3.one;
    private Matrix4x4 worldMatrix;
    private Matrix4x4 worldInverse;
    private Vector3 worldPosition;
    private Quaternion worldRotation;
    private Vector3 worldScale;
    private bool worldDirty = true;
    /// <summary>
    /// Separate from worldDirty, so the costly inverse is computed only when somebody asks for it.
    /// </summary>
    private bool inverseDirty = true;

    /// <summary>Set with the world values: a rectangle node's own rectangle needs computing again.</summary>
    private protected bool rectDirty = true;

    /// <summary>The canvas on this node's object, told about changes below it so a clean canvas can be skipped.</summary>
    internal UI.Canvas? canvasHere;

    protected internal Node() { }

    public Node? parent => parentNode;

    public int childCount => children.Count;

    public Node GetChild(int index) => children[index];

    public Node root
    {
        get
        {
            var n = this;
            while (n.parentNode is not null) n = n.parentNode;
            return n;
        }
    }

    /// <summary>Counts changes of this node's transform or rectangle; a parent's change counts too.</summary>
    public int Version { get; private set; }

    public virtual Vector3 localPosition
    {
        get => localPositionValue;
        set { localPositionValue = value; MarkChanged(); }
    }

    public Quaternion localRotation
    {
        get => localRotationValue;
        set { localRotationValue = value; MarkChanged(); }
    }

    public Vector3 localScale
    {
        get => localScaleValue;
        set { localScaleValue = value; MarkChanged(); }
    }

    public Vector3 localEulerAngles
    {
        // Derived from the quaternion, so the angles may differ from those set while the rotation
        // is the same: (100, 0, 0) reads back as about (80, 180, 180).
        get => localRotationValue.eulerAngles;
        set => localRotation = Quaternion.Euler(value);
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (worldDirty) ComputeWorld();
            return worldMatrix;
        }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            // Must run before the test below, because ComputeWorld is what marks the inverse
            // stale.
            if (worldDirty) ComputeWorld();
            if (inverseDirty)
            {
                worldInverse = worldMatrix.inverse;
                inverseDirty = false;
            }
            return worldInverse;
        }
    }

    public Vector3 position
    {
        get
        {
            if (worldDirty) ComputeWorld();
            return worldPosition;
        }
        // Under an unrotated parent at (10, 0, 0) with scale 2, a world x of 14 becomes a local x
        // of 2.
        set => localPosition = parentNode is null ? value : parentNode.worldToLocalMatrix.MultiplyPoint3x4(value);
    }

    public Quaternion rotation
    {
        get
        {
            if (worldDirty) ComputeWorld();
            return worldRotation;
        }
        // Solves parent * local = value for the local rotation.
        set => localRotation = parentNode is null ? value : Quaternion.Inverse(parentNode.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Quaternion.Euler(value);
    }

    /// <summary>
    /// Multiplies scales axis by axis up the tree and ignores rotation, so it is only approximate
    /// for a rotated node below an unevenly scaled one.
    /// </summary>
    public Vector3 lossyScale
    {
        get
        {
            if (worldDirty) ComputeWorld();
            return worldScale;
        }
    }

    private void ComputeWorld()
    {
        // Reads the virtual property, not the field, so a subclass that overrides localPosition is
        // respected.
        var local = localPosition;
        var matrix = Matrix4x4.TRS(local, localRotationValue, localScaleValue);
        if (parentNode is null)
        {
            worldMatrix = matrix;
            worldPosition = local;
            worldRotation = localRotationValue;
            worldScale = localScaleValue;
        }
        else
        {
            // This read brings the parent up to date, which is why its worldRotation and
            // worldScale fields can be used directly below.
            var parentMatrix = parentNode.localToWorldMatrix;
            worldMatrix = parentMatrix * matrix;
            worldPosition = parentMatrix.MultiplyPoint3x4(local);
            worldRotation = parentNode.worldRotation * localRotationValue;
            worldScale = Vector3.Scale(parentNode.worldScale, localScaleValue);
        }
        worldDirty = false;
        inverseDirty = true;
    }

    public Vector3 TransformPoint(Vector3 p) => localToWorldMatrix.MultiplyPoint3x4(p);
    public Vector3 InverseTransformPoint(Vector3 p) => worldToLocalMatrix.MultiplyPoint3x4(p);
    public Vector3 TransformDirection(Vector3 d) => rotation * d;

    public void SetParent(Node? newParent) => SetParent(newParent, true);

    /// <summary>Moves the node under another parent (none: the top level), keeping its world placement when asked.</summary>
    public void SetParent(Node? newParent, bool worldPositionStays)
    {
        if (ReferenceEquals(newParent, parentNode)) return;
        // A cycle would make the upward loops and the recursive invalidation run without end.
        if (newParent is not null && (ReferenceEquals(newParent, this) || newParent.IsChildOf(this)))
            throw new InvalidOperationException($"Cannot make {name} a child of its own descendant {newParent.name}.");
        Vector3 worldPos = default;
        Quaternion worldRot = default;
        Vector3 worldScale = default;
        if (worldPositionStays)
        {
            // World values must be read before the links change, or they would be computed against
            // the new parent.
            worldPos = position;
            worldRot = rotation;
            worldScale = lossyScale;
        }
        var sceneBefore = gameObject.scene;
        if (parentNode is null) Scenes.DetachRoot(gameObject);
        else
        {
            // The old canvases are told now, since after the relink MarkChanged climbs only the
            // new branch.
            parentNode.MarkCanvasesDirty();
            parentNode.children.Remove(this);
        }
        parentNode = newParent;
        if (newParent is null)
        {
            gameObject.rootScene = sceneBefore;
            Scenes.AttachRoot(gameObject);
        }
        else newParent.children.Add(this);
        if (worldPositionStays)
        {
            // These conversions run after the relink because they work against the new parent. The
            // scale is written straight to its field; the position setter after it marks the
            // change.
            rotation = worldRot;
            var ps = newParent?.lossyScale ?? Vector3.one;
            localScaleValue = new Vector3(Div(worldScale.x, ps.x), Div(worldScale.y, ps.y), Div(worldScale.z, ps.z));
            position = worldPos;
        }
        // Needed when world placement is not kept, as no setter has run then.
        MarkChanged();
        gameObject.RefreshActiveInHierarchy();
    }

    /// <summary>
    /// A world scale of 6 under a parent scale of 2 gives 3; under a zero scale no factor can
    /// restore it, so the world value is kept.
    /// </summary>
    private static float Div(float a, float b) => b == 0f ? a : a / b;

    /// <summary>
    /// A node counts as a child of itself.
    /// </summary>
    public bool IsChildOf(Node other)
    {
        for (var n = this; n is not null; n = n.parentNode)
            if (ReferenceEquals(n, other)) return true;
        return false;
    }

    public int GetSiblingIndex() => parentNode is null ? Scenes.RootIndex(gameObject) : parentNode.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        // The order of top-level nodes is not changed here; the call does nothing for them.
        if (parentNode is null) return;
        var list = parentNode.children;
        list.Remove(this);
        // The clamp uses the list without this node, so the upper limit means the end: moving A to
        // 2 in A, B, C gives B, C, A.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        parentNode.MarkChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>The descendant at a slash-separated path of child names ("bottom/bar/Text"), inactive ones included.</summary>
    public Node? Find(string path)
    {
        var current = this;
        // Empty segments are dropped, so an empty path returns this node. Among children of the
        // same name the first wins, with no backtracking.
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Node? next = null;
            foreach (var child in current.children)
                if (child.gameObject.name == part) { next = child; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>
    /// Puts this node in the old one's place, at the same sibling position and with its children,
    /// local values and canvas.
    /// </summary>
    internal void TakeOver(Node old)
    {
        parentNode = old.parentNode;
        if (parentNode is not null)
        {
            int i = parentNode.children.IndexOf(old);
            parentNode.children[i] = this;
        }
        children.AddRange(old.children);
        foreach (var c in children) c.parentNode = this;
        old.children.Clear();
        localPositionValue = old.localPositionValue;
        localRotationValue = old.localRotationValue;
        localScaleValue = old.localScaleValue;
        canvasHere = old.canvasHere;
        // The adopted descendants still cache world values from the old node and have to be
        // invalidated.
        MarkChanged();
    }

    internal void DetachForDestroy()
    {
        if (parentNode is not null)
        {
            // Must come before the link is cut, because the walk climbs through parentNode.
            parentNode.MarkCanvasesDirty();
            parentNode.children.Remove(this);
        }
        parentNode = null;
    }

    /// <summary>Marks this node and its descendants as changed so that dependants rebuild.</summary>
    protected void MarkChanged()
    {
        // Starts at the parent because Invalidate covers this node's own canvas.
        parentNode?.MarkCanvasesDirty();
        Invalidate();
    }

    private void Invalidate()
    {
        Version++;
        // The inverse flag needs no change here, since ComputeWorld sets it before the inverse is
        // next read.
        worldDirty = true;
        rectDirty = true;
        canvasHere?.MarkLayoutDirty();
        // Goes down even through nodes that are already dirty, so that their Version counts this
        // change too.
        for (int i = 0; i < children.Count; i++) children[i].Invalidate();
    }

    /// <summary>Tells the canvases on this node and above it that something below them changed.</summary>
    internal void MarkCanvasesDirty()
    {
        for (var n = this; n is not null; n = n.parentNode) n.canvasHere?.MarkLayoutDirty();
    }
}
