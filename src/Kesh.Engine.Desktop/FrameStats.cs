/*
 * Sums the figures of each frame passed to Add and divides only when an average is read, so the
 * results are valid at any point of a run.
 */
using System.Globalization;

namespace Kesh.Engine.Desktop;

/// <summary>Frame rate and per-frame drawing figures of a window run. The first frame (shader builds,
/// first uploads) is left out of the averages.</summary>
public sealed class FrameStats
{
    private long drawCalls;
    private long items;
    private long triangles;
    private double seconds;

    public int Frames { get; private set; }

    /// <summary>
    /// Total frames over total time, not a mean of rates: frames of 10 ms and 30 ms give 2 / 0.04 =
    /// 50.
    /// </summary>
    public double FramesPerSecond => seconds > 0d ? Frames / seconds : 0d;

    public double DrawCallsPerFrame => Frames > 0 ? (double)drawCalls / Frames : 0d;

    public double ItemsPerFrame => Frames > 0 ? (double)items / Frames : 0d;

    public double TrianglesPerFrame => Frames > 0 ? (double)triangles / Frames : 0d;

    internal void Add(double frameSeconds, int frameDrawCalls, int frameItems, int frameTriangles)
    {
        Frames++;
        seconds += frameSeconds;
        drawCalls += frameDrawCalls;
        items += frameItems;
        triangles += frameTriangles;
    }

    /// <summary>
    /// The invariant culture keeps the decimal separator a dot on every machine.
    /// </summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"stats: {Frames} frames, {FramesPerSecond:F1} frames per second, {DrawCallsPerFrame:F1} draw calls per frame, {ItemsPerFrame:F0} items drawn per frame, {TrianglesPerFrame:F0} triangles per frame");
}
