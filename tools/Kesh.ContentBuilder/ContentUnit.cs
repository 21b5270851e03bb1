using System.Text.Json;
using Kesh.Engine;

namespace Kesh.ContentBuilder;

/// <summary>What one bundle folder (or the built-in folder) turns into: its asset entries and the files they come from.</summary>
public sealed class ContentUnit
{
    public ContentUnit(string name, string folder, string? variant, bool isBuiltin)
    {
        Name = name;
        Folder = folder;
        Variant = variant;
        IsBuiltin = isBuiltin;
    }

    /// <summary>The bundle name ("ui.u3d", "ui.hd"), or "builtin".</summary>
    public string Name { get; }

    public string Folder { get; }

    public string? Variant { get; }

    public bool IsBuiltin { get; }

    /// <summary>Entries of the index, in a fixed order.</summary>
    public List<BundleAssetEntry> Assets { get; } = [];

    /// <summary>Entry name → the content file it is read from.</summary>
    public SortedDictionary<string, string> Files { get; } = new(StringComparer.Ordinal);

    /// <summary>Entry name → contents the build made itself (imported maps).</summary>
    public SortedDictionary<string, byte[]> Generated { get; } = new(StringComparer.Ordinal);

    /// <summary>Templates and scenes with their JSON, checked once every unit is known.</summary>
    public List<(AssetFile File, string Json)> Templates { get; } = [];

    public List<(AssetFile File, JsonElement Json)> Materials { get; } = [];

    /// <summary>Bundles named in bundle.json.</summary>
    public List<string> DeclaredDependencies { get; } = [];

    /// <summary>Direct dependencies: declared ones, then the ones references name, each once.</summary>
    public List<string> Dependencies { get; } = [];

    public bool Has(string assetName) => Assets.Any(a => a.Name == assetName);

    public IEnumerable<BundleAssetEntry> Named(string assetName) => Assets.Where(a => a.Name == assetName);
}
