using System.IO.Compression;

namespace Kesh.Engine;

/// <summary>
/// An open asset bundle: a ZIP archive with "bundle.json" (name, variant, dependencies, assets) and
/// one entry per asset. Assets are decoded on first load and kept until the bundle is unloaded.
/// Scenes of the bundle are registered with <see cref="Scenes"/> while it is loaded. Only one
/// bundle of a name can be loaded at a time.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    private static readonly object registryGate = new();
    private static readonly Dictionary<string, AssetBundle> loaded = new(StringComparer.Ordinal);

    // A reset engine starts with no bundles open, like a fresh process.
    static AssetBundle() => EngineLoop.Resetting += () => UnloadAllAssetBundles(false);

    private readonly object zipGate = new();
    private readonly BundleIndex index;
    private readonly string source;
    private readonly AssetCatalog catalog;
    private ZipArchive? zip;

    private AssetBundle(BundleIndex index, ZipArchive zip, string source) : base(index.Name)
    {
        this.index = index;
        this.zip = zip;
        this.source = source;
        catalog = new AssetCatalog($"Asset bundle '{index.Name}'", index.Assets, ReadEntry, new Resolver(this));
    }

    /// <summary>The variant part of the name ("hd" of "ui.hd"), or empty.</summary>
    public string variant => index.Variant ?? "";

    /// <summary>The bundles this one names as its direct dependencies.</summary>
    public IReadOnlyList<string> dependencies => index.Dependencies;

    /// <summary>False once unloaded.</summary>
    public bool isLoaded => zip is not null;

    public static AssetBundle? LoadFromFile(string path) => Open(() => File.OpenRead(path), path)?.Register();

    public static AssetBundle? LoadFromMemory(byte[] bytes) => Open(() => new MemoryStream(bytes, writable: false), "memory")?.Register();

    /// <summary>Reads the bundle in the background; it is registered on the main thread when the request finishes.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path) =>
        new(Task.Run(() => Open(() => File.OpenRead(path), path)));

    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] bytes) =>
        new(Task.Run(() => Open(() => new MemoryStream(bytes, writable: false), "memory")));

    /// <summary>The loaded bundle of that name, or none.</summary>
    public static AssetBundle? GetLoaded(string name)
    {
        lock (registryGate) return loaded.TryGetValue(name, out var b) ? b : null;
    }

    public static AssetBundle[] GetAllLoadedAssetBundles()
    {
        lock (registryGate) return [.. loaded.Values];
    }

    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var b in GetAllLoadedAssetBundles()) b.Unload(unloadAllObjects);
    }

    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    /// <summary>The named asset of that type, or none.</summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        if (!CheckLoaded(name)) return null;
        return catalog.Load(name, type);
    }

    public T[] LoadAllAssets<T>() where T : EngineObject => LoadAllAssets(typeof(T)).Cast<T>().ToArray();

    public EngineObject[] LoadAllAssets(Type type) => CheckLoaded("*") ? [.. catalog.LoadAll(type)] : [];

    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : EngineObject => LoadAssetAsync(name, typeof(T));

    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        if (!CheckLoaded(name)) return new AssetBundleRequest(Task.FromResult(Array.Empty<EngineObject>()));
        return new AssetBundleRequest(Task.Run(() => catalog.Load(name, type) is { } a ? new[] { a } : []));
    }

    public AssetBundleRequest LoadAllAssetsAsync<T>() where T : EngineObject
    {
        if (!CheckLoaded("*")) return new AssetBundleRequest(Task.FromResult(Array.Empty<EngineObject>()));
        return new AssetBundleRequest(Task.Run(() => catalog.LoadAll(typeof(T)).ToArray()));
    }

    public bool Contains(string name) => catalog.Contains(name);

    public string[] GetAllAssetNames() => [.. catalog.Names];

    /// <summary>The names of the scenes the bundle carries (registered with <see cref="Scenes"/> while loaded).</summary>
    public string[] GetAllScenePaths() => index.Assets.Where(a => a.Type == AssetKinds.Scene).Select(a => a.Name).ToArray();

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> every asset loaded from it is
    /// destroyed as well; without, they stay usable and only the bundle is gone.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (zip is null) return;
        lock (registryGate)
        {
            if (loaded.TryGetValue(name, out var b) && ReferenceEquals(b, this)) loaded.Remove(name);
        }
        foreach (var scene in GetAllScenePaths()) Scenes.Unregister(scene);
        var made = catalog.TakeMade();
        if (unloadAllLoadedObjects)
        {
            foreach (var asset in made) DestroyImmediate(asset);
        }
        lock (zipGate)
        {
            zip.Dispose();
            zip = null;
        }
        IsDestroyed = true;
    }

    private protected override void DestroyNow() => Unload(false);

    private bool CheckLoaded(string what)
    {
        if (zip is not null) return true;
        EngineLog.Error($"Asset bundle '{name}' was unloaded; '{what}' cannot be loaded from it.");
        return false;
    }

    private byte[]? ReadEntry(string entryName)
    {
        lock (zipGate)
        {
            var entry = zip?.GetEntry(entryName);
            if (entry is null) return null;
            return ReadWhole(entry);
        }
    }

    private static byte[] ReadWhole(ZipArchiveEntry entry)
    {
        // The archive's stated size is not trusted to allocate more than an array can hold.
        if (entry.Length > Array.MaxLength) throw new InvalidDataException($"entry '{entry.FullName}' is too large ({entry.Length} bytes)");
        using var s = entry.Open();
        var bytes = new byte[entry.Length];
        s.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>Opens and checks the archive (any thread); none, with a log line, when it is not a bundle.</summary>
    private static AssetBundle? Open(Func<Stream> openStream, string source)
    {
        Stream? stream = null;
        try
        {
            stream = openStream();
            var archive = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
            var indexEntry = archive.GetEntry(BundleIndex.BundleEntryName) ?? throw new InvalidDataException($"it has no {BundleIndex.BundleEntryName}");
            var index = BundleIndex.Parse(ReadWhole(indexEntry));
            if (string.IsNullOrEmpty(index.Name)) throw new InvalidDataException("its index has no name");
            return new AssetBundle(index, archive, source);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            stream?.Dispose();
            EngineLog.Error($"Asset bundle from {source} cannot be opened: {e.Message}");
            return null;
        }
    }

    /// <summary>Makes an opened bundle known (main thread): its name, its scenes.</summary>
    internal AssetBundle? Register()
    {
        lock (registryGate)
        {
            if (loaded.ContainsKey(name))
            {
                EngineLog.Error($"Asset bundle '{name}' from {source} cannot be loaded because a bundle of that name is already loaded.");
                lock (zipGate)
                {
                    zip?.Dispose();
                    zip = null;
                }
                IsDestroyed = true;
                return null;
            }
            loaded[name] = this;
        }
        foreach (var sceneName in GetAllScenePaths())
        {
            Scenes.Register(sceneName, scene =>
            {
                if (LoadAsset<SceneAsset>(sceneName) is { } asset) asset.Build(scene);
            });
        }
        return this;
    }

    /// <summary>
    /// Template references: the bundle's own assets, a named loaded bundle, the loaded dependencies
    /// in the order listed, then the built-in resources.
    /// </summary>
    private sealed class Resolver(AssetBundle owner) : IAssetResolver
    {
        public EngineObject? ResolveAsset(string assetName, string? bundle, Type type)
        {
            if (bundle is not null && bundle != owner.name)
                return GetLoaded(bundle)?.catalog.Load(assetName, type);
            if (owner.catalog.Load(assetName, type) is { } own) return own;
            if (bundle is not null) return null;
            foreach (var dep in owner.index.Dependencies)
            {
                if (GetLoaded(dep)?.catalog.Load(assetName, type) is { } found) return found;
            }
            return BuiltinResources.Load(assetName, type);
        }
    }
}
