using System.Collections;
using Kesh.Engine;
using Kesh.Shell.Boot;
using Kesh.Shell.Core;
using Xxtea;

namespace Kesh.Shell.Assets;

/// <summary>
/// The one place that opens asset bundles: finds each file (installed copy first), opens it at once
/// or in the background together with the bundles it depends on, counts references so that a
/// bundle closes when its last user lets go, maps names to variants, loads scenes from bundles and
/// tears everything down for a full restart. The state is per process; the component, on a
/// persistent object "AssetBundleManager", advances the background operations once per frame.
/// </summary>
public sealed class AssetBundleManager : Component
{
    public const string ObjectName = "AssetBundleManager";
    public const string BootBundleName = "bootstrap/bootstrap.u3d";
    public const string ManifestAssetName = "AssetBundleManifest";
    public const string EmptySceneName = "empty";
    public const string FirstSceneName = "start";
    private const int NoVariantRank = int.MaxValue - 1;

    private static readonly Type m_GameObjectType = typeof(ObjectTemplate);
    private static BundleManifest? m_AssetBundleManifest;
    private static readonly Dictionary<string, LoadedAssetBundle> m_LoadedAssetBundles = new(StringComparer.Ordinal);
    private static readonly List<AssetBundleLoadOperation> m_InProgressOperations = [];
    private static readonly HashSet<string> m_DownloadingBundles = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string> m_DownloadingErrors = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string[]> m_Dependencies = new(StringComparer.Ordinal);
    private static string[] m_ActiveVariants = [];
    private static AssetBundleManager? m_instance;

    public Action? mLoadLevelCallback;
    public string? m_currentLevel;

    /// <summary>Variant names in order of preference.</summary>
    public static string[] ActiveVariants
    {
        get => m_ActiveVariants;
        set => m_ActiveVariants = value ?? [];
    }

    public static BundleManifest? AssetBundleManifestObject
    {
        get => m_AssetBundleManifest;
        set => m_AssetBundleManifest = value;
    }

    public static AssetBundleManager? Instance => EngineObject.IsAlive(m_instance) ? m_instance : null;

    public static IReadOnlyDictionary<string, string> DownloadingErrors => m_DownloadingErrors;

    /// <summary>True while the bundle, or a dependency recorded for it, is being opened in the background.</summary>
    public static bool IsOpening(string assetBundleName)
    {
        if (m_DownloadingBundles.Contains(assetBundleName)) return true;
        if (!m_Dependencies.TryGetValue(assetBundleName, out var deps)) return false;
        foreach (var d in deps)
        {
            if (m_DownloadingBundles.Contains(d)) return true;
        }
        return false;
    }

    // ---- start ----------------------------------------------------------------------------

    /// <summary>Closes everything but the boot bundle and loads the manifest of the platform (or language) folder.</summary>
    public static AssetBundleLoadManifestOperation Initialize()
    {
        UnloadAllAssetBundle();
        return Initialize(GameUtil.isOpenLanguage ? "zh" : PathUtil.Platform);
    }

    public static AssetBundleLoadManifestOperation Initialize(string manifestAssetBundleName)
    {
        var go = SceneObject.Find("/" + ObjectName);
        if (go is null)
        {
            go = new SceneObject(ObjectName);
            Scenes.MakePersistent(go);
        }
        m_instance = go.GetComponent<AssetBundleManager>() ?? go.AddComponent<AssetBundleManager>();

        if (LoadAssetBundleInternal(manifestAssetBundleName, reference: true, needUnload: false, isLoadingAssetBundleManifest: true) is null)
            KeshDebug.Log("LoadManifest fail.");

        var operation = new AssetBundleLoadManifestOperation(manifestAssetBundleName, ManifestAssetName, typeof(BundleManifest));
        m_InProgressOperations.Add(operation);
        return operation;
    }

    // ---- lookups --------------------------------------------------------------------------

    /// <summary>The record of an open bundle whose recorded dependencies are all open too, or none.</summary>
    public static LoadedAssetBundle? GetLoadedAssetBundle(string assetBundleName)
    {
        if (!m_LoadedAssetBundles.TryGetValue(assetBundleName, out var bundle)) return null;
        if (!m_Dependencies.TryGetValue(assetBundleName, out var deps)) return bundle;
        foreach (var d in deps)
        {
            if (!m_LoadedAssetBundles.ContainsKey(d)) return null;
        }
        return bundle;
    }

