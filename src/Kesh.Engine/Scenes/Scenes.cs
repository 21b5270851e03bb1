namespace Kesh.Engine;

/// <summary>
/// The scene registry and the loaded scenes. A scene is registered by name with a builder that
/// creates its objects ("start", "empty", or scenes that bundles carry). Loading replaces every
/// loaded scene except the persistent one, whose objects survive.
/// </summary>
public static class Scenes
{
    private static readonly Dictionary<string, Action<Scene>> registry = new(StringComparer.Ordinal);
    private static readonly List<Scene> loaded = [];
    private static Scene? persistent;
    private static Scene? active;
    private static string? pendingLoad;

    /// <summary>The scene new top-level objects go into; created on demand.</summary>
    public static Scene Active
    {
        get
        {
            if (active is null)
            {
                active = new Scene("untitled", persistent: false);
                loaded.Add(active);
            }
            return active;
        }
    }

    public static IReadOnlyList<Scene> Loaded => loaded;

    public static bool IsRegistered(string name) => registry.ContainsKey(name);

    public static IEnumerable<string> RegisteredNames => registry.Keys;

    /// <summary>Registers (or replaces) the builder of a scene.</summary>
    public static void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        registry[name] = build;
    }

    public static void Unregister(string name) => registry.Remove(name);

    /// <summary>Loads a scene at the end of the current frame (at once outside a frame).</summary>
    public static void Load(string name)
    {
        if (!registry.ContainsKey(name))
        {
            EngineLog.Error($"Scene '{name}' couldn't be loaded because it has not been registered.");
            return;
        }
        if (EngineLoop.InFrame) pendingLoad = name;
        else LoadNow(name);
    }

    internal static void ApplyPendingLoad()
    {
        if (pendingLoad is null) return;
        var name = pendingLoad;
        pendingLoad = null;
        LoadNow(name);
    }

    private static void LoadNow(string name)
    {
        foreach (var scene in loaded.ToArray())
        {
            if (scene.IsPersistent) continue;
            foreach (var root in scene.GetRootObjects()) EngineObject.DestroyImmediate(root);
            scene.isLoaded = false;
            loaded.Remove(scene);
        }
        active = new Scene(name, persistent: false);
        loaded.Add(active);
        try
        {
            registry[name](active);
        }
        catch (Exception e)
        {
            EngineLog.Error($"Scene '{name}' failed to build: {e}");
        }
    }

    /// <summary>Moves a top-level object (and its children) into the scene that survives loads.</summary>
    public static void MakePersistent(SceneObject obj)
    {
        var root = obj.transform.root.gameObject;
        if (root.rootScene is { IsPersistent: true }) return;
        if (persistent is null)
        {
            persistent = new Scene("persistent", persistent: true);
            loaded.Add(persistent);
        }
        root.rootScene?.roots.Remove(root);
        root.rootScene = persistent;
        persistent.roots.Add(root);
    }

    /// <summary>Every top-level object of every loaded scene, persistent ones last.</summary>
    public static IEnumerable<SceneObject> AllRootObjects()
    {
        foreach (var scene in loaded)
            if (!scene.IsPersistent)
                foreach (var root in scene.roots)
                    if (!root.IsDestroyed) yield return root;
        if (persistent is not null)
            foreach (var root in persistent.roots)
                if (!root.IsDestroyed) yield return root;
    }

    /// <summary>The first component of type T in the loaded scenes (inactive objects are skipped).</summary>
    public static T? FindObjectOfType<T>() where T : class
    {
        foreach (var root in AllRootObjects())
        {
            var c = root.GetComponentInChildren<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public static T[] FindObjectsOfType<T>() where T : class =>
        AllRootObjects().SelectMany(r => r.GetComponentsInChildren<T>()).ToArray();

    internal static void AttachRoot(SceneObject obj)
    {
        var scene = obj.rootScene is { isLoaded: true } s ? s : Active;
        obj.rootScene = scene;
        scene.roots.Add(obj);
    }

    internal static void DetachRoot(SceneObject obj) => obj.rootScene?.Detach(obj);

    internal static void SweepDestroyedRoots()
    {
        foreach (var scene in loaded) scene.SweepDestroyed();
    }

    internal static int RootIndex(SceneObject obj) => obj.rootScene?.IndexOf(obj) ?? -1;

    internal static void Reset()
    {
        registry.Clear();
        loaded.Clear();
        persistent = null;
        active = null;
        pendingLoad = null;
    }
}
