/*
 * Keeps a shader reference and four tables of values by property name, one table per value type.
 * Each setter writes its own table and raises Version, even when the value is unchanged; each
 * getter reads only its own table and falls back to a default for a missing name. The named
 * shortcuts for texture and colour go through the same setters and getters, so they share those
 * entries.
 */
namespace Kesh.Engine;

/// <summary>A shader with its property values: a main texture, colours, floats and integers by name.</summary>
public sealed class Material : EngineObject
{
    /// <summary>
    /// Ordinal keys make names case-sensitive: "_Color" and "_color" are two entries.
    /// </summary>
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);

    public Material(Shader shader, string? name = null) : base(name ?? shader.name) => this.shader = shader;

    /// <summary>
    /// Copies the entries, so later writes to either material leave the other alone, but both refer
    /// to the same shader and texture objects. The tables are filled directly, so the copy's
    /// Version starts at 0 whatever the source's was.
    /// </summary>
    public Material(Material source) : base(source.name)
    {
        shader = source.shader;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.ints) ints[kv.Key] = kv.Value;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in source.textures) textures[kv.Key] = kv.Value;
    }

    public Shader shader { get; set; }

    /// <summary>Changes with every property write, so renderers and batches can tell a material changed.</summary>
    public int Version { get; private set; }

    public Texture2D? mainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    public Color color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    public void SetFloat(string property, float value) { floats[property] = value; Version++; }
    public float GetFloat(string property) => floats.TryGetValue(property, out var v) ? v : 0f;
    public void SetInt(string property, int value) { ints[property] = value; Version++; }
    public int GetInt(string property) => ints.TryGetValue(property, out var v) ? v : 0;
    public void SetColor(string property, Color value) { colors[property] = value; Version++; }
    /// <summary>
    /// White is the fallback, so a material with no colour set multiplies as 1, not 0.
    /// </summary>
    public Color GetColor(string property) => colors.TryGetValue(property, out var v) ? v : Color.white;
    /// <summary>
    /// A null value is stored, not removed: HasProperty then returns true while GetTexture returns
    /// null.
    /// </summary>
    public void SetTexture(string property, Texture2D? value) { textures[property] = value; Version++; }
    public Texture2D? GetTexture(string property) => textures.TryGetValue(property, out var v) ? v : null;

    public bool HasProperty(string property) =>
        floats.ContainsKey(property) || ints.ContainsKey(property) || colors.ContainsKey(property) || textures.ContainsKey(property);

    // For the renderer, which walks them whenever a material changes: the dictionaries themselves, so
    // the walk needs no boxed enumerator.
    internal Dictionary<string, float> Floats => floats;
    /// <summary>
    /// Writing through these tables would bypass Version.
    /// </summary>
    internal Dictionary<string, int> Ints => ints;
    internal Dictionary<string, Color> Colors => colors;
    internal Dictionary<string, Texture2D?> Textures => textures;

    /// <summary>
    /// Only sets the flag; the shader and textures, which other materials may share, stay alive.
    /// </summary>
    private protected override void DestroyNow() => IsDestroyed = true;
}
