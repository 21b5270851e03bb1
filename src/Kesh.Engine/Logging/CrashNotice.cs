namespace Kesh.Engine;

/// <summary>
/// Tells which crash reports in the log folder no start has mentioned yet, and remembers them as
/// mentioned at once, so each report is brought up by exactly one start even if that start fails
/// too. The names mentioned are kept in a small file beside the reports.
/// </summary>
public static class CrashNotice
{
    public const string MentionedFile = ".crash-mentioned";

    /// <summary>The full paths of the reports not mentioned before, oldest first; from now on they count as mentioned.</summary>
    public static IReadOnlyList<string> TakeUnmentioned(string logFolder)
    {
        string[] reports;
        try
        {
            if (!Directory.Exists(logFolder)) return [];
            reports = Directory.GetFiles(logFolder, CrashReporter.FilePrefix + "*" + CrashReporter.FileExtension);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"the crash reports in {logFolder} cannot be listed: {e.Message}");
            return [];
        }
        Array.Sort(reports, StringComparer.Ordinal);
        var names = Array.ConvertAll(reports, r => Path.GetFileName(r));
        string marker = Path.Combine(logFolder, MentionedFile);
        var mentioned = ReadMentioned(marker);
        var fresh = new List<string>();
        for (int i = 0; i < reports.Length; i++)
            if (!mentioned.Contains(names[i])) fresh.Add(reports[i]);
        if (fresh.Count == 0) return fresh;
        try
        {
            // Only names still there are kept, so the file does not grow with reports deleted since.
            File.WriteAllLines(marker + ".part", names);
            File.Move(marker + ".part", marker, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"the crash reports cannot be marked as mentioned ({e.Message}); the next start names them again");
        }
        return fresh;
    }

    private static HashSet<string> ReadMentioned(string marker)
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            if (!File.Exists(marker)) return set;
            foreach (var line in File.ReadLines(marker))
            {
                string name = line.Trim();
                if (name.StartsWith(CrashReporter.FilePrefix, StringComparison.Ordinal)) set.Add(name);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"the list of crash reports already mentioned cannot be read: {e.Message}");
        }
        return set;
    }
}
