/*
 * By default attaches to EngineLog on construction, then keeps each entry's kind and message,
 * without the context, until cleared.
 */
namespace Kesh.Engine;

/// <summary>Keeps every entry in memory, for tests and tools that inspect what was logged.</summary>
public sealed class RecordingLogSink : ILogSink, IDisposable
{
    private readonly List<(LogKind Kind, string Message)> entries = [];

    public RecordingLogSink(bool attach = true)
    {
        if (attach) EngineLog.AddSink(this);
    }

    public void Write(LogKind kind, string message, SceneObject? context)
    {
        lock (entries) entries.Add((kind, message));
    }

    public IReadOnlyList<(LogKind Kind, string Message)> Entries
    {
        // Copies under the lock, so callers can enumerate while other threads log.
        get { lock (entries) return entries.ToArray(); }
    }

    /// <summary>
    /// The snapshot is taken at the call, though filtering is lazy; later entries don't appear.
    /// </summary>
    public IEnumerable<string> Messages(LogKind kind) => Entries.Where(e => e.Kind == kind).Select(e => e.Message);

    public bool Contains(string fragment) => Entries.Any(e => e.Message.Contains(fragment, StringComparison.Ordinal));

    public void Clear()
    {
        lock (entries) entries.Clear();
    }

    /// <summary>
    /// Only detaches; entries already recorded stay readable.
    /// </summary>
    public void Dispose() => EngineLog.RemoveSink(this);
}
