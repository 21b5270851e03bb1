namespace Kesh.Engine;

/// <summary>
/// Decides whether a file URL lies inside one of a set of folders. Both sides are compared with
/// every symbolic link on the way resolved, so a link inside a folder cannot lead out of it.
/// </summary>
internal static class FileRoots
{
    private const int MaxLinks = 40;
    private static readonly StringComparison PathComparison = OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;

    public static bool Allows(Uri fileUrl, IReadOnlyList<string> roots)
    {
        if (fileUrl.IsUnc || !string.IsNullOrEmpty(fileUrl.Host)) return false;
        var target = RealPath(fileUrl.LocalPath);
        foreach (var root in roots)
        {
            if (string.IsNullOrWhiteSpace(root)) continue;
            var folder = RealPath(root).TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
            if (target.Length > folder.Length && target.StartsWith(folder, PathComparison) &&
                (target[folder.Length] == Path.DirectorySeparatorChar || target[folder.Length] == Path.AltDirectorySeparatorChar))
                return true;
        }
        return false;
    }

    /// <summary>The full path with each link along it replaced by what it finally points at; parts
    /// that do not exist are kept as written.</summary>
    private static string RealPath(string path, int depth = 0)
    {
        if (depth > MaxLinks) throw new IOException($"Too many symbolic links in {path}");
        var full = Path.GetFullPath(path);
        var root = Path.GetPathRoot(full) ?? "";
        var current = root;
        foreach (var part in full[root.Length..].Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries))
        {
            current = Path.Combine(current, part);
            FileSystemInfo info = Directory.Exists(current) ? new DirectoryInfo(current) : new FileInfo(current);
            if (info.LinkTarget is null) continue;
            var final = info.ResolveLinkTarget(returnFinalTarget: true);
            // The target's own folders may be links too.
            if (final is not null) current = RealPath(final.FullName, depth + 1);
        }
        return current;
    }
}
