namespace Kesh.Engine;

/// <summary>
/// Tells whether a new frame has begun since a work item last published its state, so that work
/// done off the main thread becomes visible only between frames and stays fixed for a whole frame.
/// </summary>
internal static class FrameBoundary
{
    /// <summary>True (and <paramref name="lastFrame"/> moved on) once per frame, or at any time outside a frame.</summary>
    public static bool Crossed(ref int lastFrame)
    {
        if (!EngineLoop.InFrame) return true;
        int now = GameClock.frameCount;
        if (now == lastFrame) return false;
        lastFrame = now;
        return true;
    }

    public static int Current => EngineLoop.InFrame ? GameClock.frameCount : -1;
}
