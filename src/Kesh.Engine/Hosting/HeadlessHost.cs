using System.Diagnostics;

namespace Kesh.Engine;

/// <summary>
/// Runs the frame loop without a window. With the simulated clock every frame lasts exactly
/// <see cref="FrameTime"/> seconds, so "after 10 s of frames" is exact and instant; with the real
/// clock frames last as long as they really take.
/// Creating a host resets the engine; disposing it delivers the quit notification and resets again.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private bool disposed;

    public HeadlessHost(float frameTime = 1f / 60f)
    {
        EngineLoop.Reset();
        FrameTime = frameTime;
    }

    /// <summary>Seconds of simulated real time per frame.</summary>
    public float FrameTime { get; set; }

    public void RunFrame() => EngineLoop.RunFrame(FrameTime);

    public void RunFrames(int count, float? frameTime = null)
    {
        float dt = frameTime ?? FrameTime;
        for (int i = 0; i < count && !EngineLoop.QuitRequested; i++) EngineLoop.RunFrame(dt);
    }

    /// <summary>Runs as many frames as <paramref name="seconds"/> of simulated time holds.</summary>
    public void RunSeconds(float seconds, float? frameTime = null)
    {
        float dt = frameTime ?? FrameTime;
        RunFrames((int)Math.Round(seconds / dt), dt);
    }

    /// <summary>Runs frames until the condition holds (checked before each frame); false when the limit came first.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames, float? frameTime = null)
    {
        float dt = frameTime ?? FrameTime;
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (EngineLoop.QuitRequested) return false;
            EngineLoop.RunFrame(dt);
        }
        return condition();
    }

    /// <summary>Runs frames on the real clock until the condition holds or the wall-clock limit passes.</summary>
    public bool RunRealtimeUntil(Func<bool> condition, TimeSpan limit, int frameRateCap = 60) =>
        RunRealtime(condition, limit, int.MaxValue, frameRateCap);

    /// <summary>Runs <paramref name="frames"/> frames (all of them when none) on the real clock, at most
    /// <paramref name="frameRateCap"/> a second (0: as fast as they go), or until the game quits.</summary>
    public void RunRealtimeFrames(int? frames, int frameRateCap = 60) =>
        RunRealtime(static () => false, TimeSpan.MaxValue, frames ?? int.MaxValue, frameRateCap);

    private static bool RunRealtime(Func<bool> condition, TimeSpan limit, int maxFrames, int frameRateCap)
    {
        var watch = Stopwatch.StartNew();
        double last = 0d;
        double minFrame = frameRateCap > 0 ? 1d / frameRateCap : 0d;
        for (int frame = 0; frame < maxFrames && watch.Elapsed < limit; frame++)
        {
            if (condition()) return true;
            if (EngineLoop.QuitRequested) return false;
            double now = watch.Elapsed.TotalSeconds;
            if (now - last < minFrame)
            {
                Thread.Sleep(TimeSpan.FromSeconds(minFrame - (now - last)));
                now = watch.Elapsed.TotalSeconds;
            }
            EngineLoop.RunFrame((float)(now - last));
            last = now;
        }
        return condition();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        EngineLoop.Shutdown();
        EngineLoop.Reset();
    }
}
