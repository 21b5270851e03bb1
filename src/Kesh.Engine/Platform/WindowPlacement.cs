namespace Kesh.Engine;

/// <summary>Where and how big the window opens, from the last run's window, the monitors now and the command line.</summary>
public readonly record struct WindowPlacement(int Width, int Height, (int X, int Y)? Position, bool Fullscreen)
{
    // A window counts as on a monitor when this much of its top edge (where the title bar is) is on it.
    public const int GripWidth = 64;
    public const int GripHeight = 32;

    /// <summary>
    /// A size given on the command line wins over the saved one and opens a window, not the fullscreen;
    /// a saved position is used only if the window would be reachable on a monitor now; the size is
    /// kept at least the minimum and, when it fits no monitor any more, made to fit the one it opens on.
    /// </summary>
    public static WindowPlacement Choose(SavedWindow? saved, IReadOnlyList<WindowRect> monitors, (int Width, int Height) minimum,
        (int Width, int Height) fallback, (int Width, int Height)? commandLine)
    {
        var (w, h) = commandLine ?? (saved is { } s ? (s.Windowed.Width, s.Windowed.Height) : fallback);
        (int X, int Y)? position = null;
        WindowRect? host = monitors.Count > 0 ? monitors[0] : null;
        if (saved is { } last)
        {
            var rect = last.Windowed with { Width = w, Height = h };
            if (Reachable(rect, monitors) is { } on)
            {
                position = (rect.X, rect.Y);
                host = on;
            }
        }
        if (host is { } m && commandLine is null && (w > m.Width || h > m.Height))
        {
            // A monitor smaller than last time: the whole window stays on it.
            (w, h) = (Math.Min(w, m.Width), Math.Min(h, m.Height));
            if (position is { } p) position = (Math.Clamp(p.X, m.X, m.Right - w), Math.Clamp(p.Y, m.Y, m.Bottom - h));
        }
        w = Math.Max(w, minimum.Width);
        h = Math.Max(h, minimum.Height);
        bool fullscreen = commandLine is null && saved is { Fullscreen: true };
        return new WindowPlacement(w, h, position, fullscreen);
    }

    /// <summary>The monitor the window is on: the one it overlaps most, else the nearest; none without monitors.</summary>
    public static WindowRect? MonitorOf(WindowRect window, IReadOnlyList<WindowRect> monitors)
    {
        WindowRect? best = null;
        long bestArea = -1, bestDistance = long.MaxValue;
        foreach (var m in monitors)
        {
            var (ow, oh) = window.Overlap(m);
            long area = (long)ow * oh;
            long dx = Math.Max(0, Math.Max(m.X - window.Right, window.X - m.Right));
            long dy = Math.Max(0, Math.Max(m.Y - window.Bottom, window.Y - m.Bottom));
            long distance = dx * dx + dy * dy;
            if (area > bestArea || (area == 0 && bestArea == 0 && distance < bestDistance))
            {
                best = m;
                bestArea = area;
                bestDistance = distance;
            }
        }
        return best;
    }

    /// <summary>The monitor that holds enough of the window's top edge to grab it, or none.</summary>
    public static WindowRect? Reachable(WindowRect window, IReadOnlyList<WindowRect> monitors)
    {
        var grip = window with { Height = Math.Min(window.Height, GripHeight) };
        int needW = Math.Min(GripWidth, window.Width);
        foreach (var m in monitors)
        {
            var (ow, oh) = grip.Overlap(m);
            if (ow >= needW && oh >= grip.Height) return m;
        }
        return null;
    }
}
