namespace Kesh.Engine;

/// <summary>
/// Full paths as the file system walks them: every symbolic link of the existing part replaced by
/// its target, and ".." taken after the link before it (so "link/../x" goes where the link leads).
/// Confinement checks compare these, so neither a climbing path nor a planted link can lead out.
/// </summary>
public static class RealPaths
{
    private const int MaxLinks = 40;

    private static readonly char[] Separators = ['/', '\\'];

    public static StringComparison Comparison { get; } =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>The resolved full path; the part that does not exist yet is kept as written.</summary>
    public static string Resolve(string path)
    {
        if (path.Length == 0 || path.Contains('\0')) throw new ArgumentException("not a file name", nameof(path));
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

    /// <summary>Whether a resolved full path is the resolved root or lies under it.</summary>
    public static bool IsInside(string realPath, string realRoot)
    {
        string root = Path.TrimEndingDirectorySeparator(realRoot);
        if (string.Equals(realPath, root, Comparison)) return true;
        return realPath.Length > root.Length && realPath.StartsWith(root, Comparison) &&
            (realPath[root.Length] == Path.DirectorySeparatorChar || realPath[root.Length] == Path.AltDirectorySeparatorChar);
    }

    /// <summary>The resolved path of <paramref name="path"/> when it lies inside one of the roots (resolved here), else null.</summary>
    public static string? Within(string path, IEnumerable<string> roots)
    {
        string real = Resolve(path);
        foreach (var root in roots)
        {
            if (string.IsNullOrWhiteSpace(root)) continue;
            if (IsInside(real, Resolve(root))) return real;
        }
        return null;
    }

    private static void Push(Stack<string> rest, string relative)
    {
        var parts = relative.Split(Separators, StringSplitOptions.RemoveEmptyEntries);
        for (int i = parts.Length - 1; i >= 0; i--) rest.Push(parts[i]);
    }
}
