namespace Kesh.Engine;

/// <summary>
/// Resources that ship with the application in the built-in folder, found by path ("config",
/// "Prefabs/Canvas"), listed in its "resources.json" in the same form as a bundle's index.
/// </summary>
public static class BuiltinResources
{
    private static readonly object gate = new();
    private static string? root;
    private static AssetCatalog? catalog;

    public static T? Load<T>(string path) where T : EngineObject => Load(path, typeof(T)) as T;

    /// <summary>The resource at <paramref name="path"/> that loads as <paramref name="type"/>, or none.</summary>
    public static EngineObject? Load(string path, Type type) => Catalog().Load(path, type);

    public static T[] LoadAll<T>() where T : EngineObject => Catalog().LoadAll(typeof(T)).Cast<T>().ToArray();

    public static bool Exists(string path) => Catalog().Contains(path);

    public static string[] GetAllPaths() => [.. Catalog().Names];

    private static AssetCatalog Catalog()
    {
        var folder = Device.builtinPath;
        lock (gate)
        {
            if (catalog is not null && root == folder) return catalog;
            root = folder;
            catalog = Read(folder);
            return catalog;
        }
    }

    private static AssetCatalog Read(string folder)
    {
        var indexPath = Path.Combine(folder, BundleIndex.BuiltinIndexName);
        BundleIndex index;
        try
        {
            index = File.Exists(indexPath) ? BundleIndex.Parse(File.ReadAllBytes(indexPath)) : new BundleIndex();
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Built-in resources index '{indexPath}' cannot be read: {e.Message}");
            index = new BundleIndex();
        }
        var full = Path.GetFullPath(folder) + Path.DirectorySeparatorChar;
        return new AssetCatalog("Built-in resources", index.Assets, entry =>
        {
            var file = Path.GetFullPath(Path.Combine(full, entry));
            // Entries stay inside the built-in folder.
            if (!file.StartsWith(full, StringComparison.Ordinal) || !File.Exists(file)) return null;
            return File.ReadAllBytes(file);
        }, new Resolver());
    }

    private sealed class Resolver : IAssetResolver
    {
        public EngineObject? ResolveAsset(string name, string? bundle, Type type) =>
            bundle is null ? Load(name, type) : AssetBundle.GetLoaded(bundle)?.LoadAsset(name, type);
    }
}
