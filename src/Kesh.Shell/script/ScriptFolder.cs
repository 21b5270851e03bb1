using Kesh.Engine;

namespace Kesh.Shell.Script;

/// <summary>
/// Script texts read straight from a folder of Lua files (a development run) instead of the script
/// bundle. Modules are found by the bundle's module keys, so "game.Town", "game/Town" and
/// "game_Town" all name game/Town.lua below the folder. Only files below the folder are read: links
/// are resolved, and a file whose real path leaves the folder is refused.
/// </summary>
public sealed class ScriptFolder
{
    private static readonly EnumerationOptions Scan = new()
    {
        RecurseSubdirectories = true,
        IgnoreInaccessible = true,
        AttributesToSkip = FileAttributes.Hidden | FileAttributes.System,
        // A link that leads back up would otherwise be walked without end.
        MaxRecursionDepth = 16,
    };

    // Module key → path below the folder ("game_Town" → "game/Town.lua").
    private Dictionary<string, string> files = new(StringComparer.Ordinal);
    // The text each file had when it was last read, so a change event without a change does nothing.
    private readonly Dictionary<string, byte[]> lastRead = new(StringComparer.Ordinal);

    /// <summary>Opens the folder; <see cref="DirectoryNotFoundException"/> when there is none.</summary>
    public ScriptFolder(string folder)
    {
        Root = RealPaths.Resolve(folder);
        if (!Directory.Exists(Root)) throw new DirectoryNotFoundException($"the script folder '{folder}' does not exist");
        Rescan();
    }

    /// <summary>The folder's full path, links resolved.</summary>
    public string Root { get; }

    /// <summary>A file's module key: its path below the folder without ".lua", every "/" and "." as "_".</summary>
    public static string KeyOfFile(string relativePath)
    {
        string stem = relativePath.EndsWith(".lua", StringComparison.OrdinalIgnoreCase) ? relativePath[..^4] : relativePath;
        return KeshLuaManager.ModuleKey(stem);
    }

    /// <summary>Whether a path below the folder names a script: a ".lua" file, no part of it hidden.</summary>
    public static bool IsScript(string relativePath) =>
        relativePath.EndsWith(".lua", StringComparison.OrdinalIgnoreCase) &&
        !relativePath.Split('/').Any(part => part.Length == 0 || part[0] == '.');

    /// <summary>Lists the folder's scripts again; two files of one module key keep the first by path.</summary>
    public void Rescan()
    {
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string full in Directory.EnumerateFiles(Root, "*.lua", Scan).Order(StringComparer.Ordinal))
        {
            string rel = Path.GetRelativePath(Root, full).Replace('\\', '/');
            if (!IsScript(rel)) continue;
            string key = KeyOfFile(rel);
            if (found.TryGetValue(key, out var first))
            {
                EngineLog.Warning($"scripts: {rel} has the module key '{key}' of {first} and is not used");
                continue;
            }
            found[key] = rel;
        }
        files = found;
    }

    /// <summary>The path below the folder of the module with <paramref name="key"/>, or null.</summary>
    public string? FileOf(string key) => files.GetValueOrDefault(key);

    /// <summary>The text of a module and, in <paramref name="fileName"/>, its path below the folder; null when there is none.</summary>
    public byte[]? Read(string name, ref string fileName)
    {
        string key = KeyOfFile(name.Replace('\\', '/'));
        // A file made since the last listing is found by listing again.
        if (!files.ContainsKey(key)) Rescan();
        if (!files.TryGetValue(key, out var rel)) return null;
        byte[]? text = ReadFile(rel);
        if (text is null) return null;
        lastRead[rel] = text;
        fileName = rel;
        return text;
    }

    /// <summary>The new text of a file below the folder; null when it is what was last read, or cannot be read (logged).</summary>
    public byte[]? ReadChanged(string relativePath)
    {
        byte[]? text = ReadFile(relativePath);
        if (text is null || (lastRead.TryGetValue(relativePath, out var before) && before.AsSpan().SequenceEqual(text))) return null;
        lastRead[relativePath] = text;
        return text;
    }

    /// <summary>The bytes of a file below the folder; null (logged) when it cannot be read or its real path leaves the folder.</summary>
    private byte[]? ReadFile(string relativePath)
    {
        string real;
        try
        {
            real = RealPaths.Resolve(Path.Join(Root, relativePath));
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
        {
            EngineLog.Error($"scripts: {relativePath} cannot be resolved: {e.Message}");
            return null;
        }
        if (!RealPaths.IsInside(real, Root))
        {
            EngineLog.Error($"scripts: {relativePath} leads to {real}, outside {Root}; it is not read");
            return null;
        }
        try
        {
            return File.ReadAllBytes(real);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"scripts: {relativePath} cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Every script of the listing, by path below the folder.</summary>
    public IEnumerable<string> Files => files.Values;
}