    /// <summary>The name with the preferred variant of its base, when the manifest lists variants of it.</summary>
    public static string? RemapVariantName(string? assetBundleName)
    {
        if (string.IsNullOrEmpty(assetBundleName)) return null;
        var withVariants = m_AssetBundleManifest?.GetAllAssetBundlesWithVariant();
        if (withVariants is null || withVariants.Length == 0) return assetBundleName;

        string baseName = BaseOf(assetBundleName);
        int bestRank = int.MaxValue;
        string? best = null;
        foreach (var candidate in withVariants)
        {
            if (BaseOf(candidate) != baseName) continue;
            int dot = candidate.IndexOf('.');
            string variant = dot < 0 ? "" : candidate[(dot + 1)..];
            int rank = Array.IndexOf(m_ActiveVariants, variant);
            if (rank < 0) rank = NoVariantRank;
            if (rank < bestRank)
            {
                bestRank = rank;
                best = candidate;
            }
        }
        if (best is null) return assetBundleName;
        if (bestRank == NoVariantRank)
            EngineLog.Warning("Ambigious asset bundle variant chosen because there was no matching active variant: " + best);
        return best;
    }

    private static string BaseOf(string name)
    {
        int dot = name.IndexOf('.');
        return dot < 0 ? name : name[..dot];
    }

    // ---- loading --------------------------------------------------------------------------

    public static EngineObject? LoadAsset(string assetBundleName, string assetName, Type type) => LoadAsset(assetBundleName, assetName, type, true);

    public static EngineObject? LoadAsset(string assetBundleName, string assetName, Type type, bool reference)
    {
        var name = RemapVariantName(assetBundleName);
        if (name is null) return null;
        var bundle = LoadAssetBundle(name, reference, needUnload: true);
        return bundle?.m_AssetBundle.LoadAsset(assetName, type);
    }

    /// <summary>A new object made from the template; it holds one reference of the bundle until destroyed.</summary>
    public static SceneObject? InstantiateGameObject(string assetBundleName, string assetName)
    {
        if (LoadAsset(assetBundleName, assetName, m_GameObjectType) is not ObjectTemplate template) return null;
        var obj = template.Instantiate();
        obj.AddComponent<AssetBundleReference>().assetBundleName = assetBundleName;
        return obj;
    }

    public static EngineObject[]? LoadAllAssets(string assetBundleName, Type type)
    {
        var name = RemapVariantName(assetBundleName);
        if (name is null) return null;
        return LoadAssetBundle(name, reference: true, needUnload: true)?.m_AssetBundle.LoadAllAssets(type);
    }

    /// <summary>Opens the bundle pinned, for the life of the process.</summary>
    public static void LoadAtlas(string assetBundleName) => LoadAssetBundle(assetBundleName, reference: true, needUnload: false);

    public static AssetBundleLoadAssetOperation LoadAssetAsync(string assetBundleName, string assetName, Type type)
    {
        var name = RemapVariantName(assetBundleName) ?? "";
        LoadAssetBundleAsync(name, reference: true, needUnload: true);
        var operation = new AssetBundleLoadAssetOperationFull(name, assetName, type);
        m_InProgressOperations.Add(operation);
        return operation;
    }

    public static AssetBundleLoadOperation LoadLevelAsync(string assetBundleName, string levelName)
    {
        var name = RemapVariantName(assetBundleName) ?? "";
        LoadAssetBundle(name, reference: true, needUnload: true);
        var operation = new AssetBundleLoadLevelOperation(name, levelName);
        m_InProgressOperations.Add(operation);
        return operation;
    }

    public static LoadedAssetBundle? LoadAssetBundle(string assetBundleName, bool reference, bool needUnload) =>
        LoadAssetBundleInternal(assetBundleName, reference, needUnload, isLoadingAssetBundleManifest: false);

