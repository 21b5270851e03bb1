using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace Kesh.Engine.Desktop;

/// <summary>
/// A linked GLSL program and the locations of its uniforms by material property name. Material
/// values are written only when a different material, or a newer version of it, is used with the
/// program than the last time.
/// </summary>
internal sealed class ShaderProgram
{
    private readonly Dictionary<string, int> locations = new(StringComparer.Ordinal);
    private readonly List<(int location, Texture2D texture)> extraTextures = [];
    private readonly int colorLocation;
    private Material? lastMaterial;
    private int lastVersion;

    public ShaderProgram(RlShader shader)
    {
        Handle = shader;
        colorLocation = Location("_Color") is int c and >= 0 ? c : Location("colDiffuse");
    }

    public RlShader Handle { get; }

    public uint Id => Handle.Id;

    /// <summary>Writes the material's properties into the program's uniforms.</summary>
    public void Apply(Material material)
    {
        if (ReferenceEquals(material, lastMaterial) && material.Version == lastVersion) return;
        lastMaterial = material;
        lastVersion = material.Version;
        if (colorLocation >= 0)
        {
            var c = material.color;
            Raylib.SetShaderValue(Handle, colorLocation, new System.Numerics.Vector4(c.r, c.g, c.b, c.a), ShaderUniformDataType.Vec4);
        }
        foreach (var kv in material.Floats)
        {
            int loc = Location(kv.Key);
            if (loc >= 0) Raylib.SetShaderValue(Handle, loc, kv.Value, ShaderUniformDataType.Float);
        }
        foreach (var kv in material.Ints)
        {
            int loc = Location(kv.Key);
            if (loc >= 0) Raylib.SetShaderValue(Handle, loc, kv.Value, ShaderUniformDataType.Int);
        }
        foreach (var kv in material.Colors)
        {
            if (kv.Key == "_Color") continue;
            int loc = Location(kv.Key);
            if (loc >= 0) Raylib.SetShaderValue(Handle, loc, new System.Numerics.Vector4(kv.Value.r, kv.Value.g, kv.Value.b, kv.Value.a), ShaderUniformDataType.Vec4);
        }
        extraTextures.Clear();
        foreach (var kv in material.Textures)
        {
            // The main texture is the batch's own texture, bound to unit 0 by the batch.
            if (kv.Key == "_MainTex" || kv.Value is null) continue;
            int loc = Location(kv.Key);
            if (loc >= 0) extraTextures.Add((loc, kv.Value));
        }
    }

    /// <summary>Binds the material's other textures to units 1 and up; done for every draw, as
    /// texture units are shared by all programs.</summary>
    public unsafe void BindExtraTextures(GpuTextures textures)
    {
        for (int i = 0; i < extraTextures.Count; i++)
        {
            var (loc, tex) = extraTextures[i];
            int unit = i + 1;
            Rlgl.ActiveTextureSlot(unit);
            Rlgl.EnableTexture(textures.Get(tex));
            Rlgl.SetUniform(loc, &unit, (int)ShaderUniformDataType.Int, 1);
        }
    }

    /// <summary>Forgets what was written last, so that the next material is written in full.</summary>
    public void Invalidate() => lastMaterial = null;

    private int Location(string name)
    {
        if (!locations.TryGetValue(name, out int loc))
        {
            loc = Raylib.GetShaderLocation(Handle, name);
            locations.Add(name, loc);
        }
        return loc;
    }
}
