/*
 * Turns index entries into engine objects on demand. Load and LoadAll take the lock, ask
 * AssetKinds which type an entry can be made as and pass it to Make, which answers from the cache
 * or reads the bytes and hands them to Decode. Sprites and materials call Load again for the
 * textures and shaders they use, so nested loads run on the same thread under the same lock.
 * Expected decoding failures are logged and give null, not an exception.
 */
using System.Text;
using System.Text.Json;

namespace Kesh.Engine;

/// <summary>
/// The assets of one bundle or of the built-in resources: finds entries by name and kind, decodes
/// them into engine objects once and keeps them. Safe to use from a background load.
/// </summary>
internal sealed class AssetCatalog
{
    /// <summary>
    /// Settings classes are filled through public fields as well as properties, and names must
    /// match in case: "speed" does not fill a field called Speed. One instance is kept because
    /// JsonSerializer caches its type metadata per options object.
    /// </summary>
    private static readonly JsonSerializerOptions settingsJson = new()
    {
        IncludeFields = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        PropertyNameCaseInsensitive = false,
    };

    /// <summary>
    /// Guards `made` and is held through reading and decoding, so two threads asking for one asset
    /// do not both make it. The thread that holds a C# lock can enter it again, which MakeSprite
    /// and MakeMaterial need when they call Load.
    /// </summary>
    private readonly object gate = new();
    private readonly string owner;
    private readonly Dictionary<string, List<BundleAssetEntry>> byName = new(StringComparer.Ordinal);
    private readonly List<BundleAssetEntry> entries;
    private readonly Func<string, byte[]?> readEntry;
    /// <summary>
    /// Keyed by the type made, not the type asked for: a texture requested as EngineObject and as
    /// Texture2D is one object, while a settings entry loaded as TextAsset and as a settings class
    /// gives two.
    /// </summary>
    private readonly Dictionary<(string Name, Type Type), EngineObject> made = [];

    /// <param name="owner">Names the bundle in log lines.</param>
    /// <param name="readEntry">Reads an entry's bytes (none when missing); called under the catalog's lock.</param>
    public AssetCatalog(string owner, IEnumerable<BundleAssetEntry> assets, Func<string, byte[]?> readEntry, IAssetResolver resolver)
    {
        this.owner = owner;
        this.readEntry = readEntry;
        Resolver = resolver;
        entries = [.. assets];
        foreach (var e in entries)
        {
            // Several assets may share a name, such as a texture and a sprite cut from it, so each
            // name maps to a list in index order.
            if (!byName.TryGetValue(e.Name, out var list)) byName[e.Name] = list = [];
            list.Add(e);
        }
    }

    public IAssetResolver Resolver { get; }

    public IReadOnlyList<BundleAssetEntry> Entries => entries;

    public bool Contains(string name) => byName.ContainsKey(name);

    public IEnumerable<string> Names => entries.Select(e => e.Name).Distinct();

    /// <summary>The asset named <paramref name="name"/> that can be made as <paramref name="requested"/>, or none.</summary>
    public EngineObject? Load(string name, Type requested)
    {
        // byName is filled only in the constructor, so this lookup needs no lock.
        if (!byName.TryGetValue(name, out var candidates)) return null;
        lock (gate)
        {
            foreach (var entry in candidates)
            {
                // The first entry that fits decides the result, even when Make fails and gives
                // null; later candidates are not tried. With a texture and then a sprite under one
                // name, a request for Sprite passes over the texture, while a request for
                // EngineObject gets the texture.
                var type = AssetKinds.Produces(entry.Type, requested);
                if (type is not null) return Make(entry, type);
            }
            return null;
        }
    }

    public List<EngineObject> LoadAll(Type requested)
    {
        var result = new List<EngineObject>();
        lock (gate)
        {
            foreach (var entry in entries)
            {
                var type = AssetKinds.Produces(entry.Type, requested);
                // Entries that fail to load are logged by Make and left out, so the list can be
                // shorter than the number of matches.
                if (type is not null && Make(entry, type) is { } asset) result.Add(asset);
            }
        }
        return result;
    }

