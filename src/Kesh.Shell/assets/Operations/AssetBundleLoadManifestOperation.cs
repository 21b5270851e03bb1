using Kesh.Engine;

namespace Kesh.Shell.Assets;

/// <summary>Loads the bundle manifest and hands it to the manager once loaded.</summary>
public sealed class AssetBundleLoadManifestOperation : AssetBundleLoadAssetOperationFull
{
    public AssetBundleLoadManifestOperation(string bundleName, string assetName, Type type) : base(bundleName, assetName, type) { }

    public override bool Update()
    {
        base.Update();
        if (!failedToOpen && (m_Request is null || !m_Request.isDone)) return true;
        AssetBundleManager.AssetBundleManifestObject = GetAsset() as BundleManifest;
        return false;
    }
}
