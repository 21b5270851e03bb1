namespace Kesh.Lua;

/// <summary>
/// The folders a sandboxed state's scripts may touch files in. A path is resolved the way the file
/// system will resolve it, symbolic links followed component by component and ".." applied after
/// them, so neither can lead out of the folders.
/// </summary>
internal sealed class AllowedFolders
{
    private const int MaxLinks = 40;

    private static readonly StringComparison PathComparison =
        OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;

    private readonly string[] folders;

    public AllowedFolders(IEnumerable<string> folders) =>
        this.folders = [.. folders.Select(f => Path.TrimEndingDirectorySeparator(Resolve(f)))];

    /// <summary>The full path of <paramref name="path"/>; a script error when it lies outside the folders.</summary>
    public string Confine(string path)
    {
        string full;
        try
        {
            full = Resolve(path);
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
        {
            throw new Binding.ScriptRaise($"path outside the allowed folders: {path} ({e.Message})");
        }
        foreach (string folder in folders)
        {
            if (full.Equals(folder, PathComparison)) return full;
            string prefix = Path.EndsInDirectorySeparator(folder) ? folder : folder + Path.DirectorySeparatorChar;
            if (full.StartsWith(prefix, PathComparison)) return full;
        }
        throw new Binding.ScriptRaise("path outside the allowed folders: " + path);
    }

    /// <summary>The absolute path with every symbolic link replaced by its target.</summary>
    internal static string Resolve(string path)
    {
        if (path.Length == 0 || path.Contains('\0')) throw new ArgumentException("not a file name");
        string absolute = Path.IsPathFullyQualified(path) ? path : Path.Join(Directory.GetCurrentDirectory(), path);
        string current = Path.GetPathRoot(absolute)!;
        // Components still to walk, the next one last.
        var pending = new List<string>();
        Push(pending, absolute[current.Length..]);
        int links = 0;
        while (pending.Count > 0)
        {
            string part = pending[^1];
            pending.RemoveAt(pending.Count - 1);
            if (part is "" or ".") continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            string next = Path.Join(current, part);
            string? target = new FileInfo(next).LinkTarget;
            if (target == null)
            {
                current = next;
                continue;
            }
            if (++links > MaxLinks) throw new IOException("too many symbolic links");
            if (Path.IsPathRooted(target))
            {
                current = Path.GetPathRoot(Path.GetFullPath(target))!;
                target = target[Path.GetPathRoot(target)!.Length..];
            }
            Push(pending, target);
        }
        return current;
    }

    private static void Push(List<string> pending, string relative)
    {
        string[] parts = relative.Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar]);
        for (int i = parts.Length - 1; i >= 0; i--) pending.Add(parts[i]);
    }
}
