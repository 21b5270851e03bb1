namespace Kesh.Engine;

/// <summary>A loaded scene: a name and its top-level objects in order.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> roots = [];

    // Destroyed top-level objects still in the list: a batch of destructions drops them all at once.
    private int destroyedRoots;

    internal Scene(string name, bool persistent)
    {
        this.name = name;
        IsPersistent = persistent;
    }

    public string name { get; }

    /// <summary>The scene of objects that survive scene loads.</summary>
    public bool IsPersistent { get; }

    public bool isLoaded { get; internal set; } = true;

    public int rootCount => roots.Count - destroyedRoots;

    public SceneObject[] GetRootObjects() => destroyedRoots == 0 ? roots.ToArray() : roots.Where(static r => !r.IsDestroyed).ToArray();

    internal void Detach(SceneObject obj)
    {
        if (obj.IsDestroyed && EngineLoop.InDestroyBatch) destroyedRoots++;
        else roots.Remove(obj);
    }

    internal void SweepDestroyed()
    {
        if (destroyedRoots == 0) return;
        roots.RemoveAll(static r => r.IsDestroyed);
        destroyedRoots = 0;
    }

    internal int IndexOf(SceneObject obj)
    {
        int index = roots.IndexOf(obj);
        if (destroyedRoots == 0 || index < 0) return index;
        int live = 0;
        for (int i = 0; i < index; i++) if (!roots[i].IsDestroyed) live++;
        return live;
    }

    public override string ToString() => name;
}
