namespace Kesh.Engine;

/// <summary>A named shader: GLSL source for the desktop renderer, or a built-in one known by name alone.</summary>
public sealed class Shader : EngineObject
{
    private static readonly Dictionary<string, Shader> known = new(StringComparer.Ordinal);

    public Shader(string name, string? vertexSource, string? fragmentSource) : base(name)
    {
        this.vertexSource = vertexSource;
        this.fragmentSource = fragmentSource;
    }

    /// <summary>None for the built-in shaders, whose source the renderer supplies.</summary>
    public string? vertexSource { get; }

    public string? fragmentSource { get; }

    /// <summary>Makes a shader findable by name (bundles do this when they load one).</summary>
    public static void Register(Shader shader)
    {
        lock (known) known[shader.name] = shader;
    }

    /// <summary>A registered shader by name; the built-in "Sprites/Default" and "UI/Default" always exist.</summary>
    public static Shader? Find(string name)
    {
        lock (known)
        {
            if (known.TryGetValue(name, out var s)) return s;
            if (name is "Sprites/Default" or "UI/Default")
            {
                s = new Shader(name, null, null);
                known[name] = s;
                return s;
            }
            return null;
        }
    }

    private protected override void DestroyNow() => IsDestroyed = true;
}
