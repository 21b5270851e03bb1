/*
 * Splits a background bundle open into polling and finishing: Update asks the subclass whether it
 * is ready and calls FinishDownload once.
 */
namespace Kesh.Shell.Assets;

/// <summary>A bundle being opened in the background.</summary>
public abstract class AssetBundleDownloadOperation : AssetBundleLoadOperation
{
    protected bool done;

    public string assetBundleName { get; }
    public LoadedAssetBundle? assetBundle { get; protected set; }
    public string? error { get; protected set; }

    protected AssetBundleDownloadOperation(string assetBundleName) => this.assetBundleName = assetBundleName;

    public override bool Update()
    {
        if (done) return false;
        if (downloadIsDone)
        {
            // Runs before done is set, so a waiter released by IsDone finds assetBundle or error
            // already filled in.
            FinishDownload();
            done = true;
            return false;
        }
        return true;
    }

    public override bool IsDone() => done;

    protected abstract bool downloadIsDone { get; }

    protected abstract void FinishDownload();
}
