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
