namespace Kesh.Engine.Tests.Platform.Bundles;

/// <summary>A component whose fields hold assets, as templates in bundles set them.</summary>
public sealed class AssetHolder : Component
{
    public Sprite? own;
    public Sprite? shared;
    public AudioClip? clip;
    public Material? material;
}

public sealed class TuningSettings : SettingsAsset
{
    public float speed;
    public string title = "";
    public int[] levels = [];
}

public sealed class ConfigSettings : SettingsAsset
{
    public string m_platform = "";
    public bool m_openLocalization = true;
}

/// <summary>Assets that the hand-written bundles and the content fixture share.</summary>
public static class BundleTestData
{
    /// <summary>An 8x4 sheet: left half red, right half blue; the top row is marked green.</summary>
    public static byte[] Atlas() =>
        TestMedia.Png(8, 4, (x, y) => y == 0 ? new Color32(0, 255, 0, 255) : x < 4 ? new Color32(255, 0, 0, 255) : new Color32(0, 0, 255, 255));

    /// <summary>A window using its own icon, a sprite named in bundle "common.u3d" and a clip and material found through its dependencies.</summary>
    public const string WindowTemplate = """
        { "name": "Window", "components": [ { "type": "AssetHolder", "fields": {
            "own": { "asset": "icon" },
            "shared": { "asset": "ok", "bundle": "common.u3d" },
            "clip": { "asset": "beep" },
            "material": { "asset": "Gray" } } } ],
          "children": [ { "name": "Title" } ] }
        """;

    public const string CampScene = """
        { "objects": [ { "name": "Hero", "components": [ { "type": "AssetHolder", "fields": { "own": { "asset": "icon" } } } ] },
                       { "name": "Tent", "children": [ { "name": "Fire" } ] } ] }
        """;
}
