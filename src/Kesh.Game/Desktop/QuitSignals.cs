using System.Runtime.InteropServices;
using Kesh.Engine;

namespace Kesh.Game.Desktop;

/// <summary>
/// An interrupt or terminate signal ends the game as closing its window does: the frame loop stops
/// and the quit notifications run, so the window's place and the scripts' state are saved.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly PosixSignalRegistration[] registrations;

    public QuitSignals()
    {
        registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, Quit),
            PosixSignalRegistration.Create(PosixSignal.SIGINT, Quit),
        ];
    }

    private static void Quit(PosixSignalContext context)
    {
        // A second signal while the first is being handled ends the process at once.
        if (EngineLoop.QuitRequested) return;
        context.Cancel = true;
        EngineLoop.RequestQuit();
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
    }
}
