/*
 * Finds its mesh through a cached filter and derives the world bounds from it.
 */
namespace Kesh.Engine;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its material.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? filter;

    /// <summary>
    /// A missing or destroyed filter is looked up again on each read, so one added later is found.
    /// </summary>
    public Mesh? Mesh => (filter is not null && !filter.IsDestroyed ? filter : filter = GetComponent<MeshFilter>())?.sharedMesh;

    public override Bounds bounds
    {
        get
        {
            var m = Mesh;
            return m is null || m.vertexCount == 0 ? new Bounds(transform.position, Vector3.zero) : TransformBounds(m.bounds);
        }
    }

    internal override bool HasSomethingToDraw => Mesh is { vertexCount: > 0 };
}
