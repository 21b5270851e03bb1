using Kesh.Engine;

namespace Kesh.Shell.Assets;

/// <summary>
/// Waits for its bundle to be open, then loads the asset in the background. When the bundle can no
/// longer open (its background open failed, or nothing is opening it), the operation finishes
/// with no asset.
/// </summary>
public class AssetBundleLoadAssetOperationFull : AssetBundleLoadAssetOperation
{
    protected readonly string m_AssetBundleName;
    protected readonly string m_AssetName;
    protected readonly Type m_Type;
    protected AssetBundleRequest? m_Request;
    private bool failed;

    public AssetBundleLoadAssetOperationFull(string bundleName, string assetName, Type type)
    {
        m_AssetBundleName = bundleName;
        m_AssetName = assetName;
        m_Type = type;
    }

    /// <summary>True when the operation ended without its bundle.</summary>
    public bool failedToOpen => failed;

    public float progress => m_Request is null || m_Request.isDone ? 1f : m_Request.progress;

    public override bool Update()
    {
        if (m_Request is not null || failed) return false;
        var bundle = AssetBundleManager.GetLoadedAssetBundle(m_AssetBundleName);
        if (bundle is null)
        {
            if (AssetBundleManager.IsOpening(m_AssetBundleName)) return true;
            failed = true;
            return false;
        }
        m_Request = bundle.m_AssetBundle.LoadAssetAsync(m_AssetName, m_Type);
        return false;
    }

    public override bool IsDone() => failed || (m_Request is not null && m_Request.isDone);

    public override EngineObject? GetAsset() => m_Request is { isDone: true } r ? r.asset : null;

    public override SceneObject? GetGameObject()
    {
        if (GetAsset() is not ObjectTemplate template) return null;
        var obj = template.Instantiate();
        obj.AddComponent<AssetBundleReference>().assetBundleName = m_AssetBundleName;
        return obj;
    }
}