    private static LoadedAssetBundle? LoadAssetBundleInternal(string name, bool reference, bool needUnload, bool isLoadingAssetBundleManifest)
    {
        if (m_LoadedAssetBundles.TryGetValue(name, out var open))
        {
            if (reference) open.m_ReferencedCount++;
            if (isLoadingAssetBundleManifest) return open;
        }
        else
        {
            string path = PathUtil.GetAssetBundleFilePathEx(name, out _);
            var bundle = File.Exists(path) ? AssetBundle.LoadFromFile(path) : null;
            if (bundle is null) return null;
            open = new LoadedAssetBundle(name, bundle, needUnload);
            m_LoadedAssetBundles[name] = open;
            if (isLoadingAssetBundleManifest) return open;
        }
        LoadDependencies(name, reference);
        return open;
    }

    private static void LoadDependencies(string name, bool reference)
    {
        if (m_AssetBundleManifest is null) return;
        var deps = m_AssetBundleManifest.GetAllDependencies(name);
        if (deps.Length == 0) return;
        for (int i = 0; i < deps.Length; i++) deps[i] = RemapVariantName(deps[i]) ?? deps[i];
        m_Dependencies[name] = deps;
        foreach (var d in deps) LoadAssetBundleInternal(d, reference, needUnload: true, isLoadingAssetBundleManifest: false);
    }

    /// <summary>Starts opening a bundle in the background; its dependencies open at once.</summary>
    public static void LoadAssetBundleAsync(string name, bool reference, bool needUnload)
    {
        if (m_LoadedAssetBundles.TryGetValue(name, out var open))
        {
            open.m_ReferencedCount++;
            return;
        }
        if (m_DownloadingBundles.Contains(name)) return;
        string path = PathUtil.GetAssetBundleFilePath(name);
        var request = File.Exists(path) ? AssetBundle.LoadFromFileAsync(path) : null;
        m_InProgressOperations.Add(new AssetBundleLoadFromFileAsyncOperation(name, request, needUnload));
        m_DownloadingBundles.Add(name);
        LoadDependencies(name, reference);
    }

    // ---- releasing ------------------------------------------------------------------------

    public static bool UnloadAssetBundle(string assetBundleName, bool unloadAllLoadedObjects) => UnloadAssetBundle(assetBundleName, unloadAllLoadedObjects, null);

    /// <summary>Releases one reference; an unpinned bundle closes at zero. Dependencies stay open.</summary>
    public static bool UnloadAssetBundle(string assetBundleName, bool unloadAllLoadedObjects, string? origin)
    {
        var bundle = GetLoadedAssetBundle(assetBundleName);
        if (bundle is null) return false;
        bundle.m_ReferencedCount--;
        if (!bundle.needUnload) bundle.m_ReferencedCount = 1;
        else if (bundle.m_ReferencedCount <= 0)
        {
            Close(bundle, unloadAllLoadedObjects);
            m_LoadedAssetBundles.Remove(assetBundleName);
        }
        return true;
    }

    /// <summary>Closes every bundle except the boot bundle and forgets all bookkeeping; manifest and variants stay.</summary>
    public static void UnloadAllAssetBundle()
    {
        m_LoadedAssetBundles.TryGetValue(BootBundleName, out var boot);
        foreach (var bundle in m_LoadedAssetBundles.Values.ToArray())
        {
            if (!ReferenceEquals(bundle, boot)) Close(bundle, true);
        }
        m_LoadedAssetBundles.Clear();
        m_InProgressOperations.Clear();
        m_DownloadingBundles.Clear();
        m_DownloadingErrors.Clear();
        m_Dependencies.Clear();
        if (boot is not null) m_LoadedAssetBundles[BootBundleName] = boot;
    }

    private static void Close(LoadedAssetBundle bundle, bool unloadAllLoadedObjects)
    {
        try
        {
            bundle.m_AssetBundle.Unload(unloadAllLoadedObjects);
        }
        catch (Exception e)
        {
            EngineLog.Error(string.Format("error:{0}, ab:{1}", e.Message, bundle.m_AssetBundleName));
        }
    }

    // ---- per frame ------------------------------------------------------------------------

    protected override void Update()
    {
        for (int i = 0; i < m_InProgressOperations.Count;)
        {
            var operation = m_InProgressOperations[i];
            if (operation.Update())
            {
                i++;
                continue;
            }
            m_InProgressOperations.RemoveAt(i);
            if (operation is AssetBundleDownloadOperation download) FinishDownload(download);
        }
    }

