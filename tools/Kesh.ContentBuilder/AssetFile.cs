using Kesh.Engine;

namespace Kesh.ContentBuilder;

/// <summary>A content file recognised as an asset: its kind by file name, its asset name and its entry.</summary>
public sealed record AssetFile(string Path, string Kind, string Name, string Entry)
{
    private static readonly (string Suffix, string Kind)[] Suffixes =
    [
        (".template.json", AssetKinds.Template),
        (".scene.json", AssetKinds.Scene),
        (".settings.json", AssetKinds.Settings),
        (".material.json", AssetKinds.Material),
        (".sheet.json", SheetKind),
        (".frag.glsl", AssetKinds.Shader),
        (".vert.glsl", VertexKind),
        (".png", AssetKinds.Texture),
        (".jpg", AssetKinds.Texture),
        (".jpeg", AssetKinds.Texture),
        (".wav", AssetKinds.Audio),
        (".ogg", AssetKinds.Audio),
        (".ttf", AssetKinds.Font),
        (".otf", AssetKinds.Font),
        (".txt", AssetKinds.Text),
        (".bytes", AssetKinds.Text),
        (".lua", AssetKinds.Text),
        (".csv", AssetKinds.Text),
        (MapImport.MapSuffix, MapKind),
    ];

    /// <summary>A sprite sheet description beside its PNG; not an asset of its own.</summary>
    public const string SheetKind = "sheet";

    /// <summary>A map file, imported into a map template and its regions.</summary>
    public const string MapKind = "map";

    /// <summary>The vertex stage of a shader beside its fragment stage.</summary>
    public const string VertexKind = "vertex";

    public static string KnownSuffixes => string.Join(", ", Suffixes.Select(s => s.Suffix));

    /// <summary>The asset a file is, or none for a file name of no known type.</summary>
    /// <param name="relative">The path relative to the bundle (or built-in) folder, with "/".</param>
    /// <param name="nameWithPath">Built-in resources are named by path; bundle assets by file name.</param>
    public static AssetFile? Recognise(string path, string relative, bool nameWithPath)
    {
        foreach (var (suffix, kind) in Suffixes)
        {
            if (!relative.EndsWith(suffix, StringComparison.OrdinalIgnoreCase)) continue;
            string stem = relative[..^suffix.Length];
            string name = nameWithPath ? stem : stem[(stem.LastIndexOf('/') + 1)..];
            return new AssetFile(path, kind, name, relative);
        }
        return null;
    }
}
