using Kesh.Engine;

namespace Kesh.Lua;

/// <summary>
/// The folders a sandboxed state's scripts may touch files in, compared as real paths
/// (<see cref="RealPaths"/>), so neither ".." nor a symbolic link can lead out of them.
/// </summary>
internal sealed class AllowedFolders
{
    private readonly string[] folders;

    public AllowedFolders(IEnumerable<string> folders) => this.folders = [.. folders.Select(RealPaths.Resolve)];

    /// <summary>The full path of <paramref name="path"/>; a script error when it lies outside the folders.</summary>
    public string Confine(string path)
    {
        string full;
        try
        {
            full = RealPaths.Resolve(path);
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
        {
            throw new Binding.ScriptRaise($"path outside the allowed folders: {path} ({e.Message})");
        }
        foreach (string folder in folders)
        {
            if (RealPaths.IsInside(full, folder)) return full;
        }
        throw new Binding.ScriptRaise("path outside the allowed folders: " + path);
    }
}