    private static void FinishDownload(AssetBundleDownloadOperation download)
    {
        string name = download.assetBundleName;
        if (download.error is not null)
        {
            // Opened at once meanwhile: the background open stands for one more reference of that record.
            if (m_LoadedAssetBundles.TryGetValue(name, out var opened)) opened.m_ReferencedCount++;
            else m_DownloadingErrors[name] = string.Format("Failed downloading bundle {0} from {1}", name, download.error);
        }
        else if (download.assetBundle is { } loaded)
        {
            if (m_LoadedAssetBundles.TryGetValue(name, out var opened))
            {
                opened.m_ReferencedCount++;
                if (!ReferenceEquals(opened.m_AssetBundle, loaded.m_AssetBundle)) loaded.m_AssetBundle.Unload(false);
            }
            else m_LoadedAssetBundles[name] = loaded;
        }
        m_DownloadingBundles.Remove(name);
    }

    // ---- scenes and restart ---------------------------------------------------------------

    public static void LoadLevel(string levelName) => LoadLevel(levelName + Common.ASSETBUNDLE_SUFFIX, levelName);

    public static void LoadLevel(string assetBundleName, string levelName) => LoadLevel(assetBundleName, levelName, null);

    public static void LoadLevel(string assetBundleName, string levelName, Action? completeHandler) =>
        Instance?.LoadLevelEx(assetBundleName, levelName, completeHandler);

    public void LoadLevelEx(string assetBundleName, string levelName, Action? callback)
    {
        mLoadLevelCallback = callback;
        StartRoutine(ChangeScene(assetBundleName, levelName));
    }

    private IEnumerator ChangeScene(string assetBundleName, string levelName)
    {
        if (m_currentLevel is not null) UnloadAssetBundle(m_currentLevel, true);
        yield return null;
        Scenes.Load(EmptySceneName);
        yield return null;
        yield return LoadLevelAsync(assetBundleName, levelName);
        m_currentLevel = assetBundleName;
        var callback = mLoadLevelCallback;
        mLoadLevelCallback = null;
        callback?.Invoke();
    }

    /// <summary>Tears the game down and starts again from the first scene.</summary>
    public static void ReleaseAllAssets()
    {
        var managerObject = SceneObject.Find("/" + ObjectName);
        foreach (var root in Scenes.AllRootObjects().ToArray())
        {
            // Objects that survive scene loads go too (the singleton root among them), all but the manager's.
            bool persistentKept = root.isPersistent && (managerObject is null || root.scene != managerObject.scene);
            if (!ReferenceEquals(root, managerObject) && !persistentKept) EngineObject.Destroy(root);
        }
        UnloadAllAssetBundle();
        if (Instance is { } manager) manager.StartRoutine(manager.Restart());
        else Scenes.Load(FirstSceneName);
    }

    private IEnumerator Restart()
    {
        yield return null;
        KeshSingleton.IsDestroy = false;
        var go = gameObject;
        Scenes.Load(FirstSceneName);
        EngineObject.DestroyImmediate(go);
    }

    // ---- protected archives ---------------------------------------------------------------

    /// <summary>
    /// The plain bytes of a protected archive, or none when it is missing, unreadable, damaged or
    /// outside the persistent data and packaged folders.
    /// </summary>
    public static byte[]? DecryptAssetBundle(string strFilePath)
    {
        try
        {
            string path = DataFolders.Confine(strFilePath);
            if (!File.Exists(path)) return null;
            return XXTEA.Decrypt(File.ReadAllBytes(path), GameUtil.assetbundleKey);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            EngineLog.Error(e.Message);
            return null;
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(m_instance, this)) m_instance = null;
    }

    /// <summary>Closes every bundle, the boot bundle included, and forgets manifest and variants (a fresh process).</summary>
    internal static void ResetState()
    {
        foreach (var bundle in m_LoadedAssetBundles.Values.ToArray()) Close(bundle, true);
        m_LoadedAssetBundles.Clear();
        m_InProgressOperations.Clear();
        m_DownloadingBundles.Clear();
        m_DownloadingErrors.Clear();
        m_Dependencies.Clear();
        m_AssetBundleManifest = null;
        m_ActiveVariants = [];
        m_instance = null;
    }

    internal static int ReferenceCountOf(string name) => m_LoadedAssetBundles.TryGetValue(name, out var b) ? b.m_ReferencedCount : 0;

    internal static int InProgressCount => m_InProgressOperations.Count;
}
