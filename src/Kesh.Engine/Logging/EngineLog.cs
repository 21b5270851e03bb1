namespace Kesh.Engine;

/// <summary>
/// The engine log: information, warnings and errors, each with an optional context object, handed
/// to every registered sink. The console sink is on by default.
/// </summary>
public static class EngineLog
{
    private static readonly object gate = new();
    private static ILogSink[] sinks = [ConsoleLogSink.Instance];

    public static void AddSink(ILogSink sink)
    {
        lock (gate) sinks = [.. sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (gate) sinks = Array.FindAll(sinks, s => !ReferenceEquals(s, sink));
    }

    public static void Info(string message, SceneObject? context = null) => Write(LogKind.Info, message, context);
    public static void Warning(string message, SceneObject? context = null) => Write(LogKind.Warning, message, context);
    public static void Error(string message, SceneObject? context = null) => Write(LogKind.Error, message, context);

    public static void Write(LogKind kind, string message, SceneObject? context)
    {
        var current = Volatile.Read(ref sinks);
        foreach (var sink in current) sink.Write(kind, message, context);
    }
}
