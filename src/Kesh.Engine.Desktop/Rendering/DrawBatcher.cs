using Raylib_cs;

namespace Kesh.Engine.Desktop;

/// <summary>
/// Collects triangles that share a texture, a material and a clip rectangle into one draw call.
/// Anything else changing ends the batch; so does a full vertex buffer.
/// </summary>
internal sealed class DrawBatcher
{
    // The GPU batch holds 8192 quads' worth of vertices; stay a whole triangle below that.
    private const int MaxVertices = 8192 * 4 - 8;

    private readonly GpuTextures textures;
    private uint texture;
    private ShaderProgram? program;
    private Material? material;
    private int materialVersion;
    private RectInt clip;
    private int vertices;

    public DrawBatcher(GpuTextures textures) => this.textures = textures;

    /// <summary>Draw calls since <see cref="ResetCounters"/>.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Triangles since <see cref="ResetCounters"/>.</summary>
    public int Triangles { get; private set; }

    public void ResetCounters()
    {
        DrawCalls = 0;
        Triangles = 0;
    }

    /// <summary>Makes the following triangles draw with this state, ending the batch if it differs.</summary>
    public void SetState(uint textureId, ShaderProgram shader, Material mat, RectInt clipRect)
    {
        if (program is not null && textureId == texture && ReferenceEquals(shader, program) && ReferenceEquals(mat, material)
            && mat.Version == materialVersion && clipRect == clip) return;
        Flush();
        if (!ReferenceEquals(shader, program)) unsafe { Rlgl.SetShader(shader.Id, shader.Handle.Locs); }
        shader.Apply(mat, textures);
        if (clipRect != clip || program is null) Rlgl.Scissor(clipRect.x, clipRect.y, clipRect.width, clipRect.height);
        texture = textureId;
        program = shader;
        material = mat;
        materialVersion = mat.Version;
        clip = clipRect;
        // Begin first: starting a new kind of primitive resets the batch's texture.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture);
    }

    /// <summary>Makes room for a triangle; a full buffer is drawn and the batch goes on in a new one.</summary>
    public void ReserveTriangle()
    {
        if (vertices + 3 <= MaxVertices) return;
        Flush();
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture);
    }

    public void Vertex(float x, float y, float u, float v, Color32 c)
    {
        Rlgl.Color4ub(c.r, c.g, c.b, c.a);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(x, y, 0f);
        vertices++;
        if (vertices % 3 == 0) Triangles++;
    }

    /// <summary>Draws what was collected.</summary>
    public void Flush()
    {
        if (program is null) return;
        Rlgl.End();
        if (vertices > 0)
        {
            Rlgl.DrawRenderBatchActive();
            DrawCalls++;
        }
        vertices = 0;
    }

    /// <summary>Draws what was collected and forgets the state (a new target or a raw GL change follows).</summary>
    public void Break()
    {
        Flush();
        program = null;
        material = null;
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
