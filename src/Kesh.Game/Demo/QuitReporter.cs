using Kesh.Engine;

namespace Kesh.Game.Demo;

/// <summary>Writes a log line when the application quit notification arrives, so that a clean shutdown can be seen.</summary>
internal sealed class QuitReporter : Component
{
    public const string Line = "demo: application quit";

    protected override void OnApplicationQuit() => EngineLog.Info(Line);
}
