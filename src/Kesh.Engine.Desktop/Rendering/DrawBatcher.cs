using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kesh.Engine.Desktop;

/// <summary>
/// Collects triangles that share a texture, a material and a clip rectangle into one draw call.
/// Vertices are written into a managed buffer and sent to the GPU once per batch; a change of any
/// of the three, or a full buffer, ends the batch.
/// </summary>
internal sealed unsafe class DrawBatcher : IDisposable
{
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    private struct GpuVertex
    {
        public float x, y, u, v;
        public Color32 color;
    }

    private const int MaxVertices = 3 * 20000;
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;
    // Where the shader loader binds the vertex inputs.
    private const uint PositionAttribute = 0, TexCoordAttribute = 1, ColorAttribute = 3;

    private readonly GpuTextures textures;
    private readonly GpuVertex[] buffer = new GpuVertex[MaxVertices];
    private readonly uint vao;
    private readonly uint vbo;
    private uint texture;
    private ShaderProgram? program;
    private Material? material;
    private int materialVersion;
    private RectInt clip;
    private int count;
    private System.Numerics.Matrix4x4 projection;

    public DrawBatcher(GpuTextures textures)
    {
        this.textures = textures;
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        vbo = Rlgl.LoadVertexBuffer(null, MaxVertices * sizeof(GpuVertex), true);
        int stride = sizeof(GpuVertex);
        Rlgl.SetVertexAttribute(PositionAttribute, 2, GlFloat, false, stride, 0);
        Rlgl.EnableVertexAttribute(PositionAttribute);
        Rlgl.SetVertexAttribute(TexCoordAttribute, 2, GlFloat, false, stride, 8);
        Rlgl.EnableVertexAttribute(TexCoordAttribute);
        Rlgl.SetVertexAttribute(ColorAttribute, 4, GlUnsignedByte, true, stride, 16);
        Rlgl.EnableVertexAttribute(ColorAttribute);
        Rlgl.DisableVertexArray();
    }

    /// <summary>Draw calls since <see cref="ResetCounters"/>.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Triangles since <see cref="ResetCounters"/>.</summary>
    public int Triangles { get; private set; }

    public void ResetCounters()
    {
        DrawCalls = 0;
        Triangles = 0;
    }

    /// <summary>The target's pixel projection, y up, origin at the bottom left.</summary>
    public void SetTargetSize(int width, int height)
    {
        Break();
        projection = Raymath.MatrixOrtho(0, width, 0, height, -1, 1);
    }

    /// <summary>Makes the following triangles draw with this state, ending the batch if it differs.</summary>
    public void SetState(uint textureId, ShaderProgram shader, Material mat, RectInt clipRect)
    {
        if (program is not null && textureId == texture && ReferenceEquals(shader, program) && ReferenceEquals(mat, material)
            && mat.Version == materialVersion && clipRect == clip) return;
        Flush();
        texture = textureId;
        program = shader;
        material = mat;
        materialVersion = mat.Version;
        clip = clipRect;
    }

    /// <summary>Makes room for <paramref name="vertices"/> more (whole triangles); a full buffer is drawn first.</summary>
    public void Reserve(int vertices)
    {
        if (count + vertices > MaxVertices) Flush();
    }

    public void Vertex(float x, float y, float u, float v, Color32 c)
    {
        ref var gv = ref buffer[count++];
        gv.x = x;
        gv.y = y;
        gv.u = u;
        gv.v = v;
        gv.color = c;
    }

    /// <summary>Draws what was collected.</summary>
    public void Flush()
    {
        if (count == 0 || program is null) return;
        var p = program;
        Rlgl.EnableShader(p.Id);
        p.Apply(material!);
        int* locs = p.Handle.Locs;
        int mvp = locs[(int)ShaderLocationIndex.MatrixMvp];
        if (mvp >= 0) Rlgl.SetUniformMatrix(mvp, projection);
        int sampler = locs[(int)ShaderLocationIndex.MapAlbedo];
        int unit = 0;
        if (sampler >= 0) Rlgl.SetUniform(sampler, &unit, (int)ShaderUniformDataType.Int, 1);
        p.BindExtraTextures(textures);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture);
        Rlgl.Scissor(clip.x, clip.y, clip.width, clip.height);
        Rlgl.EnableVertexArray(vao);
        fixed (GpuVertex* data = buffer) Rlgl.UpdateVertexBuffer(vbo, data, count * sizeof(GpuVertex), 0);
        Rlgl.DrawVertexArray(0, count);
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        DrawCalls++;
        Triangles += count / 3;
        count = 0;
    }

    /// <summary>Draws what was collected and forgets the state (a new target or a clear follows).</summary>
    public void Break()
    {
        Flush();
        program = null;
        material = null;
    }

    public void Dispose()
    {
        Rlgl.UnloadVertexBuffer(vbo);
        Rlgl.UnloadVertexArray(vao);
    }
}

/// <summary>A rectangle of whole pixels, origin at the bottom left like the GL framebuffer.</summary>
internal readonly record struct RectInt(int x, int y, int width, int height)
{
    public static RectInt FromRect(Rect r)
    {
        int x0 = (int)MathF.Floor(r.xMin), y0 = (int)MathF.Floor(r.yMin);
        int x1 = (int)MathF.Ceiling(r.xMax), y1 = (int)MathF.Ceiling(r.yMax);
        return new RectInt(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public RectInt Intersect(RectInt o)
    {
        int x0 = Math.Max(x, o.x), y0 = Math.Max(y, o.y);
        int x1 = Math.Min(x + width, o.x + o.width), y1 = Math.Min(y + height, o.y + o.height);
        return new RectInt(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public bool IsEmpty => width <= 0 || height <= 0;
}
