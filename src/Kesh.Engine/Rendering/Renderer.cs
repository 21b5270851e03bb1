namespace Kesh.Engine;

/// <summary>
/// Something a camera draws in the world. Cameras draw renderers by sorting layer, then sorting
/// order, then from far to near. <see cref="isVisible"/> tells whether any camera saw it at the last
/// layout pass.
/// </summary>
public abstract class Renderer : Component
{
    internal int registryOrder;
    internal int registrySlot = -1;
    internal bool visibleNow;
    private bool visibleCommitted;

    [Serialized]
    public Material? sharedMaterial { get; set; }

    /// <summary>The material; the shared one, since materials are not copied per renderer here.</summary>
    public Material? material
    {
        get => sharedMaterial;
        set => sharedMaterial = value;
    }

    [Serialized]
    public int sortingOrder { get; set; }

    /// <summary>Position of the renderer's sorting layer; lower layers draw first.</summary>
    [Serialized]
    public int sortingLayerOrder { get; set; }

    public bool isVisible => visibleCommitted;

    /// <summary>Raised when the renderer comes into or goes out of every camera's view.</summary>
    public event Action<Renderer, bool>? VisibilityChanged;

    /// <summary>The world-space box around what is drawn.</summary>
    public abstract Bounds bounds { get; }

    internal abstract bool HasSomethingToDraw { get; }

    internal void CommitVisibility()
    {
        if (visibleNow == visibleCommitted) return;
        visibleCommitted = visibleNow;
        VisibilityChanged?.Invoke(this, visibleCommitted);
    }

    protected internal override void OnEnable() => CameraRegistry.Add(this);

    protected internal override void OnDisable()
    {
        CameraRegistry.Remove(this);
        visibleNow = false;
        CommitVisibility();
    }

    /// <summary>The world box of a local box under this renderer's node.</summary>
    protected Bounds TransformBounds(Bounds local)
    {
        var m = transform.localToWorldMatrix;
        var min = local.min;
        var max = local.max;
        var lo = new Vector3(float.MaxValue, float.MaxValue, float.MaxValue);
        var hi = new Vector3(float.MinValue, float.MinValue, float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var p = m.MultiplyPoint3x4(new Vector3((i & 1) == 0 ? min.x : max.x, (i & 2) == 0 ? min.y : max.y, (i & 4) == 0 ? min.z : max.z));
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
        }
        return new Bounds((lo + hi) * 0.5f, hi - lo);
    }
}
