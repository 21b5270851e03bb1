using System.Collections;
using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Shell.Boot;
using Kesh.Shell.Core;
using Xxtea;

namespace Kesh.Shell.Assets;

/// <summary>
/// The one place that opens asset bundles: finds each file (installed copy first), opens it at once
/// or in the background together with the bundles it depends on, counts references so that a
/// bundle closes when its last user lets go, maps names to variants, loads scenes from bundles and
/// tears everything down for a full restart. The bookkeeping is one <see cref="BundleRegistry"/>
/// for the process, owned here; the component, on a persistent object "AssetBundleManager",
/// advances its background operations once per frame.
/// </summary>
public sealed class AssetBundleManager : Component
{
    public const string ObjectName = "AssetBundleManager";
    public const string BootBundleName = "bootstrap/bootstrap.u3d";
    public const string ManifestAssetName = "AssetBundleManifest";
    public const string EmptySceneName = "empty";
    public const string FirstSceneName = "start";

    private static readonly Type m_GameObjectType = typeof(ObjectTemplate);
    private static readonly BundleRegistry registry = new();
    private static AssetBundleManager? m_instance;
    private static readonly AtlasResolver AtlasSprites = new();

    public Action? mLoadLevelCallback;
    public string? m_currentLevel;

    /// <summary>Variant names in order of preference.</summary>
    public static string[] ActiveVariants
    {
        get => registry.ActiveVariants;
        set => registry.ActiveVariants = value;
    }

    public static BundleManifest? AssetBundleManifestObject
    {
        get => registry.Manifest;
        set => registry.Manifest = value;
    }

    public static AssetBundleManager? Instance => EngineObject.IsAlive(m_instance) ? m_instance : null;

    public static IReadOnlyDictionary<string, string> DownloadingErrors => registry.OpenErrors;

    /// <summary>True while the bundle, or a dependency recorded for it, is being opened in the background.</summary>
    public static bool IsOpening(string assetBundleName) => registry.IsOpening(assetBundleName);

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
        RichText.atlasAssets = AtlasSprites;

        if (registry.Load(manifestAssetBundleName, reference: true, needUnload: false, isManifest: true) is null)
            KeshDebug.Log("LoadManifest fail.");

        var operation = new AssetBundleLoadManifestOperation(manifestAssetBundleName, ManifestAssetName, typeof(BundleManifest));
        registry.Track(operation);
        return operation;
    }

    /// <summary>Rich texts take the sprites they name from the atlas bundle without holding a reference.</summary>
    private sealed class AtlasResolver : IAssetResolver
    {
        public EngineObject? ResolveAsset(string name, string? bundle, Type type) =>
            bundle is null ? null : LoadAsset(bundle, name, type, reference: false);
    }

    // ---- lookups --------------------------------------------------------------------------

    /// <summary>The record of an open bundle whose recorded dependencies are all open too, or none.</summary>
    public static LoadedAssetBundle? GetLoadedAssetBundle(string assetBundleName) => registry.GetLoaded(assetBundleName);

    /// <summary>The name with the preferred variant of its base, when the manifest lists variants of it.</summary>
    public static string? RemapVariantName(string? assetBundleName) => registry.RemapVariantName(assetBundleName);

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
        registry.Track(operation);
        return operation;
    }

    public static AssetBundleLoadOperation LoadLevelAsync(string assetBundleName, string levelName)
    {
        var name = RemapVariantName(assetBundleName) ?? "";
        LoadAssetBundle(name, reference: true, needUnload: true);
        var operation = new AssetBundleLoadLevelOperation(name, levelName);
        registry.Track(operation);
        return operation;
    }

    public static LoadedAssetBundle? LoadAssetBundle(string assetBundleName, bool reference, bool needUnload) =>
        registry.Load(assetBundleName, reference, needUnload, isManifest: false);

    /// <summary>Starts opening a bundle in the background; its dependencies open at once.</summary>
    public static void LoadAssetBundleAsync(string name, bool reference, bool needUnload) => registry.LoadAsync(name, reference, needUnload);

    // ---- releasing ------------------------------------------------------------------------

    public static bool UnloadAssetBundle(string assetBundleName, bool unloadAllLoadedObjects) => UnloadAssetBundle(assetBundleName, unloadAllLoadedObjects, null);

    /// <summary>Releases one reference; an unpinned bundle closes at zero. Dependencies stay open.</summary>
    public static bool UnloadAssetBundle(string assetBundleName, bool unloadAllLoadedObjects, string? origin) =>
        registry.Unload(assetBundleName, unloadAllLoadedObjects);

    /// <summary>Closes every bundle except the boot bundle and forgets all bookkeeping; manifest and variants stay.</summary>
    public static void UnloadAllAssetBundle() => registry.UnloadAllBut(BootBundleName);

    // ---- per frame ------------------------------------------------------------------------

    protected override void Update() => registry.Advance();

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
        registry.CloseAll();
        m_instance = null;
    }

    internal static int ReferenceCountOf(string name) => registry.ReferenceCountOf(name);

    internal static int InProgressCount => registry.InProgressCount;
}
