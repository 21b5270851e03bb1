namespace Kesh.Engine.UI;

/// <summary>
/// The mesh a graphic fills in its population hook: vertices and triangles. One helper is reused for
/// every rebuild, so filling it allocates nothing once its buffers are large enough.
/// </summary>
public sealed class VertexHelper
{
    private UIVertex[] verts = new UIVertex[64];
    private int[] indices = new int[96];

    public int currentVertCount { get; private set; }

    public int currentIndexCount { get; private set; }

    public ReadOnlySpan<UIVertex> Vertices => verts.AsSpan(0, currentVertCount);

    public ReadOnlySpan<int> Indices => indices.AsSpan(0, currentIndexCount);

    public void Clear()
    {
        currentVertCount = 0;
        currentIndexCount = 0;
    }

    public void AddVert(in UIVertex v)
    {
        if (currentVertCount == verts.Length) Array.Resize(ref verts, verts.Length * 2);
        verts[currentVertCount++] = v;
    }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) => AddVert(new UIVertex(position, color, uv0));

    public void AddTriangle(int a, int b, int c)
    {
        if (currentIndexCount + 3 > indices.Length) Array.Resize(ref indices, indices.Length * 2);
        indices[currentIndexCount++] = a;
        indices[currentIndexCount++] = b;
        indices[currentIndexCount++] = c;
    }

    /// <summary>Adds four vertices (in order round the quad) and its two triangles.</summary>
    public void AddUIVertexQuad(in UIVertex v0, in UIVertex v1, in UIVertex v2, in UIVertex v3)
    {
        int start = currentVertCount;
        AddVert(v0);
        AddVert(v1);
        AddVert(v2);
        AddVert(v3);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    public UIVertex GetVertex(int index) => verts[index];

    public void SetVertex(int index, in UIVertex v) => verts[index] = v;

    /// <summary>Direct access for mesh modifiers (effects that move or recolour vertices).</summary>
    public Span<UIVertex> VertexSpan => verts.AsSpan(0, currentVertCount);

    /// <summary>Adds quads for a list of vertices taken four at a time.</summary>
    public void AddQuads(ReadOnlySpan<UIVertex> quadVertices)
    {
        for (int i = 0; i + 3 < quadVertices.Length; i += 4)
            AddUIVertexQuad(quadVertices[i], quadVertices[i + 1], quadVertices[i + 2], quadVertices[i + 3]);
    }
}
