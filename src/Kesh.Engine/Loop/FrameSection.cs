/*
 * Gathers one section's frame figures and formats them as a report line. FrameProfile calls Add
 * once per recorded frame and adds draw calls separately. Times go into histograms, allocations
 * into a running sum and maximum, and ToString derives medians and averages from them.
 */
using System.Globalization;

namespace Kesh.Engine;

/// <summary>The figures of one section of <see cref="FrameProfile"/>.</summary>
internal sealed class FrameSection(string name)
{
    public string Name { get; } = name;

    public int Frames { get; private set; }

    public long DrawCalls { get; set; }

    public FrameTimeHistogram Interval { get; } = new();

    public FrameTimeHistogram Update { get; } = new();

    public FrameTimeHistogram Render { get; } = new();

    /// <summary>Frames counted for allocations: those after the warm-up.</summary>
    public int WarmFrames { get; private set; }

    public long WarmAllocatedBytes { get; private set; }

    public long WorstAllocatedBytes { get; private set; }

    public void Add(double intervalMs, double updateMs, double renderMs, long allocatedBytes)
    {
        Frames++;
        // NaN means no earlier frame start is known, so Interval can hold fewer samples than
        // Frames.
        if (!double.IsNaN(intervalMs)) Interval.Add(intervalMs);
        Update.Add(updateMs);
        Render.Add(renderMs);
        // Frames already includes this one: with a warm-up of 120, frame 121 is the first whose
        // allocations count.
        if (Frames <= FrameProfile.WarmUpFrames) return;
        WarmFrames++;
        WarmAllocatedBytes += allocatedBytes;
        WorstAllocatedBytes = Math.Max(WorstAllocatedBytes, allocatedBytes);
    }

    public override string ToString()
    {
        string allocations = WarmFrames == 0
            ? "allocations: fewer frames than the warm-up"
            : string.Create(CultureInfo.InvariantCulture,
                $"allocations after warm-up: {(double)WarmAllocatedBytes / WarmFrames:F0} B per frame, {WorstAllocatedBytes} B worst");
        // The draw call average needs Frames above zero; FrameProfile.Report skips sections
        // without frames.
        return string.Create(CultureInfo.InvariantCulture,
            $"frames [{Name}]: {Frames} frames, frame {Interval.Median:F2} ms median / {Interval.Worst:F2} ms worst, update work {Update.Median:F2} / {Update.Worst:F2} ms, renderer work {Render.Median:F2} / {Render.Worst:F2} ms, {(double)DrawCalls / Frames:F1} draw calls per frame, {allocations}");
    }
}