    /// <summary>Every object made so far (to destroy them with their bundle).</summary>
    public EngineObject[] TakeMade()
    {
        lock (gate)
        {
            var all = made.Values.ToArray();
            // From here on the catalog no longer refers to these objects, and a later Load makes
            // new ones.
            made.Clear();
            return all;
        }
    }

    /// <summary>
    /// Call with `gate` held, since this reads and writes `made`. Failures are not cached: the next
    /// request reads the entry again.
    /// </summary>
    private EngineObject? Make(BundleAssetEntry entry, Type type)
    {
        // A destroyed object is not handed out again; a new one is made and replaces it under the
        // same key.
        if (made.TryGetValue((entry.Name, type), out var known) && !known.IsDestroyed) return known;
        EngineObject? asset;
        try
        {
            var bytes = readEntry(entry.Entry);
            if (bytes is null)
            {
                EngineLog.Error($"{owner}: entry '{entry.Entry}' of asset '{entry.Name}' is missing.");
                return null;
            }
            asset = Decode(entry, type, bytes);
        }
        catch (Exception e) when (e is TemplateFormatException or JsonException or InvalidDataException or IOException or FormatException or ArgumentException or NotSupportedException or InvalidOperationException)
        {
            EngineLog.Error($"{owner}: asset '{entry.Name}' ({entry.Type}) could not be loaded: {e.Message}");
            return null;
        }
        if (asset is not null) made[(entry.Name, type)] = asset;
        return asset;
    }

    private EngineObject? Decode(BundleAssetEntry entry, Type type, byte[] bytes)
    {
        string name = entry.Name;
        switch (entry.Type)
        {
            case AssetKinds.Template:
                return ObjectTemplate.Parse(Encoding.UTF8.GetString(bytes), name, Resolver);
            case AssetKinds.Scene:
                return new SceneAsset(name, Encoding.UTF8.GetString(bytes), Resolver);
            case AssetKinds.Texture:
                return Texture2D.Decode(bytes, name);
            case AssetKinds.Sprite:
                return MakeSprite(entry, bytes);
            // Must come before the next case, which matches the same kinds: there `type` is a
            // concrete settings class picked by AssetKinds.Produces, to be filled from JSON.
            case AssetKinds.Text or AssetKinds.Settings when type == typeof(TextAsset):
                return new TextAsset(name, bytes);
            case AssetKinds.Text or AssetKinds.Settings:
                var settings = (SettingsAsset?)JsonSerializer.Deserialize(bytes, type, settingsJson) ?? throw new InvalidDataException("the settings JSON is null");
                settings.name = name;
                return settings;
            case AssetKinds.Audio:
                return AudioDecoder.Decode(bytes, name);
            case AssetKinds.Font:
                return new FontAsset(name, bytes);
            case AssetKinds.Shader:
                string? vertex = null;
                // The setting holds an entry path, not an asset name, so it goes straight to
                // readEntry.
                if (Setting(entry, "vertex") is { ValueKind: JsonValueKind.String } v)
                    vertex = Encoding.UTF8.GetString(readEntry(v.GetString()!) ?? throw new InvalidDataException($"vertex entry '{v.GetString()}' is missing"));
                var shader = new Shader(name, vertex, Encoding.UTF8.GetString(bytes));
                Shader.Register(shader);
                return shader;
            case AssetKinds.Material:
                return MakeMaterial(name, bytes);
            case AssetKinds.Manifest:
                return BundleManifest.Parse(bytes, name);
            default:
                throw new InvalidDataException($"unknown asset type '{entry.Type}'");
        }
    }

    /// <summary>
    /// Null when the entry has no settings object or no such key. A key written as JSON null still
    /// counts as present, so "pivot": null reaches ReadFloats and is rejected.
    /// </summary>
    private static JsonElement? Setting(BundleAssetEntry entry, string key) =>
        entry.Settings is { ValueKind: JsonValueKind.Object } s && s.TryGetProperty(key, out var v) ? v : null;

