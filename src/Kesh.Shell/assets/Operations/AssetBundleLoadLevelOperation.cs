/*
 * Polls the manager until the bundle and its recorded dependencies are open, then starts the scene
 * load and leaves the update list.
 */
namespace Kesh.Shell.Assets;

/// <summary>Loads a scene from a bundle once the bundle is open, replacing the current scenes.</summary>
public sealed class AssetBundleLoadLevelOperation : AssetBundleLoadOperation
{
    private readonly string m_AssetBundleName;
    private readonly string m_LevelName;
    private SceneLoadRequest? m_Request;
    private bool failed;

    public AssetBundleLoadLevelOperation(string assetbundleName, string levelName)
    {
        m_AssetBundleName = assetbundleName;
        m_LevelName = levelName;
    }

    public override bool Update()
    {
        if (m_Request is not null || failed) return false;
        if (AssetBundleManager.GetLoadedAssetBundle(m_AssetBundleName) is not null)
        {
            m_Request = new SceneLoadRequest(m_LevelName);
            return false;
        }
        if (AssetBundleManager.IsOpening(m_AssetBundleName)) return true;
        // Neither open nor opening means no later frame would help; failing here lets waiters
        // finish.
        failed = true;
        return false;
    }

    /// <summary>
    /// Update stops before the scene is in place, so completion is read from the request.
    /// </summary>
    public override bool IsDone() => failed || (m_Request is not null && m_Request.isDone);
}
