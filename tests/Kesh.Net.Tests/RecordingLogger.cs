/*
 * Collects the level and formatted text of each log entry under a lock, because server tasks may
 * log while a test reads.
 */
using Microsoft.Extensions.Logging;

namespace Kesh.Net.Tests;

internal sealed class RecordingLogger : ILogger
{
    private readonly List<(LogLevel Level, string Message)> entries = [];

    public IReadOnlyList<(LogLevel Level, string Message)> Entries
    {
        // Returns a snapshot, so a test can enumerate it while more entries arrive.
        get { lock (entries) return entries.ToArray(); }
    }

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        lock (entries) entries.Add((logLevel, formatter(state, exception)));
    }
}