    private Sprite? MakeSprite(BundleAssetEntry entry, byte[] pngBytes)
    {
        // Sprites of one sheet share the sheet's texture asset; a sprite without one decodes its own.
        Texture2D? texture = Setting(entry, "texture") is { ValueKind: JsonValueKind.String } t
            ? Load(t.GetString()!, typeof(Texture2D)) as Texture2D ?? throw new InvalidDataException($"texture '{t.GetString()}' does not exist")
            : Texture2D.Decode(pngBytes, entry.Name);
        if (texture is null) return null;
        var rect = Setting(entry, "rect") is { } r ? ReadRect(r) : new Rect(0, 0, texture.width, texture.height);
        // The whole rectangle must fit: in a 64x64 texture, x 48 with width 32 ends at 80 and is
        // rejected, while x 32 ends at exactly 64 and passes.
        if (rect.x < 0 || rect.y < 0 || rect.width <= 0 || rect.height <= 0 || rect.x + rect.width > texture.width || rect.y + rect.height > texture.height)
            throw new InvalidDataException($"rectangle {rect} lies outside the {texture.width}x{texture.height} texture");
        var pivot = Setting(entry, "pivot") is { } p ? ReadFloats(p, 2) : [0.5f, 0.5f];
        // A value that is not a number falls back to 100 here, whereas a malformed pivot or border
        // fails the sprite.
        float ppu = Setting(entry, "pixelsPerUnit") is { ValueKind: JsonValueKind.Number } u ? u.GetSingle() : 100f;
        var border = Setting(entry, "border") is { } b ? ReadFloats(b, 4) : [0f, 0f, 0f, 0f];
        return new Sprite(texture, rect, new Vector2(pivot[0], pivot[1]), ppu, new Vector4(border[0], border[1], border[2], border[3]), entry.Name);
    }

    private static Rect ReadRect(JsonElement e)
    {
        var f = ReadFloats(e, 4);
        return new Rect(f[0], f[1], f[2], f[3]);
    }

    private static float[] ReadFloats(JsonElement e, int count)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count) throw new InvalidDataException($"expected an array of {count} numbers");
        return e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
    }

    private Material MakeMaterial(string name, byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var root = doc.RootElement;
        string shaderName = root.TryGetProperty("shader", out var s) ? s.GetString() ?? "" : "UI/Default";
        // Shaders of this catalog are preferred to those known to Shader.Find.
        var shader = Load(shaderName, typeof(Shader)) as Shader ?? Shader.Find(shaderName) ?? throw new InvalidDataException($"shader '{shaderName}' does not exist");
        var material = new Material(shader, name);
        // Each group of values is optional, but a value of the wrong JSON kind throws, and Make
        // then drops the whole material.
        if (root.TryGetProperty("floats", out var floats))
            foreach (var p in floats.EnumerateObject()) material.SetFloat(p.Name, p.Value.GetSingle());
        if (root.TryGetProperty("ints", out var ints))
            foreach (var p in ints.EnumerateObject()) material.SetInt(p.Name, p.Value.GetInt32());
        if (root.TryGetProperty("colors", out var colors))
        {
            foreach (var p in colors.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String && Color.TryParseHtml(p.Value.GetString()!, out var c)) material.SetColor(p.Name, c);
                else if (p.Value.ValueKind == JsonValueKind.Array) { var f = ReadFloats(p.Value, 4); material.SetColor(p.Name, new Color(f[0], f[1], f[2], f[3])); }
                else throw new InvalidDataException($"colour '{p.Name}' is neither \"#rrggbbaa\" nor [r, g, b, a]");
            }
        }
        if (root.TryGetProperty("textures", out var textures))
        {
            foreach (var p in textures.EnumerateObject())
            {
                string texName = p.Value.GetString() ?? "";
                // The catalog's own textures come first. With a null bundle name, the resolver in
                // BuiltinResources searches the built-in resources.
                var tex = Load(texName, typeof(Texture2D)) as Texture2D ?? Resolver.ResolveAsset(texName, null, typeof(Texture2D)) as Texture2D
                    ?? throw new InvalidDataException($"texture '{texName}' does not exist");
                material.SetTexture(p.Name, tex);
            }
        }
        return material;
    }
}
