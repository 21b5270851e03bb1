using System.Diagnostics;
using Kesh.Engine;

namespace Kesh.Net.Tests;

/// <summary>
/// Runs frames like <see cref="FramePump.RunUntil"/> and keeps the worst frame time and the most the
/// managed heap grew above what was live when the watch was made (earlier tests' garbage aside).
/// </summary>
internal sealed class FrameWatch(HeadlessHost host)
{
    private readonly long baseline = GC.GetTotalMemory(forceFullCollection: true);

    public TimeSpan LongestFrame { get; private set; }

    public long MostMemory { get; private set; }

    public int Frames { get; private set; }

    public bool RunUntil(Func<bool> condition, TimeSpan? limit = null)
    {
        var total = Stopwatch.StartNew();
        var frame = new Stopwatch();
        var max = limit ?? TimeSpan.FromSeconds(30);
        while (total.Elapsed < max)
        {
            if (condition()) return true;
            frame.Restart();
            host.RunFrame();
            frame.Stop();
            Frames++;
            if (frame.Elapsed > LongestFrame) LongestFrame = frame.Elapsed;
            MostMemory = Math.Max(MostMemory, GC.GetTotalMemory(false) - baseline);
            Thread.Sleep(1);
        }
        return condition();
    }
}
