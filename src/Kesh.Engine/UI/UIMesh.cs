namespace Kesh.Engine.UI;

/// <summary>A graphic's built mesh: vertices in the graphic's local space and triangle indices.
/// Buffers are kept between rebuilds.</summary>
public sealed class UIMesh
{
    private UIVertex[] verts = [];
    private int[] indices = [];

    public int vertexCount { get; private set; }

    public int indexCount { get; private set; }

    /// <summary>Counts rebuilds, so a renderer can tell when to upload the mesh again.</summary>
    public int Version { get; private set; }

    public ReadOnlySpan<UIVertex> Vertices => verts.AsSpan(0, vertexCount);

    public ReadOnlySpan<int> Indices => indices.AsSpan(0, indexCount);

    internal void CopyFrom(VertexHelper vh)
    {
        int nv = vh.currentVertCount, ni = vh.currentIndexCount;
        if (verts.Length < nv) verts = new UIVertex[Math.Max(nv, verts.Length * 2)];
        if (indices.Length < ni) indices = new int[Math.Max(ni, indices.Length * 2)];
        vh.Vertices.CopyTo(verts);
        vh.Indices.CopyTo(indices);
        vertexCount = nv;
        indexCount = ni;
        Version++;
    }

    internal void Clear()
    {
        vertexCount = 0;
        indexCount = 0;
        Version++;
    }
}
