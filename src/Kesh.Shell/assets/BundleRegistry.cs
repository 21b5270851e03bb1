using Kesh.Engine;
using Kesh.Shell.Boot;

namespace Kesh.Shell.Assets;

/// <summary>
/// The bookkeeping of open bundles: the records by name with their reference counts, the recorded
/// dependencies, the background opens and operations under way, the failed opens, the manifest
/// and the preferred variants. <see cref="AssetBundleManager"/> owns one and forwards its script
/// members to it.
/// </summary>
public sealed class BundleRegistry
{
    private const int NoVariantRank = int.MaxValue - 1;

    private readonly Dictionary<string, LoadedAssetBundle> loaded = new(StringComparer.Ordinal);
    private readonly List<AssetBundleLoadOperation> inProgress = [];
    private readonly HashSet<string> opening = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> openErrors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string[]> dependencies = new(StringComparer.Ordinal);
    private string[] activeVariants = [];

    public BundleManifest? Manifest { get; set; }

    /// <summary>Variant names in order of preference.</summary>
    public string[] ActiveVariants
    {
        get => activeVariants;
        set => activeVariants = value ?? [];
    }

    public IReadOnlyDictionary<string, string> OpenErrors => openErrors;

    public int InProgressCount => inProgress.Count;

    public int ReferenceCountOf(string name) => loaded.TryGetValue(name, out var b) ? b.m_ReferencedCount : 0;

    public void Track(AssetBundleLoadOperation operation) => inProgress.Add(operation);

    /// <summary>True while the bundle, or a dependency recorded for it, is being opened in the background.</summary>
    public bool IsOpening(string name)
    {
        if (opening.Contains(name)) return true;
        if (!dependencies.TryGetValue(name, out var deps)) return false;
        foreach (var d in deps)
        {
            if (opening.Contains(d)) return true;
        }
        return false;
    }

    /// <summary>The record of an open bundle whose recorded dependencies are all open too, or none.</summary>
    public LoadedAssetBundle? GetLoaded(string name)
    {
        if (!loaded.TryGetValue(name, out var bundle)) return null;
        if (!dependencies.TryGetValue(name, out var deps)) return bundle;
        foreach (var d in deps)
        {
            if (!loaded.ContainsKey(d)) return null;
        }
        return bundle;
    }

    /// <summary>The name with the preferred variant of its base, when the manifest lists variants of it.</summary>
    public string? RemapVariantName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var withVariants = Manifest?.GetAllAssetBundlesWithVariant();
        if (withVariants is null || withVariants.Length == 0) return name;

