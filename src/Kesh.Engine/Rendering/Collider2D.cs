namespace Kesh.Engine;

/// <summary>A flat shape in the x-y plane of its node that pointer raycasts against world objects hit.</summary>
public abstract class Collider2D : Component
{
    private static readonly List<Collider2D> active = [];

    static Collider2D() => EngineLoop.Resetting += active.Clear;

    [Serialized]
    public Vector2 offset { get; set; }

    /// <summary>Enabled colliders in the order they were enabled.</summary>
    internal static IReadOnlyList<Collider2D> Active => active;

    /// <summary>Whether a world point lies inside the shape.</summary>
    public bool OverlapPoint(Vector2 worldPoint)
    {
        var local = transform.InverseTransformPoint(new Vector3(worldPoint.x, worldPoint.y, transform.position.z));
        return ContainsLocal(new Vector2(local.x, local.y) - offset);
    }

    /// <summary>Whether a point in the node's space (offset already removed) lies inside.</summary>
    protected abstract bool ContainsLocal(Vector2 p);

    protected internal override void OnEnable() => active.Add(this);

    protected internal override void OnDisable() => active.Remove(this);
}
