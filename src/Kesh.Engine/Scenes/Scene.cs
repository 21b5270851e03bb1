namespace Kesh.Engine;

/// <summary>A loaded scene: a name and its top-level objects in order.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> roots = [];

    internal Scene(string name, bool persistent)
    {
        this.name = name;
        IsPersistent = persistent;
    }

    public string name { get; }

    /// <summary>The scene of objects that survive scene loads.</summary>
    public bool IsPersistent { get; }

    public bool isLoaded { get; internal set; } = true;

    public int rootCount => roots.Count;

    public SceneObject[] GetRootObjects() => roots.ToArray();

    public override string ToString() => name;
}
