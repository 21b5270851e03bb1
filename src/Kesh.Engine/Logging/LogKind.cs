/*
 * Classifies log entries; ConsoleLogSink picks its prefix from the kind.
 */
namespace Kesh.Engine;

public enum LogKind
{
    Info,
    Warning,
    Error,
}
