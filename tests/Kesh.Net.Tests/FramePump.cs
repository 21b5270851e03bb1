using System.Diagnostics;
using Kesh.Engine;

namespace Kesh.Net.Tests;

/// <summary>
/// Runs simulated frames while real sockets do their work: each frame lasts 1/60 s of game time,
/// with a short real pause between frames so completions on socket threads can land.
/// </summary>
internal static class FramePump
{
    public static readonly TimeSpan DefaultLimit = TimeSpan.FromSeconds(10);

    public static bool RunUntil(this HeadlessHost host, Func<bool> condition, TimeSpan? limit = null)
    {
        var watch = Stopwatch.StartNew();
        var max = limit ?? DefaultLimit;
        while (watch.Elapsed < max)
        {
            if (condition()) return true;
            host.RunFrame();
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Waits in real time, without frames, for something a socket thread does.</summary>
    public static bool WaitReal(Func<bool> condition, TimeSpan? limit = null) =>
        SpinWait.SpinUntil(condition, limit ?? DefaultLimit);

    /// <summary>Runs frames that also give socket threads real time, to show nothing more arrives.</summary>
    public static void RunIdle(this HeadlessHost host, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            host.RunFrame();
            Thread.Sleep(2);
        }
    }
}
