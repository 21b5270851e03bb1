using System.IO.Compression;
using Kesh.Engine;

namespace Kesh.Shell.Boot;

/// <summary>
/// Unpacks zip entries into a folder, one at a time, so a stepped routine can spread an archive
/// over frames. Entries that are absolute or climb out of the folder are skipped.
/// </summary>
public static class ZipEntries
{
    private const int BlockSize = 2048;

    /// <summary>The full path the entry unpacks to, or null when its name leaves <paramref name="dir"/>.</summary>
    public static string? ResolveEntryPath(string dir, string entryName)
    {
        string name = entryName.Replace('\\', '/');
        if (name.Length == 0 || name[0] == '/' || Path.IsPathRooted(name)) return null;
        string root = Path.GetFullPath(dir);
        if (!root.EndsWith(Path.DirectorySeparatorChar)) root += Path.DirectorySeparatorChar;
        string full = Path.GetFullPath(Path.Combine(root, name));
        return full.StartsWith(root, StringComparison.Ordinal) || full + Path.DirectorySeparatorChar == root ? full : null;
    }

    /// <summary>
    /// Creates the entry's folder and writes its file (a folder entry makes only the folder).
    /// Answers false, with a warning in the engine log, when the entry was skipped as unsafe.
    /// I/O errors are raised.
    /// </summary>
    public static bool Extract(ZipArchiveEntry entry, string dir)
    {
        string? target = ResolveEntryPath(dir, entry.FullName);
        if (target is null)
        {
            EngineLog.Warning($"zip entry \"{entry.FullName}\" leaves the destination and is skipped");
            return false;
        }
        if (entry.FullName.EndsWith('/') || entry.FullName.EndsWith('\\'))
        {
            Directory.CreateDirectory(target);
            return true;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        using var source = entry.Open();
        using var file = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None);
        source.CopyTo(file, BlockSize);
        return true;
    }
}
