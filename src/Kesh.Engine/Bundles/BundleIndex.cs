/*
 * Maps an index to and from JSON. Parse deserializes and then checks the format number and the
 * assets, so code that receives a parsed index can rely on each asset having a name, a known kind
 * and an entry. Duplicate asset names are let through, and AssetCatalog groups them. ToUtf8 writes
 * with the same options and checks nothing.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kesh.Engine;

/// <summary>
/// The index of a bundle ("bundle.json" inside the archive) or of the built-in resources
/// ("resources.json"): the bundle's name, variant and direct dependencies, and every asset with
/// its name, kind, entry and import settings.
/// </summary>
public sealed class BundleIndex
{
    public const int CurrentFormat = 1;
    public const string BundleEntryName = "bundle.json";
    public const string BuiltinIndexName = "resources.json";

    /// <summary>
    /// BundleManifest uses these options too, so a change here affects both formats. Null values,
    /// such as an unset variant, are not written.
    /// </summary>
    public static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    [JsonPropertyName("format")] public int Format { get; set; } = CurrentFormat;
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("variant")] public string? Variant { get; set; }
    [JsonPropertyName("dependencies")] public List<string> Dependencies { get; set; } = [];
    [JsonPropertyName("assets")] public List<BundleAssetEntry> Assets { get; set; } = [];

    /// <summary>Reads and checks an index; the exception message says what is wrong.</summary>
    public static BundleIndex Parse(ReadOnlySpan<byte> utf8)
    {
        BundleIndex? index;
        try
        {
            index = JsonSerializer.Deserialize<BundleIndex>(utf8, Json);
        }
        catch (JsonException e)
        {
            // JsonException counts lines and bytes from zero, so 1 is added to both.
            throw new InvalidDataException($"index JSON error at line {(e.LineNumber ?? 0) + 1}, column {(e.BytePositionInLine ?? 0) + 1}: {e.Message}", e);
        }
        if (index is null) throw new InvalidDataException("index is empty");
        // An index without a "format" key passes, because the property starts at CurrentFormat.
        if (index.Format != CurrentFormat) throw new InvalidDataException($"index format {index.Format} is not supported (expected {CurrentFormat})");
        foreach (var a in index.Assets)
        {
            if (string.IsNullOrEmpty(a.Name)) throw new InvalidDataException("an asset has no name");
            // Kinds are matched by case: "texture" is known, "Texture" is not.
            if (AssetKinds.TypeOf(a.Type) is null) throw new InvalidDataException($"asset '{a.Name}' has the unknown type '{a.Type}'");
            if (string.IsNullOrEmpty(a.Entry)) throw new InvalidDataException($"asset '{a.Name}' has no entry");
        }
        return index;
    }

    public byte[] ToUtf8() => JsonSerializer.SerializeToUtf8Bytes(this, Json);
}

public sealed class BundleAssetEntry
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("type")] public string Type { get; set; } = "";
    [JsonPropertyName("entry")] public string Entry { get; set; } = "";
    /// <summary>
    /// Left as raw JSON because the keys depend on the kind; AssetCatalog reads them while
    /// decoding.
    /// </summary>
    [JsonPropertyName("settings")] public JsonElement? Settings { get; set; }
}
