/*
 * Prints each enabled entry to standard error as a kind prefix, the message and any context name,
 * so a warning "low" on Door reads "[warn] low (Door)".
 */
namespace Kesh.Engine;

/// <summary>Writes log entries to standard error; can be silenced (tests, benchmarks).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public static readonly ConsoleLogSink Instance = new();

    public bool Enabled { get; set; } = true;

    public void Write(LogKind kind, string message, SceneObject? context)
    {
        if (!Enabled) return;
        string prefix = kind switch { LogKind.Warning => "[warn] ", LogKind.Error => "[error] ", _ => "" };
        Console.Error.WriteLine(context is null ? prefix + message : $"{prefix}{message} ({context.name})");
    }
}
