/*
 * Runs frames through a headless host with FrameProfile recording on, then checks the text of its
 * report. The profile's section, recording flag and totals are static, so the constructor resets
 * them before each test and Dispose clears them afterwards. Two small components supply known
 * work: one allocates a fixed amount per update, the other burns processor time. Tests pick out a
 * section's line with Line and compare its counts or parse its times.
 */
using Kesh.Engine;

namespace Kesh.Engine.Tests.Core;

public sealed class FrameProfileTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public FrameProfileTests()
    {
        // Leaves "quiet" as the current section, so frames run before a test names another are
        // counted there.
        FrameProfile.Clear("quiet");
        FrameProfile.Recording = true;
    }

    public void Dispose()
    {
        FrameProfile.Recording = false;
        FrameProfile.Clear();
        host.Dispose();
    }

    private sealed class Allocator : Component
    {
        /// <summary>
        /// The static reference makes the array escape Update, so its allocation cannot be
        /// optimised away.
        /// </summary>
        public static object? Kept;

        protected internal override void Update() => Kept = new byte[1000];
    }

    private sealed class Busy : Component
    {
        protected internal override void Update() => Thread.SpinWait(200_000);
    }

    /// <summary>
    /// Single throws if the section has no line or more than one, so the lookup is itself a check.
    /// </summary>
    private static string Line(string section) =>
        FrameProfile.Report().Split('\n').Single(l => l.StartsWith($"frames [{section}]", StringComparison.Ordinal));

    [Fact]
    public void Sections_keep_their_own_frames_and_allocations_after_the_warm_up()
    {
        host.RunFrames(FrameProfile.WarmUpFrames + 30);
        FrameProfile.section = "busy";
        var o = new SceneObject("allocating");
        o.AddComponent<Allocator>();
        host.RunFrames(FrameProfile.WarmUpFrames + 29);
        EngineObject.Destroy(o);
        // Still counted as busy: 29 + 1 gives the 30 frames past the warm-up, and the allocator is
        // gone before quiet resumes.
        host.RunFrame();
        FrameProfile.section = "quiet";
        host.RunFrames(10);

        // The section's two stretches add up, 30 + 10, with no second warm-up.
        Assert.Contains($"frames [quiet]: {FrameProfile.WarmUpFrames + 40} frames", Line("quiet"));
        Assert.True(Line("quiet").Contains("allocations after warm-up: 0 B per frame, 0 B worst"), Line("quiet"));
        string busy = Line("busy");
        Assert.Contains($"frames [busy]: {FrameProfile.WarmUpFrames + 30} frames", busy);
        // A 1,000-byte array is 1,024 bytes with its header.
        Assert.Matches(@"allocations after warm-up: 10\d\d B per frame, 10\d\d B worst", busy);
    }

    [Fact]
    public void Update_work_is_apart_from_the_renderer_and_the_worst_frame_is_kept()
    {
        var o = new SceneObject("busy");
        o.AddComponent<Busy>();
        host.RunFrames(5);
        var m = System.Text.RegularExpressions.Regex.Match(Line("quiet"),
            @"update work (?<um>[\d.]+) / (?<uw>[\d.]+) ms, renderer work (?<rm>[\d.]+) / [\d.]+ ms");
        Assert.True(m.Success, Line("quiet"));
        double updateMedian = double.Parse(m.Groups["um"].Value, System.Globalization.CultureInfo.InvariantCulture);
        double updateWorst = double.Parse(m.Groups["uw"].Value, System.Globalization.CultureInfo.InvariantCulture);
        double renderMedian = double.Parse(m.Groups["rm"].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(updateMedian > renderMedian, Line("quiet"));
        Assert.True(updateWorst >= updateMedian, Line("quiet"));
    }

    [Fact]
    public void Nothing_is_recorded_while_off_and_an_empty_name_counts_as_main()
    {
        // The constructor turned recording on, so it must be switched off before the first frame.
        FrameProfile.Recording = false;
        host.RunFrames(3);
        Assert.DoesNotContain("frames [quiet]", FrameProfile.Report());
        FrameProfile.Recording = true;
        FrameProfile.section = "";
        Assert.Equal("main", FrameProfile.section);
        host.RunFrames(2);
        Assert.Contains("frames [main]: 2 frames", FrameProfile.Report());
        Assert.Contains("memory: peak working set", FrameProfile.Report());
    }
}
