using Raylib_cs;

namespace Kesh.Engine.Desktop;

/// <summary>
/// Places the window where the last run left it, keeps it at least its minimum size, switches it
/// between a window and a borderless one covering its monitor, and saves its rectangle and fullscreen
/// state when they change (once the change has settled) and when the run ends.
/// </summary>
internal sealed class WindowMemory
{
    // Moving or resizing by hand sends many changes; the file is written once they stop.
    private const double SettleSeconds = 0.5;
    // The position costs a round trip to the display server: it is read a few times a second, not every frame.
    private const double PositionPollSeconds = 0.25;

    private readonly WindowSetup setup;
    private readonly SavedWindow? saved;
    private WindowRect windowed;
    private bool fullscreen;
    private SavedWindow? lastSaved;
    private double changedAt = double.NaN;
    private double positionReadAt = double.NegativeInfinity;

    public WindowMemory(WindowSetup setup)
    {
        this.setup = setup;
        saved = setup.StatePath is { } path ? WindowStateFile.Load(path) : null;
        lastSaved = saved;
    }

    /// <summary>Where the window opens on these monitors (none before the window library runs: then only its first size counts).</summary>
    public WindowPlacement Plan(IReadOnlyList<WindowRect> monitors) =>
        WindowPlacement.Choose(saved, monitors, (setup.MinWidth, setup.MinHeight), (setup.Width, setup.Height),
            setup.SizeFromCommandLine ? (setup.Width, setup.Height) : null);

    /// <summary>Puts the opened window where <see cref="Plan"/> said.</summary>
    public void Apply(WindowPlacement plan)
    {
        Raylib.SetWindowMinSize(setup.MinWidth, setup.MinHeight);
        if (plan.Position is { } p) Raylib.SetWindowPosition(p.X, p.Y);
        if (Raylib.GetScreenWidth() != plan.Width || Raylib.GetScreenHeight() != plan.Height) Raylib.SetWindowSize(plan.Width, plan.Height);
        windowed = ReadRect();
        if (plan.Position is { } q) windowed = windowed with { X = q.X, Y = q.Y };
        windowed = windowed with { Width = plan.Width, Height = plan.Height };
        if (plan.Fullscreen) EnterFullscreen();
    }

    /// <summary>Once a frame, before it runs.</summary>
    public void Frame(double now, bool toggleAsked)
    {
        if (toggleAsked)
        {
            if (fullscreen) LeaveFullscreen();
            else
            {
                windowed = ReadRect();
                EnterFullscreen();
            }
            SaveNow();
            return;
        }
        if (fullscreen) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        // Without a window manager nothing holds the minimum size but us.
        if (w < setup.MinWidth || h < setup.MinHeight)
        {
            (w, h) = (Math.Max(w, setup.MinWidth), Math.Max(h, setup.MinHeight));
            Raylib.SetWindowSize(w, h);
        }
        var rect = windowed with { Width = w, Height = h };
        if (now - positionReadAt >= PositionPollSeconds)
        {
            positionReadAt = now;
            var pos = Raylib.GetWindowPosition();
            rect = rect with { X = (int)pos.X, Y = (int)pos.Y };
        }
        if (rect != windowed)
        {
            windowed = rect;
            changedAt = now;
        }
        else if (!double.IsNaN(changedAt) && now - changedAt >= SettleSeconds)
        {
            changedAt = double.NaN;
            SaveNow();
        }
    }

    /// <summary>Writes the state if it differs from what the file holds.</summary>
    public void SaveNow()
    {
        if (setup.StatePath is not { } path) return;
        var state = new SavedWindow(windowed, fullscreen);
        if (state == lastSaved) return;
        if (WindowStateFile.Save(path, state)) lastSaved = state;
    }

    public static IReadOnlyList<WindowRect> Monitors()
    {
        int n = Raylib.GetMonitorCount();
        var list = new List<WindowRect>(n);
        for (int i = 0; i < n; i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            list.Add(new WindowRect((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return list;
    }

    private static WindowRect ReadRect()
    {
        var p = Raylib.GetWindowPosition();
        return new WindowRect((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private void EnterFullscreen()
    {
        if (WindowPlacement.MonitorOf(windowed, Monitors()) is not { } m) return;
        fullscreen = true;
        Raylib.SetWindowState(ConfigFlags.UndecoratedWindow);
        Raylib.SetWindowPosition(m.X, m.Y);
        Raylib.SetWindowSize(m.Width, m.Height);
        EngineLog.Info($"window: fullscreen on the monitor at {m.X},{m.Y} ({m.Width}x{m.Height})");
    }

    private void LeaveFullscreen()
    {
        fullscreen = false;
        Raylib.ClearWindowState(ConfigFlags.UndecoratedWindow);
        Raylib.SetWindowSize(windowed.Width, windowed.Height);
        Raylib.SetWindowPosition(windowed.X, windowed.Y);
        positionReadAt = double.NegativeInfinity;
        changedAt = double.NaN;
        EngineLog.Info($"window: back to {windowed.Width}x{windowed.Height} at {windowed.X},{windowed.Y}");
    }
}
