using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kesh.Engine;

/// <summary>
/// The asset "AssetBundleManifest" of the manifest bundle: every bundle of the build in a fixed
/// order with its variant, its direct dependencies and a hash of its file.
/// JSON: { "bundles": [ { "name", "variant", "hash", "dependencies": [ ... ] } ] }.
/// </summary>
public sealed class BundleManifest : EngineObject
{
    public const string AssetName = "AssetBundleManifest";

    private readonly List<Entry> entries;
    private readonly Dictionary<string, Entry> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string[]> allDependencies = new(StringComparer.Ordinal);

    public BundleManifest(IEnumerable<Entry> bundles, string name = AssetName) : base(name)
    {
        entries = [.. bundles];
        foreach (var e in entries)
        {
            if (!byName.TryAdd(e.Name, e)) throw new InvalidDataException($"bundle '{e.Name}' is listed twice in the manifest");
        }
    }

    public sealed class Entry
    {
        [JsonPropertyName("name")] public string Name { get; set; } = "";
        [JsonPropertyName("variant")] public string? Variant { get; set; }
        [JsonPropertyName("hash")] public string? Hash { get; set; }
        [JsonPropertyName("dependencies")] public List<string> Dependencies { get; set; } = [];
    }

    private sealed class Document
    {
        [JsonPropertyName("bundles")] public List<Entry> Bundles { get; set; } = [];
    }

    public static BundleManifest Parse(ReadOnlySpan<byte> utf8, string name = AssetName)
    {
        Document? doc;
        try
        {
            doc = JsonSerializer.Deserialize<Document>(utf8, BundleIndex.Json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"manifest JSON error at line {(e.LineNumber ?? 0) + 1}, column {(e.BytePositionInLine ?? 0) + 1}: {e.Message}", e);
        }
        return new BundleManifest(doc?.Bundles ?? [], name);
    }

    public byte[] ToUtf8() => JsonSerializer.SerializeToUtf8Bytes(new Document { Bundles = entries }, BundleIndex.Json);

    public string[] GetAllAssetBundles() => entries.Select(e => e.Name).ToArray();

    /// <summary>The bundles that have a variant, written base + "." + variant, in manifest order.</summary>
    public string[] GetAllAssetBundlesWithVariant() => entries.Where(e => !string.IsNullOrEmpty(e.Variant)).Select(e => e.Name).ToArray();

    public string[] GetDirectDependencies(string bundle) =>
        byName.TryGetValue(bundle, out var e) ? [.. e.Dependencies] : [];

    /// <summary>
    /// Direct and indirect dependencies, each once, every bundle after the ones it depends on; the
    /// order follows the listed order of direct dependencies, so it is the same on every call.
    /// </summary>
    public string[] GetAllDependencies(string bundle)
    {
        lock (allDependencies)
        {
            if (allDependencies.TryGetValue(bundle, out var known)) return [.. known];
            var order = new List<string>();
            var seen = new HashSet<string>(StringComparer.Ordinal) { bundle };
            Visit(bundle, order, seen);
            var result = order.ToArray();
            allDependencies[bundle] = result;
            return [.. result];
        }
    }

    public string? GetAssetBundleHash(string bundle) => byName.TryGetValue(bundle, out var e) ? e.Hash : null;

    private void Visit(string bundle, List<string> order, HashSet<string> seen)
    {
        if (!byName.TryGetValue(bundle, out var e)) return;
        foreach (var d in e.Dependencies)
        {
            // A cycle cannot come from the builder; `seen` keeps a hand-made one from looping.
            if (!seen.Add(d)) continue;
            Visit(d, order, seen);
            order.Add(d);
        }
    }

    private protected override void DestroyNow() => IsDestroyed = true;
}
