namespace Kesh.Engine;

/// <summary>A bundle being opened in the background; <see cref="assetBundle"/> is set once done (none on failure).</summary>
public sealed class AssetBundleCreateRequest : IAsyncOperation
{
    private readonly Task<AssetBundle?> task;
    private int frame = FrameBoundary.Current;
    private bool done;
    private AssetBundle? bundle;

    internal AssetBundleCreateRequest(Task<AssetBundle?> task) => this.task = task;

    public bool isDone
    {
        get { Poll(); return done; }
    }

    public float progress => isDone ? 1f : 0f;

    public AssetBundle? assetBundle
    {
        get { Poll(); return bundle; }
    }

    private void Poll()
    {
        if (done || !FrameBoundary.Crossed(ref frame) || !task.IsCompleted) return;
        done = true;
        bundle = task.Result?.Register();
    }
}
