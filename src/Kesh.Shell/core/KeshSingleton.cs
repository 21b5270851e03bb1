using Kesh.Engine;

namespace Kesh.Shell.Core;

/// <summary>
/// Owns the persistent root "_Singleton_" that carries every long-lived manager, and hands the
/// managers out, creating each on first request. Once the root is gone (quit) nothing is handed
/// out any more, so late destroy handlers cannot bring managers back.
/// </summary>
public sealed class KeshSingleton : Component
{
    public const string RootName = "_Singleton_";

    private static bool hasDestroy;
    private static SceneObject? mSingletonObj;

    // A reset engine (a fresh host) starts with no root and nothing destroyed.
    static KeshSingleton() => EngineLoop.Resetting += () =>
    {
        hasDestroy = false;
        mSingletonObj = null;
    };

    /// <summary>The root, found or created; none once it has been destroyed.</summary>
    public static SceneObject? SingletonGameObject
    {
        get
        {
            if (hasDestroy) return mSingletonObj;
            // A root adopted from a scene carries no component of ours; when that scene goes, look again.
            if (EngineObject.IsAlive(mSingletonObj)) return mSingletonObj;

            var found = SceneObject.Find("/" + RootName);
            if (found is not null)
            {
                mSingletonObj = found;
                return found;
            }
            var root = new SceneObject(RootName);
            root.AddComponent<KeshSingleton>();
            Scenes.MakePersistent(root);
            mSingletonObj = root;
            return root;
        }
    }

    /// <summary>Reading tells whether the root was destroyed; writing any value lifts that.</summary>
    public static bool IsDestroy
    {
        get => hasDestroy;
        set => hasDestroy = false;
    }

    /// <summary>The root's component of type T, added on first request; none after the root was destroyed.</summary>
    public static T? GetSingleTon<T>() where T : Component
    {
        if (hasDestroy) return null;
        var root = SingletonGameObject;
        if (root is null) return null;
        return root.GetComponent<T>() ?? root.AddComponent<T>();
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(gameObject, mSingletonObj)) return;
        hasDestroy = true;
        mSingletonObj = null;
        EngineLog.Info("mSingletonObj OnDestroy");
    }
}
