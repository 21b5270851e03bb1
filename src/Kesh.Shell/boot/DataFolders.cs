using Kesh.Engine;

namespace Kesh.Shell.Boot;

/// <summary>
/// The folders that scripts may reach files in: the persistent data folder and the packaged assets
/// folder, compared as real paths (<see cref="RealPaths"/>).
/// </summary>
public static class DataFolders
{
    public static string Persistent => RealPaths.Resolve(Device.persistentDataPath);

    public static string Packaged => RealPaths.Resolve(Device.packagedAssetsPath);

    /// <summary>Full paths, links resolved: the persistent data folder, then the packaged assets folder.</summary>
    public static IReadOnlyList<string> Roots => [Persistent, Packaged];

    /// <summary>Whether <paramref name="path"/>, resolved, is inside one of the roots.</summary>
    public static bool Contains(string path) => RealPaths.Within(path, Roots) is not null;

    /// <summary>The resolved full path of <paramref name="path"/>; <see cref="ArgumentException"/> when it is outside every root.</summary>
    public static string Confine(string path) => Confine(path, Roots, "the persistent data and packaged folders");

    /// <summary>As <see cref="Confine(string)"/> with the persistent data folder alone, for paths that are written.</summary>
    public static string ConfinePersistent(string path) => Confine(path, [Persistent], "the persistent data folder");

    private static string Confine(string path, IReadOnlyList<string> roots, string what) =>
        RealPaths.Within(path, roots) ?? throw new ArgumentException($"\"{path}\" is outside {what} and is refused", nameof(path));
}
