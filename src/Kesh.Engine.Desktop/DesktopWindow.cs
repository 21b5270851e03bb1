using System.Diagnostics;
using Raylib_cs;

namespace Kesh.Engine.Desktop;

/// <summary>
/// The game's window: feeds the real mouse, keyboard and screen size into the engine, runs the engine's
/// frame loop on the real clock, draws what the frame computed, and keeps the sound card in step. Ends
/// when the window is closed or the game asks to quit; the caller then shuts the engine down, which
/// delivers the quit notification.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    private readonly InputFeeder input = new();
    private DesktopRenderer? renderer;
    private AudioOutput? audio;
    private bool open;

    /// <summary>True when a display server can be reached (X11 or Wayland).</summary>
    public static bool DisplayAvailable =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public Color Background { get; set; } = new(0.11f, 0.12f, 0.15f, 1f);

    /// <summary>Figures of the last <see cref="Run"/>.</summary>
    public FrameStats Stats { get; private set; } = new();

    /// <summary>The audio device's side of the last frame (see <see cref="AudioOutput.Report"/>).</summary>
    public string AudioReport => audio?.Report() ?? "audio: no device";

    /// <summary>Called before each frame with the number of the frame about to run (1 for the first), after
    /// the devices were read: a place to report extra input.</summary>
    public Action<int>? BeforeFrame { get; set; }

    /// <summary>Opens the window; false when no window could be made. A cap of 0 runs as fast as it can, without vsync.</summary>
    public bool Open(int width, int height, string title, int frameRateCap)
    {
        if (!DisplayAvailable) return false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (frameRateCap > 0) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) return false;
        Raylib.SetWindowMinSize(320, 180);
        // Escape is the game's back key, not a way out of the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(Math.Max(0, frameRateCap));
        open = true;
        renderer = new DesktopRenderer { Background = Background };
        audio = new AudioOutput();
        Screen.SetResolution(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        return true;
    }

    /// <summary>
    /// Runs frames until the window closes, the game quits, or <paramref name="maxFrames"/> frames ran;
    /// the last of those frames is saved to <paramref name="screenshotPath"/> when one is given.
    /// </summary>
    public void Run(int? maxFrames, string? screenshotPath = null)
    {
        if (!open || renderer is null) return;
        var r = renderer;
        int w = 0, h = 0;
        void Draw() => r.Draw(w, h);
        EngineLoop.AddPhaseHandler(FramePhase.Draw, Draw);
        Stats = new FrameStats();
        var watch = Stopwatch.StartNew();
        double last = 0d;
        int frames = 0;
        try
        {
            while (!Raylib.WindowShouldClose() && !EngineLoop.QuitRequested && (maxFrames is null || frames < maxFrames))
            {
                double now = watch.Elapsed.TotalSeconds;
                w = Raylib.GetScreenWidth();
                h = Raylib.GetScreenHeight();
                Screen.SetResolution(Math.Max(1, w), Math.Max(1, h));
                input.Feed(h);
                frames++;
                BeforeFrame?.Invoke(frames);
                Raylib.BeginDrawing();
                EngineLoop.RunFrame((float)(now - last));
                audio?.Update();
                if (screenshotPath is not null && frames == maxFrames) SaveScreenshot(screenshotPath);
                Raylib.EndDrawing();
                if (frames > 1) Stats.Add(watch.Elapsed.TotalSeconds - now, r.DrawCalls, r.ItemsDrawn, r.Triangles);
                FrameProfile.AddDrawCalls(r.DrawCalls);
                last = now;
            }
        }
        finally
        {
            EngineLoop.RemovePhaseHandler(FramePhase.Draw, Draw);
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
        renderer?.Dispose();
        audio?.Dispose();
        Raylib.CloseWindow();
    }
}
