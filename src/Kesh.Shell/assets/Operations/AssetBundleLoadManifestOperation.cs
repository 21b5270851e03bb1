using Kesh.Engine;

namespace Kesh.Shell.Assets;

/// <summary>Loads the bundle manifest and hands it to the manager once loaded.</summary>
public sealed class AssetBundleLoadManifestOperation : AssetBundleLoadAssetOperationFull
{
    public AssetBundleLoadManifestOperation(string bundleName, string assetName, Type type) : base(bundleName, assetName, type) { }

    private bool delivered;

    public override bool Update()
    {
        if (delivered) return false;
        base.Update();
        if (!failedToOpen && (m_Request is null || !m_Request.isDone)) return true;
        AssetBundleManager.AssetBundleManifestObject = GetAsset() as BundleManifest;
        delivered = true;
        return false;
    }

    /// <summary>Done once the manifest has reached the manager, so that a waiting boot sees it.</summary>
    public override bool IsDone() => delivered;
}
