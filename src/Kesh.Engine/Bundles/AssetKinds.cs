namespace Kesh.Engine;

/// <summary>The asset kinds a bundle or the built-in resources can hold, as written in their index.</summary>
public static class AssetKinds
{
    public const string Template = "template";
    public const string Scene = "scene";
    public const string Texture = "texture";
    public const string Sprite = "sprite";
    public const string Text = "text";
    public const string Audio = "audio";
    public const string Font = "font";
    public const string Shader = "shader";
    public const string Material = "material";
    public const string Settings = "settings";
    public const string Manifest = "manifest";

    public static readonly IReadOnlyList<string> All = [Template, Scene, Texture, Sprite, Text, Audio, Font, Shader, Material, Settings, Manifest];

    /// <summary>The type a kind loads as by default.</summary>
    public static Type? TypeOf(string kind) => kind switch
    {
        Template => typeof(ObjectTemplate),
        Scene => typeof(SceneAsset),
        Texture => typeof(Texture2D),
        Sprite => typeof(Sprite),
        Text or Settings => typeof(TextAsset),
        Audio => typeof(AudioClip),
        Font => typeof(FontAsset),
        Shader => typeof(Shader),
        Material => typeof(Material),
        Manifest => typeof(BundleManifest),
        _ => null,
    };

    /// <summary>
    /// The type an asset of <paramref name="kind"/> is made as when <paramref name="requested"/> is
    /// asked for, or none. Settings and text entries are JSON or bytes, so both load as text and as
    /// any concrete settings class.
    /// </summary>
    public static Type? Produces(string kind, Type requested)
    {
        if (kind is Settings or Text && typeof(SettingsAsset).IsAssignableFrom(requested) && !requested.IsAbstract) return requested;
        var natural = TypeOf(kind);
        return natural is not null && requested.IsAssignableFrom(natural) ? natural : null;
    }
}
