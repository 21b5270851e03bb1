using Kesh.Engine;

namespace Kesh.Shell.Assets;

/// <summary>An asset being loaded from a bundle in the background.</summary>
public abstract class AssetBundleLoadAssetOperation : AssetBundleLoadOperation
{
    public abstract EngineObject? GetAsset();

    public abstract SceneObject? GetGameObject();
}
