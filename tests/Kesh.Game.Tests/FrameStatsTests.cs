/*
 * Checks the figures the game prints with --stats by matching its standard output against three
 * patterns. The windowed tests go through RunWithStats, which skips them without a display; the
 * headless test starts the game itself and so runs anywhere. Each test asserts that its pattern
 * matched before reading the groups, with the whole output as the failure message.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Kesh.Game.Tests;

public sealed partial class FrameStatsTests
{
    /// <summary>
    /// The item count must be a whole number to match, while the two rates may have decimals.
    /// </summary>
    [GeneratedRegex(@"stats: (\d+) frames, ([\d.]+) frames per second, ([\d.]+) draw calls per frame, (\d+) items drawn per frame")]
    private static partial Regex StatsLine();

    [GeneratedRegex(@"lua heap: (\d+) KB now, (\d+) KB at most")]
    private static partial Regex HeapLine();

    /// <summary>
    /// The timings are matched but not captured, as they vary by machine. Groups: 1 frames, 2 draw
    /// calls per frame, 3 bytes per frame, 4 worst bytes in a frame.
    /// </summary>
    [GeneratedRegex(@"frames \[main\]: (\d+) frames, frame [\d.]+ ms median / [\d.]+ ms worst, update work [\d.]+ / [\d.]+ ms, renderer work [\d.]+ / [\d.]+ ms, ([\d.]+) draw calls per frame, allocations after warm-up: (\d+) B per frame, (\d+) B worst")]
    private static partial Regex ProfileLine();

    /// <summary>What a window run of the scene prints with --stats.</summary>
    private static string RunWithStats(string scene, string frames)
    {
        GameProcess.RequireDisplay();
        var data = Directory.CreateTempSubdirectory("kesh-stats-").FullName;
        var (code, output, err) = GameProcess.Run(["--scene", scene, "--frames", frames, "--fps", "0", "--stats", "--data", data]);
        Assert.True(code == 0, err);
        return output;
    }

    [SkippableFact]
    public void Stats_report_the_heap_of_the_running_scripts()
    {
        string output = RunWithStats("scripts", "30");
        var m = HeapLine().Match(output);
        Assert.True(m.Success, output);
        int now = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        // The bound classes alone take some hundreds of kilobytes.
        Assert.InRange(now, 100, 64 * 1024);
        // The peak includes the present size, so it can equal it but not be lower.
        Assert.True(int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) >= now, output);
    }

    [SkippableFact]
    public void Stats_of_the_stress_scene_show_draw_calls_following_textures_not_graphics()
    {
        string output = RunWithStats("stress", "5");
        var m = StatsLine().Match(output);
        Assert.True(m.Success, output);
        // A run of 5 frames is expected to report 4 here, unlike the profile line, whose count
        // equals the --frames value.
        Assert.Equal(4, int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        // 1,000 images and 100 texts, drawn with four image textures and one glyph atlas.
        Assert.Equal(1100, int.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture));
        // Four image textures plus the glyph atlas make five calls for 1,100 items; a call per
        // graphic would give 1,100.
        Assert.Equal(5.0, double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture));
    }

    [SkippableFact]
    public void A_dialog_over_the_town_hud_allocates_nothing_per_frame_once_warm()
    {
        string output = RunWithStats("ui-messagebox", "300");
        var m = ProfileLine().Match(output);
        Assert.True(m.Success, output);
        Assert.Equal(300, int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        Assert.True(double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) > 0, output);
        // The worst frame is the stricter figure: at 0, no frame after warm-up allocated, whereas
        // an average could round a rare allocation away.
        Assert.Equal("0", m.Groups[4].Value);
        Assert.Contains("memory: peak working set", output);
    }

    [Fact]
    public void A_headless_run_prints_its_frame_figures_and_the_heap()
    {
        var data = Directory.CreateTempSubdirectory("kesh-stats-").FullName;
        var (code, output, err) = GameProcess.Run(["--headless", "--scene", "scripts", "--frames", "150", "--fps", "0", "--stats", "--no-local-servers", "--data", data]);
        Assert.True(code == 0, err);
        var m = ProfileLine().Match(output);
        Assert.True(m.Success, output);
        Assert.Equal(150, int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        Assert.Matches(HeapLine(), output);
        // This phrase belongs to the windowed stats line and not to the profile line, so its
        // absence shows that only the latter was printed.
        Assert.DoesNotContain("frames per second", output);
    }
}
