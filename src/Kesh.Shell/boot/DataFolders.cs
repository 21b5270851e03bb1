using Kesh.Engine;

namespace Kesh.Shell.Boot;

/// <summary>
/// The folders that scripts may reach files in: the persistent data folder and the packaged assets
/// folder. A path counts as inside only once ".." and symbolic links are resolved, so neither a
/// climbing path nor a link planted inside can lead out.
/// </summary>
public static class DataFolders
{
    private const int MaxLinks = 40;

    private static readonly char[] Separators = ['/', '\\'];

    private static StringComparison PathComparison => OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    public static string Persistent => RealPath(Device.persistentDataPath);

    public static string Packaged => RealPath(Device.packagedAssetsPath);

    /// <summary>Full paths, links resolved: the persistent data folder, then the packaged assets folder.</summary>
    public static IReadOnlyList<string> Roots => [Persistent, Packaged];

    /// <summary>Whether <paramref name="path"/>, resolved, is inside one of the roots.</summary>
    public static bool Contains(string path)
    {
        string real = RealPath(path);
        foreach (var root in Roots)
        {
            if (IsInside(real, root)) return true;
        }
        return false;
    }

    /// <summary>The resolved full path of <paramref name="path"/>; <see cref="ArgumentException"/> when it is outside every root.</summary>
    public static string Confine(string path) => Confine(path, Roots, "the persistent data and packaged folders");

    /// <summary>As <see cref="Confine(string)"/> with the persistent data folder alone, for paths that are written.</summary>
    public static string ConfinePersistent(string path) => Confine(path, [Persistent], "the persistent data folder");

    private static string Confine(string path, IReadOnlyList<string> roots, string what)
    {
        string real = RealPath(path);
        foreach (var root in roots)
        {
            if (IsInside(real, root)) return real;
        }
        throw new ArgumentException($"\"{path}\" is outside {what} and is refused", nameof(path));
    }

    /// <summary>Whether a resolved full path is the root or lies under it.</summary>
    public static bool IsInside(string fullPath, string root)
    {
        if (string.Equals(fullPath, root, PathComparison)) return true;
        string prefix = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        return fullPath.StartsWith(prefix, PathComparison);
    }

    /// <summary>
    /// The full path with every symbolic link of its existing part replaced by its target and ".."
    /// taken after the link before it, as the file system itself walks a path. The part that does
    /// not exist yet is kept as written.
    /// </summary>
    public static string RealPath(string path)
    {
        // Not Path.GetFullPath: it would take "link/.." away before the link is followed.
        string absolute = Path.IsPathRooted(path) ? path : Path.Combine(Directory.GetCurrentDirectory(), path);
        string current = Path.GetPathRoot(absolute)!;
        var rest = new Stack<string>();
        Push(rest, absolute[current.Length..]);
        int links = 0;
        while (rest.TryPop(out var part))
        {
            if (part == ".") continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            string next = Path.Join(current, part);
            string? target = new FileInfo(next).LinkTarget;
            if (target is null)
            {
                current = next;
                continue;
            }
            if (++links > MaxLinks) throw new IOException($"\"{path}\" goes through too many symbolic links");
            if (Path.IsPathRooted(target)) current = Path.GetPathRoot(target)!;
            Push(rest, Path.IsPathRooted(target) ? target[current.Length..] : target);
        }
        return current;
    }

    private static void Push(Stack<string> rest, string relative)
    {
        var parts = relative.Split(Separators, StringSplitOptions.RemoveEmptyEntries);
        for (int i = parts.Length - 1; i >= 0; i--) rest.Push(parts[i]);
    }
}
