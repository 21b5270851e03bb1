using Kesh.Engine;

namespace Kesh.Shell.Assets;

/// <summary>An open bundle and the number of its users.</summary>
public sealed class LoadedAssetBundle
{
    public AssetBundle m_AssetBundle;
    public string m_AssetBundleName;
    public int m_ReferencedCount;

    /// <summary>False pins the bundle: releasing it never closes it.</summary>
    public bool needUnload;

    public LoadedAssetBundle(string assetBundleName, AssetBundle assetBundle, bool needUnload)
    {
        m_AssetBundleName = assetBundleName;
        m_AssetBundle = assetBundle;
        m_ReferencedCount = 1;
        this.needUnload = needUnload;
    }
}
