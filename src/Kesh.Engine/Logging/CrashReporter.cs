using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Kesh.Engine;

/// <summary>
/// Writes a crash report into the log folder when a fault ends the program: the time, where it
/// happened, the version, the system and runtime, the fault with its stack, the script traceback
/// when a script was running, and the last log lines. Writing never raises: a report that cannot be
/// written is said on standard error instead.
/// </summary>
public sealed class CrashReporter
{
    public const string FilePrefix = "crash_";
    public const string FileExtension = ".txt";

    private readonly string logFolder;
    private readonly Func<string> version;
    private readonly RecentLogLines recent;
    private readonly object gate = new();

    /// <param name="logFolder">where the reports go (the log files' folder)</param>
    /// <param name="version">the version text at the time of the fault</param>
    /// <param name="recent">the last log lines, already attached to the log</param>
    public CrashReporter(string logFolder, Func<string> version, RecentLogLines recent)
    {
        this.logFolder = logFolder;
        this.version = version;
        this.recent = recent;
    }

    public string LogFolder => logFolder;

    /// <summary>The script traceback a fault carries, if it is a script's; the script layer sets it. The
    /// fault and what caused it are asked in turn.</summary>
    public Func<Exception, string?> ScriptTraceback { get; set; } = _ => null;

    /// <summary>Writes the report; its path, or none when it could not be written.</summary>
    public string? Write(Exception fault, string origin) => Write(fault, origin, DateTime.Now);

    internal string? Write(Exception fault, string origin, DateTime at)
    {
        // Two threads failing together would otherwise race for the same name.
        lock (gate)
        {
            string text;
            try
            {
                text = Compose(fault, origin, at);
            }
            catch (Exception e)
            {
                text = $"crash report of {origin}: {fault}\n(the report could not be completed: {e.Message})\n";
            }
            try
            {
                Directory.CreateDirectory(logFolder);
                string path = FreeName(at);
                // Written beside, then moved: a report that is found is always whole.
                string partial = path + ".part";
                File.WriteAllText(partial, text, new UTF8Encoding(false));
                File.Move(partial, path);
                return path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"The crash report could not be written to {logFolder}: {e.Message}");
                Console.Error.WriteLine(text);
                return null;
            }
        }
    }

    private string FreeName(DateTime at)
    {
        string stem = Path.Combine(logFolder, FilePrefix + at.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture));
        string path = stem + FileExtension;
        for (int n = 2; File.Exists(path); n++) path = string.Create(CultureInfo.InvariantCulture, $"{stem}-{n}{FileExtension}");
        return path;
    }

    private string Compose(Exception fault, string origin, DateTime at)
    {
        var b = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        b.AppendLine("Kesh crash report");
        b.Append(inv, $"time: {at:yyyy-MM-dd HH:mm:ss.fff zzz}").AppendLine();
        b.Append("where: ").AppendLine(origin);
        b.Append("version: ").AppendLine(SafeVersion());
        b.Append(inv, $"system: {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture})").AppendLine();
        b.Append(inv, $".NET: {RuntimeInformation.FrameworkDescription} ({Environment.Version})").AppendLine();
        b.Append(inv, $"process: {Environment.ProcessId}, frame {GameClock.frameCount}, {Environment.TickCount64 / 1000} s since the system started").AppendLine();
        b.AppendLine();
        b.AppendLine("fault:");
        AppendFault(b, fault);
        if (FindTraceback(fault) is { Length: > 0 } traceback)
        {
            b.AppendLine();
            b.AppendLine("script traceback:");
            b.AppendLine(traceback);
        }
        b.AppendLine();
        b.AppendLine("last log lines:");
        foreach (var line in recent.Snapshot()) b.AppendLine(line);
        return b.ToString();
    }

    // Type, message and native stack of the fault and of what caused it; some faults shape their
    // own text, which would leave the stack out.
    private static void AppendFault(StringBuilder b, Exception fault)
    {
        for (Exception? e = fault; e is not null; e = e.InnerException)
        {
            if (!ReferenceEquals(e, fault)) b.AppendLine("caused by:");
            b.Append(e.GetType().FullName).Append(": ").AppendLine(e.Message);
            if (e.StackTrace is { } stack) b.AppendLine(stack);
        }
    }

    private string? FindTraceback(Exception fault)
    {
        for (Exception? e = fault; e is not null; e = e.InnerException)
        {
            if (ScriptTraceback(e) is { } found) return found;
            if (e is AggregateException many)
                foreach (var inner in many.InnerExceptions)
                    if (FindTraceback(inner) is { } nested) return nested;
        }
        return null;
    }

    private string SafeVersion()
    {
        try
        {
            return version();
        }
        catch (Exception e)
        {
            return $"unknown ({e.Message})";
        }
    }
}
