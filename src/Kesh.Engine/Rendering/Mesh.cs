/*
 * Stores a mesh as one array per vertex attribute plus an index list, all tied together by the
 * vertex count. Set the vertices first: the other setters check their input against the vertex
 * count of that moment and throw when it does not fit. Every change raises the version, and bounds
 * are computed when vertices are set, not when they are read. The array properties copy both ways,
 * while the spans look straight into the stored arrays.
 */
namespace Kesh.Engine;

/// <summary>
/// Triangles in local space: positions, texture coordinates, normals and colours per vertex, and
/// indices three per triangle. Arrays given to the setters are copied; <see cref="Version"/> counts
/// changes so that renderers upload again.
/// </summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] verticesValue = [];
    private Vector2[] uvValue = [];
    private Vector3[] normalsValue = [];
    private Color32[] colorsValue = [];
    private int[] trianglesValue = [];
    private Bounds boundsValue;

    public Mesh(string name = "Mesh") : base(name) { }

    public int Version { get; private set; }

    public int vertexCount => verticesValue.Length;

    public Vector3[] vertices
    {
        get => (Vector3[])verticesValue.Clone();
        set
        {
            verticesValue = (Vector3[])value.Clone();
            // Also raises Version, so this setter does not do it itself.
            RecalculateBounds();
        }
    }

    public Vector2[] uv
    {
        get => (Vector2[])uvValue.Clone();
        set { CheckLength(value.Length, nameof(uv)); uvValue = (Vector2[])value.Clone(); Version++; }
    }

    public Vector3[] normals
    {
        get => (Vector3[])normalsValue.Clone();
        set { CheckLength(value.Length, nameof(normals)); normalsValue = (Vector3[])value.Clone(); Version++; }
    }

    public Color32[] colors32
    {
        get => (Color32[])colorsValue.Clone();
        set { CheckLength(value.Length, nameof(colors32)); colorsValue = (Color32[])value.Clone(); Version++; }
    }

    /// <summary>Three indices per triangle, each naming a vertex.</summary>
    public int[] triangles
    {
        get => (int[])trianglesValue.Clone();
        set
        {
            // An empty array passes and leaves the mesh without triangles; 7 indices throw.
            if (value.Length % 3 != 0) throw new ArgumentException($"Triangles need three indices each; got {value.Length}.", nameof(value));
            foreach (int i in value)
            {
                // With 4 vertices only 0 to 3 pass. The whole array is checked before anything is
                // stored, so a rejected one leaves the old triangles and Version as they were.
                if (i < 0 || i >= verticesValue.Length) throw new ArgumentOutOfRangeException(nameof(value), i, $"A triangle names vertex {i} of {verticesValue.Length}.");
            }
            trianglesValue = (int[])value.Clone();
            Version++;
        }
    }

    /// <summary>Read-only views for renderers, without copies.</summary>
    public ReadOnlySpan<Vector3> VertexSpan => verticesValue;
    public ReadOnlySpan<Vector2> UvSpan => uvValue;
    public ReadOnlySpan<Vector3> NormalSpan => normalsValue;
    public ReadOnlySpan<Color32> ColorSpan => colorsValue;
    public ReadOnlySpan<int> TriangleSpan => trianglesValue;

    public Bounds bounds => boundsValue;

    /// <summary>Changes one vertex's texture coordinate in place (tile meshes do this per tile).</summary>
    public void SetUv(int index, Vector2 value)
    {
        // Writes to the stored array without a copy; an index outside it throws before Version
        // changes.
        uvValue[index] = value;
        Version++;
    }

    public void Clear()
    {
        verticesValue = [];
        uvValue = [];
        normalsValue = [];
        colorsValue = [];
        trianglesValue = [];
        boundsValue = default;
        Version++;
    }

    public void RecalculateBounds()
    {
        if (verticesValue.Length == 0) boundsValue = default;
        else
        {
            // Starting from a real vertex keeps the origin out of the box: x values 2 and 6 give
            // centre 4 and size 4.
            var lo = verticesValue[0];
            var hi = lo;
            foreach (var v in verticesValue) { lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v); }
            boundsValue = new Bounds((lo + hi) * 0.5f, hi - lo);
        }
        Version++;
    }

    private void CheckLength(int length, string what)
    {
        // Length zero is allowed at any vertex count, so an attribute can be left out or removed.
        if (length != 0 && length != verticesValue.Length)
            throw new ArgumentException($"The mesh has {verticesValue.Length} vertices; {what} has {length} entries.", what);
    }

    private protected override void DestroyNow() => IsDestroyed = true;
}
