using System.Diagnostics;
using Kesh.Engine;
using Raylib_cs;

namespace Kesh.Engine.Desktop;

/// <summary>
/// The game's window: runs the engine's frame loop on the real clock, clears to the background
/// colour each frame, and ends when the window is closed or the game asks to quit.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    private bool open;

    /// <summary>True when a display server can be reached (X11 or Wayland).</summary>
    public static bool DisplayAvailable =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public Color Background { get; set; } = new(0.11f, 0.12f, 0.15f, 1f);

    /// <summary>Opens the window; false when no window could be made.</summary>
    public bool Open(int width, int height, string title, int frameRateCap)
    {
        if (!DisplayAvailable) return false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) return false;
        if (frameRateCap > 0) Raylib.SetTargetFPS(frameRateCap);
        open = true;
        return true;
    }

    /// <summary>
    /// Runs frames until the window closes, the game quits, or <paramref name="maxFrames"/> frames ran;
    /// the last of those frames is saved to <paramref name="screenshotPath"/> when one is given.
    /// </summary>
    public void Run(int? maxFrames, string? screenshotPath = null)
    {
        var watch = Stopwatch.StartNew();
        double last = 0d;
        int frames = 0;
        while (open && !Raylib.WindowShouldClose() && !EngineLoop.QuitRequested && (maxFrames is null || frames < maxFrames))
        {
            double now = watch.Elapsed.TotalSeconds;
            Raylib.BeginDrawing();
            var c = Background.ToColor32();
            Raylib.ClearBackground(new Raylib_cs.Color(c.r, c.g, c.b, c.a));
            EngineLoop.RunFrame((float)(now - last));
            frames++;
            if (screenshotPath is not null && frames == maxFrames) SaveScreenshot(screenshotPath);
            Raylib.EndDrawing();
            last = now;
        }
    }

    private static void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full)) EngineLog.Error($"Screenshot could not be written to {full}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (!open) return;
        open = false;
        Raylib.CloseWindow();
    }
}
