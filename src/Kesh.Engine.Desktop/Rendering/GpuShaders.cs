using Raylib_cs;
using EngineShader = Kesh.Engine.Shader;

namespace Kesh.Engine.Desktop;

/// <summary>
/// Compiles engine shaders for the GPU. The built-in "Sprites/Default" and "UI/Default" (and any
/// shader without source) draw the texture times the vertex colour times the material's
/// <c>_Color</c>. Shader assets bring GLSL 330 source: the vertex inputs are
/// <c>vertexPosition</c>, <c>vertexTexCoord</c> and <c>vertexColor</c>, the matrix is <c>mvp</c>, the
/// main texture is <c>texture0</c> (or <c>_MainTex</c>), and every other uniform takes the material
/// property of the same name (float, int, colour as vec4, texture). A shader without a vertex part
/// uses the built-in one; a shader that does not compile is reported once and drawn as the default.
/// </summary>
internal sealed class GpuShaders : IDisposable
{
    public const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * fragColor * _Color;
        }
        """;

    private readonly Dictionary<EngineShader, ShaderProgram> programs = new(ReferenceEqualityComparer.Instance);
    private ShaderProgram? builtIn;

    /// <summary>The program of the built-in sprite and UI shaders.</summary>
    public ShaderProgram Default => builtIn ??= new ShaderProgram(Raylib.LoadShaderFromMemory(VertexSource, FragmentSource));

    public ShaderProgram Get(EngineShader shader)
    {
        if (shader.fragmentSource is null && shader.vertexSource is null) return Default;
        if (programs.TryGetValue(shader, out var p)) return p;
        p = Compile(shader);
        programs.Add(shader, p);
        return p;
    }

    private unsafe ShaderProgram Compile(EngineShader shader)
    {
        var rl = Raylib.LoadShaderFromMemory(shader.vertexSource ?? VertexSource, shader.fragmentSource ?? FragmentSource);
        if (rl.Id == 0 || rl.Id == Rlgl.GetShaderIdDefault())
        {
            EngineLog.Error($"Shader '{shader.name}' did not compile; drawing with the default shader.");
            return Default;
        }
        // Shaders may call their main texture _MainTex; the batch binds unit 0 through this slot.
        if (rl.Locs[(int)ShaderLocationIndex.MapAlbedo] < 0)
            rl.Locs[(int)ShaderLocationIndex.MapAlbedo] = Raylib.GetShaderLocation(rl, "_MainTex");
        return new ShaderProgram(rl);
    }

    public void Dispose()
    {
        foreach (var p in programs.Values) if (!ReferenceEquals(p, builtIn)) Raylib.UnloadShader(p.Handle);
        programs.Clear();
        if (builtIn is not null) Raylib.UnloadShader(builtIn.Handle);
        builtIn = null;
    }
}
