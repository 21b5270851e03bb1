using System.Globalization;

namespace Kesh.Engine;

/// <summary>
/// Keeps the last lines of the log in memory, so that a crash report can show what led up to the
/// fault even when the log file is behind or missing. Safe to write from any thread.
/// </summary>
public sealed class RecentLogLines : ILogSink
{
    private readonly string[] lines;
    private int next;
    private int count;

    public RecentLogLines(int capacity = 200)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        lines = new string[capacity];
    }

    public void Write(LogKind kind, string message, SceneObject? context)
    {
        string prefix = kind switch { LogKind.Warning => "[warn] ", LogKind.Error => "[error] ", _ => "" };
        string line = string.Create(CultureInfo.InvariantCulture, $"{DateTime.Now:HH:mm:ss.fff} {prefix}{message}");
        lock (lines)
        {
            lines[next] = line;
            next = (next + 1) % lines.Length;
            if (count < lines.Length) count++;
        }
    }

    /// <summary>The kept lines, oldest first.</summary>
    public string[] Snapshot()
    {
        lock (lines)
        {
            var copy = new string[count];
            int start = (next - count + lines.Length) % lines.Length;
            for (int i = 0; i < count; i++) copy[i] = lines[(start + i) % lines.Length];
            return copy;
        }
    }
}
