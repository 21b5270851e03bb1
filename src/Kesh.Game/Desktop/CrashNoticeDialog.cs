using Kesh.Engine;
using Kesh.Shell.Startup;
using Kesh.Shell.UI;

namespace Kesh.Game.Desktop;

/// <summary>
/// Tells the player, through the UI's message box, that the last run ended on a fault and where its
/// report is. Waits for the UI to be up with nothing else on screen (the boot screen's own
/// questions come first), then tries once.
/// </summary>
internal sealed class CrashNoticeDialog(string reportPath)
{
    // Looking for the boot screen walks the scene: a few times a second is plenty.
    private const double CheckSeconds = 0.5;

    private double nextCheck;
    private bool done;

    private Action? handler;

    public void Attach()
    {
        handler = Check;
        EngineLoop.AddPhaseHandler(FramePhase.Layout, handler);
    }

    public void Detach()
    {
        if (handler is not null) EngineLoop.RemovePhaseHandler(FramePhase.Layout, handler);
        handler = null;
    }

    private void Check()
    {
        // Stays registered when done: taking a handler out while the phase runs would skip the next one.
        if (done || GameClock.realtimeAsDouble < nextCheck) return;
        nextCheck = GameClock.realtimeAsDouble + CheckSeconds;
        if (UIManager.Current is null || Dialog.isShow || Dialog.waiting is not null) return;
        if (Scenes.FindObjectOfType<GameStartController>() is not null) return;
        done = true;
        Dialog.ShowMessage($"The game stopped on a fault last time.\nA crash report was saved:\n{reportPath}", null, false, false);
        EngineLog.Info(Dialog.isShow ? "crash notice shown" : "the crash notice could not be shown; the log names the report");
    }
}
