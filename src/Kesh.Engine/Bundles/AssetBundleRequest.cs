namespace Kesh.Engine;

/// <summary>Assets being loaded from a bundle in the background.</summary>
public sealed class AssetBundleRequest : IAsyncOperation
{
    private readonly Task<EngineObject[]> task;
    private int frame = FrameBoundary.Current;
    private EngineObject[]? result;

    internal AssetBundleRequest(Task<EngineObject[]> task) => this.task = task;

    public bool isDone
    {
        get { Poll(); return result is not null; }
    }

    public float progress => isDone ? 1f : 0f;

    /// <summary>The loaded asset once done; none before, or when there was no such asset.</summary>
    public EngineObject? asset
    {
        get { Poll(); return result is { Length: > 0 } r ? r[0] : null; }
    }

    public EngineObject[] allAssets
    {
        get { Poll(); return result ?? []; }
    }

    private void Poll()
    {
        if (result is not null || !FrameBoundary.Crossed(ref frame) || !task.IsCompleted) return;
        result = task.Result;
    }
}
