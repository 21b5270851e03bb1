namespace Kesh.Engine;

/// <summary>Receives every engine log entry. Sinks may be called from any thread.</summary>
public interface ILogSink
{
    void Write(LogKind kind, string message, SceneObject? context);
}
