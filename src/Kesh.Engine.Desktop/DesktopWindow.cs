using System.Diagnostics;
using System.Globalization;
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
    private WindowMemory? memory;
    private FrameCaps caps;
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

    /// <summary>Called once a second of real time with a line on that second: frames run, attention, cap, size and game time.</summary>
    public Action<string>? SecondReport { get; set; }

    // How the player looks at the window now; the frame cap follows it.
    private WindowAttention attention;

    /// <summary>Opens the window where the last run left it (see <see cref="WindowSetup"/>); false when no
    /// window could be made. A cap of 0 runs as fast as it can, without vsync.</summary>
    public bool Open(WindowSetup setup)
    {
        if (!DisplayAvailable) return false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Always run: a minimised window keeps its frames (slowly) so the game's time and its
        // connections go on instead of stalling until it is restored.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        if (setup.FrameRateCap > 0) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        var mem = new WindowMemory(setup);
        // The monitors are known only once the window library runs; until then the plan has none.
        var first = mem.Plan([]);
        Raylib.InitWindow(first.Width, first.Height, setup.Title);
        if (!Raylib.IsWindowReady()) return false;
        mem.Apply(mem.Plan(WindowMemory.Monitors()));
        memory = mem;
        // Escape is the game's back key, not a way out of the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        caps = new FrameCaps(Math.Max(0, setup.FrameRateCap));
        attention = WindowAttention.Focused;
        Raylib.SetTargetFPS(caps.Normal);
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
        int second = 0, framesThisSecond = 0;
        try
        {
            while (!Raylib.WindowShouldClose() && !EngineLoop.QuitRequested && (maxFrames is null || frames < maxFrames))
            {
                double now = watch.Elapsed.TotalSeconds;
                input.Feed(Raylib.GetScreenHeight());
                memory?.Frame(now, input.FullscreenToggleAsked);
                FollowAttention();
                w = Raylib.GetScreenWidth();
                h = Raylib.GetScreenHeight();
                Screen.SetResolution(Math.Max(1, w), Math.Max(1, h));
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
                framesThisSecond++;
                if ((int)now > second)
                {
                    second = (int)now;
                    SecondReport?.Invoke(string.Create(CultureInfo.InvariantCulture,
                        $"window: second {second}, {framesThisSecond} frames, {attention.ToString().ToLowerInvariant()}, cap {caps.For(attention)}, {w}x{h}, game time {GameClock.timeAsDouble:F2}"));
                    framesThisSecond = 0;
                }
            }
        }
        finally
        {
            EngineLoop.RemovePhaseHandler(FramePhase.Draw, Draw);
            memory?.SaveNow();
        }
    }

    // A window the player is not looking at is drawn less often; the frame time the engine gets is
    // the real time between frames, so the game's clock keeps pace at any cap.
    private void FollowAttention()
    {
        var now = Raylib.IsWindowMinimized() ? WindowAttention.Minimised
            : Raylib.IsWindowFocused() ? WindowAttention.Focused
            : WindowAttention.Unfocused;
        if (now == attention) return;
        attention = now;
        int cap = caps.For(now);
        Raylib.SetTargetFPS(cap);
        EngineLog.Info(cap > 0 ? $"window: {now.ToString().ToLowerInvariant()}, at most {cap} frames per second" : $"window: {now.ToString().ToLowerInvariant()}, frames uncapped");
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
