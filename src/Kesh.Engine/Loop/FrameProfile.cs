using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Kesh.Engine;

/// <summary>
/// Frame figures of a run, kept apart per section (the game names its screens through
/// <see cref="section"/>): the time from one frame's start to the next (median and worst), the update
/// work (input, starts, pointer events, component and script updates, routines) and the renderer's work
/// (layout, mesh rebuilds, drawing) apart, draw calls, and the managed bytes the main thread allocated
/// per frame once a section has warmed up. Recording allocates nothing per frame: times go into
/// fixed histograms.
/// </summary>
public static class FrameProfile
{
    /// <summary>Frames of a section left out of the allocation figures: first uses fill caches and pools.</summary>
    public const int WarmUpFrames = 120;

    private static readonly List<FrameSection> sections = [];
    private static FrameSection? current;
    private static long frameStart;
    private static long previousFrameStart;
    private static long updateEnd;
    private static long allocatedAtStart;

    /// <summary>The section frames are counted in from now on; a new name starts a new section.</summary>
    public static string section
    {
        get => current?.Name ?? "";
        set
        {
            string name = string.IsNullOrEmpty(value) ? "main" : value;
            if (current?.Name == name) return;
            current = null;
            foreach (var s in sections)
            {
                if (s.Name == name) current = s;
            }
            if (current is null)
            {
                current = new FrameSection(name);
                sections.Add(current);
            }
        }
    }

    /// <summary>Whether frames are recorded. Hosts switch it on for runs that print their figures.</summary>
    public static bool Recording { get; set; }

    /// <summary>Forgets every section; the next frame is counted in <paramref name="firstSection"/>.</summary>
    public static void Clear(string firstSection = "main")
    {
        sections.Clear();
        current = null;
        previousFrameStart = 0;
        section = firstSection;
    }

    /// <summary>Adds the draw calls the host's renderer issued for the frame just run.</summary>
    public static void AddDrawCalls(int drawCalls)
    {
        if (Recording && current is not null) current.DrawCalls += drawCalls;
    }

    internal static void BeginFrame()
    {
        if (!Recording) return;
        previousFrameStart = frameStart;
        frameStart = Stopwatch.GetTimestamp();
        allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
    }

    internal static void EndUpdates()
    {
        if (Recording) updateEnd = Stopwatch.GetTimestamp();
    }

    internal static void EndFrame(long drawEnd)
    {
        if (!Recording) return;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart;
        if (current is null) section = "main";
        var s = current!;
        double interval = previousFrameStart == 0 ? double.NaN : Stopwatch.GetElapsedTime(previousFrameStart, frameStart).TotalMilliseconds;
        s.Add(interval,
            Stopwatch.GetElapsedTime(frameStart, updateEnd).TotalMilliseconds,
            Stopwatch.GetElapsedTime(updateEnd, drawEnd).TotalMilliseconds,
            allocated);
    }

    internal static long Stamp() => Recording ? Stopwatch.GetTimestamp() : 0;

    /// <summary>One line per section that ran frames, then the process's peak memory.</summary>
    public static string Report()
    {
        var text = new StringBuilder();
        foreach (var s in sections)
        {
            if (s.Frames > 0) text.AppendLine(s.ToString());
        }
        using var process = Process.GetCurrentProcess();
        text.Append(string.Create(CultureInfo.InvariantCulture,
            $"memory: peak working set {process.PeakWorkingSet64 / (1024.0 * 1024.0):F1} MB, managed heap {GC.GetTotalMemory(false) / (1024.0 * 1024.0):F1} MB"));
        return text.ToString();
    }
}
