using Kesh.Engine;
using Kesh.Shell.Boot;

namespace Kesh.Shell.Assets;

/// <summary>
/// Keeps objects that were given back and hands them out again instead of making new ones from
/// their templates. Pooled objects wait under a far-away object on the hide layer, so they are
/// neither drawn nor updated by scripts. The pool does not survive scene loads.
/// </summary>
public sealed class ObjectPool : Component
{
    public const string ObjectName = "ObjectPool";

    private static ObjectPool? m_instance;
    private static bool applicationIsQuitting;

    /// <summary>The most objects kept per list.</summary>
    public static int MaxCount = 16;

    public static readonly int emptyGameObjectKey = GameUtil.StringToHash("objectpool_empty");

    private readonly SortedDictionary<int, List<SceneObject>> objPool = [];

    public static ObjectPool Instance
    {
        get
        {
            if (EngineObject.IsAlive(m_instance)) return m_instance!;
            m_instance = Scenes.FindObjectOfType<ObjectPool>();
            if (m_instance is not null) return m_instance;
            var go = new SceneObject(ObjectName);
            go.transform.localPosition = new Vector3(1000, 1000, 0);
            go.transform.localRotation = Quaternion.identity;
            go.transform.localScale = Vector3.one;
            m_instance = go.AddComponent<ObjectPool>();
            applicationIsQuitting = false;
            go.layer = GameUtil.HideLayer;
            return m_instance;
        }
    }

    public static bool IsValid() => !applicationIsQuitting;

    /// <summary>The number of objects waiting in the list of <paramref name="key"/>; -1 when there is no such list.</summary>
    internal int CountOf(int key) => objPool.TryGetValue(key, out var list) ? list.Count : -1;

    public static int KeyOf(string assetBundleName, string assetName) => GameUtil.StringToHash(assetBundleName + "_" + assetName);

    /// <summary>A plain empty object.</summary>
    public static SceneObject Spawn()
    {
        var obj = Instance.Take(emptyGameObjectKey);
        if (obj is not null) return obj;
        obj = new SceneObject();
        ResetNode(obj.transform);
        obj.AddComponent<PoolController>().key = emptyGameObjectKey;
        return obj;
    }

    /// <summary>An object of that template, taken from the pool or made anew; none when the template cannot be loaded.</summary>
    public static SceneObject? Spawn(string assetBundleName, string assetName)
    {
        int key = KeyOf(assetBundleName, assetName);
        var obj = Instance.Take(key);
        if (obj is not null) return obj;
        obj = AssetBundleManager.InstantiateGameObject(assetBundleName, assetName);
        if (obj is null)
        {
            EngineLog.Warning($"Object pool: no template '{assetName}' in '{assetBundleName}'; nothing spawned.");
            return null;
        }
        ResetNode(obj.transform);
        (obj.GetComponent<PoolController>() ?? obj.AddComponent<PoolController>()).key = key;
        return obj;
    }

    /// <summary>Gives an object back; objects the pool cannot keep are destroyed.</summary>
    public static void Recycle(SceneObject? obj)
    {
        if (!EngineObject.IsAlive(obj)) return;
        var controller = obj!.GetComponent<PoolController>();
        if (IsValid() && controller is not null)
        {
            var pool = Instance;
            if (pool.objPool.TryGetValue(controller.key, out var list) && list.Count < MaxCount)
            {
                list.Add(obj);
                obj.transform.SetParent(pool.transform, false);
                obj.transform.localPosition = Vector3.zero;
                controller.layer = obj.layer;
                GameUtil.SetLayer(obj.transform, GameUtil.HideLayer);
                return;
            }
        }
        EngineObject.Destroy(obj);
    }

    public static void DestroyAll()
    {
        if (!EngineObject.IsAlive(m_instance)) return;
        foreach (var list in m_instance!.objPool.Values)
        {
            foreach (var obj in list) EngineObject.Destroy(obj);
        }
        m_instance.objPool.Clear();
    }

    public static void SetPoolMaxCount(int n)
    {
        if (n > 0) MaxCount = n;
    }

    private SceneObject? Take(int key)
    {
        if (!objPool.TryGetValue(key, out var list)) objPool[key] = list = [];
        while (list.Count > 0)
        {
            var obj = list[0];
            list.RemoveAt(0);
            if (!EngineObject.IsAlive(obj)) continue;
            var controller = obj.GetComponent<PoolController>() ?? obj.AddComponent<PoolController>();
            obj.transform.SetParent(null, false);
            ResetNode(obj.transform);
            GameUtil.SetLayer(obj.transform, controller.layer);
            return obj;
        }
        return null;
    }

    private static void ResetNode(Node node)
    {
        node.localPosition = Vector3.zero;
        node.localRotation = Quaternion.identity;
        node.localScale = Vector3.one;
    }

    protected override void OnDestroy()
    {
        applicationIsQuitting = true;
        if (ReferenceEquals(m_instance, this)) m_instance = null;
    }
}