        string baseName = BaseOf(name);
        int bestRank = int.MaxValue;
        string? best = null;
        foreach (var candidate in withVariants)
        {
            if (BaseOf(candidate) != baseName) continue;
            int dot = candidate.IndexOf('.');
            string variant = dot < 0 ? "" : candidate[(dot + 1)..];
            int rank = Array.IndexOf(activeVariants, variant);
            if (rank < 0) rank = NoVariantRank;
            if (rank < bestRank)
            {
                bestRank = rank;
                best = candidate;
            }
        }
        if (best is null) return name;
        if (bestRank == NoVariantRank)
            EngineLog.Warning("Ambigious asset bundle variant chosen because there was no matching active variant: " + best);
        return best;
    }

    private static string BaseOf(string name)
    {
        int dot = name.IndexOf('.');
        return dot < 0 ? name : name[..dot];
    }

    /// <summary>Opens the bundle at once (or counts one more user of the open record), then its dependencies unless it is the manifest.</summary>
    public LoadedAssetBundle? Load(string name, bool reference, bool needUnload, bool isManifest)
    {
        if (loaded.TryGetValue(name, out var open))
        {
            if (reference) open.m_ReferencedCount++;
            if (isManifest) return open;
        }
        else
        {
            string path = PathUtil.GetAssetBundleFilePathEx(name, out _);
            var bundle = Openable(path) ? AssetBundle.LoadFromFile(path) : null;
            if (bundle is null) return null;
            open = new LoadedAssetBundle(name, bundle, needUnload);
            loaded[name] = open;
            if (isManifest) return open;
        }
        LoadDependencies(name, reference);
        return open;
    }

    private void LoadDependencies(string name, bool reference)
    {
        if (Manifest is null) return;
        var deps = Manifest.GetAllDependencies(name);
        if (deps.Length == 0) return;
        for (int i = 0; i < deps.Length; i++) deps[i] = RemapVariantName(deps[i]) ?? deps[i];
        dependencies[name] = deps;
        foreach (var d in deps) Load(d, reference, needUnload: true, isManifest: false);
    }

    /// <summary>Whether the bundle file exists where bundles may come from; a name that climbs out is logged and counts as missing.</summary>
    private static bool Openable(string path)
    {
        if (!File.Exists(path)) return false;
        if (DataFolders.Contains(path)) return true;
        EngineLog.Error($"asset bundle \"{path}\" is outside the persistent data and packaged folders and is refused");
        return false;
    }

    /// <summary>Starts opening a bundle in the background; its dependencies open at once.</summary>
    public void LoadAsync(string name, bool reference, bool needUnload)
    {
        if (loaded.TryGetValue(name, out var open))
        {
            open.m_ReferencedCount++;
            return;
        }
        if (opening.Contains(name)) return;
        string path = PathUtil.GetAssetBundleFilePath(name);
        var request = Openable(path) ? AssetBundle.LoadFromFileAsync(path) : null;
        inProgress.Add(new AssetBundleLoadFromFileAsyncOperation(name, request, needUnload));
        opening.Add(name);
        LoadDependencies(name, reference);
    }

    /// <summary>Releases one reference; an unpinned bundle closes at zero. Dependencies stay open.</summary>
    public bool Unload(string name, bool unloadAllLoadedObjects)
    {
        var bundle = GetLoaded(name);
        if (bundle is null) return false;
        bundle.m_ReferencedCount--;
        if (!bundle.needUnload) bundle.m_ReferencedCount = 1;
        else if (bundle.m_ReferencedCount <= 0)
        {
            Close(bundle, unloadAllLoadedObjects);
            loaded.Remove(name);
        }
        return true;
    }

    /// <summary>Closes every bundle except <paramref name="keptName"/> and forgets all bookkeeping; manifest and variants stay.</summary>
    public void UnloadAllBut(string keptName)
    {
        loaded.TryGetValue(keptName, out var kept);
        foreach (var bundle in loaded.Values.ToArray())
        {
            if (!ReferenceEquals(bundle, kept)) Close(bundle, true);
        }
        Forget();
        if (kept is not null) loaded[keptName] = kept;
    }

    /// <summary>Closes every bundle and forgets everything, manifest and variants included.</summary>
    public void CloseAll()
    {
        foreach (var bundle in loaded.Values.ToArray()) Close(bundle, true);
        Forget();
        Manifest = null;
        activeVariants = [];
    }

    private void Forget()
    {
        loaded.Clear();
        inProgress.Clear();
        opening.Clear();
        openErrors.Clear();
        dependencies.Clear();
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

    /// <summary>Advances the operations under way once; finished ones leave, finished background opens are recorded.</summary>
    public void Advance()
    {
        for (int i = 0; i < inProgress.Count;)
        {
            var operation = inProgress[i];
            if (operation.Update())
            {
                i++;
                continue;
            }
            inProgress.RemoveAt(i);
            if (operation is AssetBundleDownloadOperation download) FinishOpen(download);
        }
    }

    private void FinishOpen(AssetBundleDownloadOperation download)
    {
        string name = download.assetBundleName;
        if (download.error is not null)
        {
            // Opened at once meanwhile: the background open stands for one more reference of that record.
            if (loaded.TryGetValue(name, out var opened)) opened.m_ReferencedCount++;
            else openErrors[name] = string.Format("Failed downloading bundle {0} from {1}", name, download.error);
        }
        else if (download.assetBundle is { } result)
        {
            if (loaded.TryGetValue(name, out var opened))
            {
                opened.m_ReferencedCount++;
                if (!ReferenceEquals(opened.m_AssetBundle, result.m_AssetBundle)) result.m_AssetBundle.Unload(false);
            }
            else loaded[name] = result;
        }
        opening.Remove(name);
    }
}
