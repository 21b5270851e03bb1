using System.IO.Compression;
using Kesh.Engine;

namespace Kesh.Shell.Boot;

/// <summary>
/// Small file operations for scripts under the persistent data folder, and zip packing and
/// unpacking. What is written stays in the persistent data folder; what is read stays there or in
/// the packaged folder (<see cref="DataFolders"/>). Other paths are refused before anything is touched.
/// </summary>
public static class FileUtil
{
    /// <summary>False when the folders cannot be made; other errors are raised.</summary>
    public static bool WriteBytesFile(string filePath, byte[] bytes)
    {
        string path = InsidePersistent(filePath);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"cannot make the folders of \"{filePath}\": {e.Message}");
            return false;
        }
        File.WriteAllBytes(path, bytes);
        return true;
    }

    public static byte[] ReadBytesFile(string filePath) => File.ReadAllBytes(InsidePersistent(filePath));

    public static bool CheckFileExist(string filePath) => File.Exists(InsidePersistent(filePath));

    /// <summary>The length of the file at a full path.</summary>
    public static int GetFileSize(string filePath) => checked((int)new FileInfo(DataFolders.Confine(filePath)).Length);

    /// <summary>Zips everything under <paramref name="directory"/>; empty folders become folder entries.</summary>
    public static void PackFiles(string fileName, string directory)
    {
        string target = DataFolders.ConfinePersistent(fileName);
        string root = DataFolders.Confine(directory);
        using var archive = ZipFile.Open(target, ZipArchiveMode.Create);
        Pack(archive, root, root, target);
    }

    /// <summary>True on success; false after the first error, whose message goes to the engine log.</summary>
    public static bool UnpackFiles(string file, string dir)
    {
        try
        {
            string destination = DataFolders.ConfinePersistent(dir);
            Directory.CreateDirectory(destination);
            using var archive = ZipFile.OpenRead(DataFolders.Confine(file));
            foreach (var entry in archive.Entries) ZipEntries.Extract(entry, destination);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error(e.Message);
            return false;
        }
    }

    private static void Pack(ZipArchive archive, string root, string folder, string target)
    {
        var files = Directory.GetFiles(folder);
        var folders = Directory.GetDirectories(folder);
        if (files.Length == 0 && folders.Length == 0 && folder != root)
            archive.CreateEntry(EntryName(root, folder) + "/");
        foreach (var path in files)
        {
            if (string.Equals(Path.GetFullPath(path), target, StringComparison.Ordinal)) continue;
            archive.CreateEntryFromFile(path, EntryName(root, path));
        }
        foreach (var sub in folders) Pack(archive, root, sub, target);
    }

    private static string EntryName(string root, string path) => Path.GetRelativePath(root, path).Replace('\\', '/');

    private static string InsidePersistent(string relative) => DataFolders.ConfinePersistent(Device.persistentDataPath + "/" + relative);
}
