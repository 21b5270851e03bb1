using Kesh.Engine;

namespace Kesh.Shell.Assets;

/// <summary>Put on every object made from a bundle's template; the object holds one reference of the bundle until it is destroyed.</summary>
public sealed class AssetBundleReference : Component
{
    public string assetBundleName = "";

    protected override void OnDestroy()
    {
        if (!string.IsNullOrEmpty(assetBundleName)) AssetBundleManager.UnloadAssetBundle(assetBundleName, true, gameObject.name);
    }
}
