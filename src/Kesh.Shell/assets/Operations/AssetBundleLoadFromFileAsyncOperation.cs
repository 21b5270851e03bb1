/*
 * Wraps the engine's file request and turns its outcome into either a LoadedAssetBundle or an
 * error text, which BundleRegistry reads when the operation leaves its list.
 */
using Kesh.Engine;

namespace Kesh.Shell.Assets;

/// <summary>Opens a bundle file through the engine's background open.</summary>
public sealed class AssetBundleLoadFromFileAsyncOperation : AssetBundleDownloadOperation
{
    private AssetBundleCreateRequest? m_request;
    private readonly bool m_needUnload;

    public AssetBundleLoadFromFileAsyncOperation(string assetBundleName, AssetBundleCreateRequest? request, bool needUnload) : base(assetBundleName)
    {
        m_request = request;
        m_needUnload = needUnload;
    }

    /// <summary>
    /// A null request, passed when the file cannot be opened, counts as finished, so the first
    /// Update ends in the error branch.
    /// </summary>
    protected override bool downloadIsDone => m_request is null || m_request.isDone;

    protected override void FinishDownload()
    {
        var bundle = m_request?.assetBundle;
        if (bundle is null) error = string.Format("{0} is not a valid asset bundle.", assetBundleName);
        else assetBundle = new LoadedAssetBundle(assetBundleName, bundle, m_needUnload);
        m_request = null;
    }
}
