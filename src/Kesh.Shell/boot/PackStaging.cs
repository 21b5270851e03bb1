using System.Text.Json;
using Kesh.Engine;

namespace Kesh.Shell.Boot;

/// <summary>
/// Installs an unpacked pack in one step that survives a crash: the pack is unpacked into a
/// staging folder first; the switch into the install folder is written to a journal before the
/// first file moves, and the versions to record travel in the same journal. A start that finds a
/// journal finishes the switch, so the install folder always holds the old pack or the new one,
/// whole, with its versions. The downloaded pack the switch used up goes with it.
/// </summary>
public static class PackStaging
{
    public const string JournalFile = "install.journal";

    /// <param name="Pack">The downloaded pack file the switch uses up, deleted after the records; none in older journals.</param>
    private sealed record Journal(string Staging, string Target, string Backup, string[] Files, Record[] Records, string? Pack);

    /// <summary>A settings-store value written with the switch: a text, or an integer when <paramref name="Number"/> is set.</summary>
    public sealed record Record(string Key, string? Text, int? Number);

    public static string JournalPath => Path.Combine(Device.persistentDataPath, JournalFile);

    /// <summary>The staging folder of an install folder: beside it, never inside it.</summary>
    public static string StagingFolderOf(string installFolder) => installFolder.TrimEnd('/', '\\') + ".staging" + Path.DirectorySeparatorChar;

    /// <summary>Where the files a switch replaces wait until it ends: beside the install folder too.</summary>
    public static string BackupFolderOf(string installFolder) => installFolder.TrimEnd('/', '\\') + ".backup" + Path.DirectorySeparatorChar;

    /// <summary>Empties the staging folder of <paramref name="installFolder"/> for a new unpack.</summary>
    public static string PrepareStaging(string installFolder)
    {
        var staging = StagingFolderOf(installFolder);
        if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
        Directory.CreateDirectory(staging);
        return staging;
    }

    /// <summary>
    /// Moves every staged file into <paramref name="installFolder"/>, writes the records and deletes
    /// <paramref name="pack"/> (a download in the persistent data folder) with its validator.
    /// </summary>
    public static void Commit(string installFolder, IReadOnlyList<Record> records, string? pack = null)
    {
        var staging = StagingFolderOf(installFolder);
        var files = Directory.Exists(staging)
            ? Directory.GetFiles(staging, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(staging, f)).Order(StringComparer.Ordinal).ToArray()
            : [];
        var journal = new Journal(staging, installFolder, BackupFolderOf(installFolder), files, [.. records], pack);
        WriteJournal(journal);
        Apply(journal);
    }

    /// <summary>
    /// Finishes a switch into <paramref name="installFolder"/> that a crash interrupted; true when
    /// there was one. Without a journal, what an interrupted unpack left beside the folder is removed.
    /// </summary>
    public static bool Recover(string installFolder)
    {
        var path = JournalPath;
        if (!File.Exists(path))
        {
            RemoveLeftovers(installFolder);
            return false;
        }
        Journal? journal;
        try
        {
            journal = JsonSerializer.Deserialize<Journal>(File.ReadAllText(path));
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            // The journal is written whole before any file moves, so one that cannot be read means no file moved.
            EngineLog.Error($"The install journal '{path}' cannot be read ({e.Message}); nothing was switched, it is removed.");
            File.Delete(path);
            return false;
        }
        if (journal is null || !IsSafe(journal))
        {
            EngineLog.Error($"The install journal '{path}' names files outside its folders; it is removed.");
            File.Delete(path);
            return false;
        }
        EngineLog.Info($"Finishing the install into '{journal.Target}' that was interrupted.");
        Apply(journal);
        return true;
    }

    // No journal means no file moved: a staging folder is an unpack cut short, and nothing waits in the backup.
    private static void RemoveLeftovers(string installFolder)
    {
        foreach (var folder in (string[])[StagingFolderOf(installFolder), BackupFolderOf(installFolder)])
        {
            if (!Directory.Exists(folder)) continue;
            try
            {
                Directory.Delete(folder, recursive: true);
                EngineLog.Info($"Removed '{folder}', left by an install that did not finish.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning($"'{folder}', left by an install that did not finish, cannot be removed: {e.Message}");
            }
        }
    }

    private static void Apply(Journal journal)
    {
        foreach (var rel in journal.Files)
        {
            var staged = Path.Combine(journal.Staging, rel);
            if (!File.Exists(staged)) continue;
            var target = Path.Combine(journal.Target, rel);
            var backup = Path.Combine(journal.Backup, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            if (File.Exists(target) && !File.Exists(backup))
            {
                Directory.CreateDirectory(Path.GetDirectoryName(backup)!);
                File.Move(target, backup);
            }
            File.Move(staged, target, overwrite: true);
        }
        foreach (var record in journal.Records)
        {
            if (record.Number is int number) SettingsStore.SetInt(record.Key, number);
            else SettingsStore.SetString(record.Key, record.Text ?? "");
        }
        // A pack left beside an installed switch would never be fetched again, only kept on the disk.
        if (journal.Pack is { } pack) DeletePack(pack);
        if (Directory.Exists(journal.Backup)) Directory.Delete(journal.Backup, recursive: true);
        if (Directory.Exists(journal.Staging)) Directory.Delete(journal.Staging, recursive: true);
        File.Delete(JournalPath);
    }

    private static void DeletePack(string pack)
    {
        try
        {
            File.Delete(pack);
            File.Delete(pack + HttpDownLoad.ValidatorSuffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"The installed pack '{pack}' could not be deleted: {e.Message}");
        }
    }

    private static void WriteJournal(Journal journal)
    {
        var path = JournalPath;
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            JsonSerializer.Serialize(stream, journal);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    // A journal is data on disk like any other: it may only move files between its own three folders.
    private static bool IsSafe(Journal journal)
    {
        var target = Path.GetFullPath(journal.Target);
        var data = Path.GetFullPath(Device.persistentDataPath).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        if (!target.StartsWith(data, StringComparison.Ordinal)) return false;
        if (Path.GetFullPath(journal.Staging) != Path.GetFullPath(StagingFolderOf(target))) return false;
        if (Path.GetFullPath(journal.Backup) != Path.GetFullPath(BackupFolderOf(target))) return false;
        // The one file it deletes is a downloaded pack lying in the data folder itself, never the store or a log.
        if (journal.Pack is { } pack
            && (Path.GetDirectoryName(Path.GetFullPath(pack)) + Path.DirectorySeparatorChar != data || Path.GetExtension(pack) != ".zip")) return false;
        foreach (var rel in journal.Files)
        {
            if (Path.IsPathRooted(rel)) return false;
            var full = Path.GetFullPath(Path.Combine(target, rel));
            if (!full.StartsWith(target.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return false;
        }
        return true;
    }
}
