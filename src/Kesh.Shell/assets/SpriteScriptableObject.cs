using Kesh.Engine;

namespace Kesh.Shell.Assets;

/// <summary>An asset that holds one sprite.</summary>
public sealed class SpriteScriptableObject : SettingsAsset
{
    public Sprite? sprite;
}
