/*
 * Runs the stress scene in a real window with statistics on and reads the numbers out of the line
 * the game prints to standard output. The pattern and that line have to change together, or the
 * match fails and the test shows the whole output.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Kesh.Game.Tests;

public sealed partial class FrameStatsTests
{
    [GeneratedRegex(@"stats: (\d+) frames, ([\d.]+) frames per second, ([\d.]+) draw calls per frame, (\d+) items drawn per frame")]
    private static partial Regex StatsLine();

    [SkippableFact]
    public void Stats_of_the_stress_scene_show_draw_calls_following_textures_not_graphics()
    {
        GameProcess.RequireDisplay();
        var data = Directory.CreateTempSubdirectory("kesh-stats-").FullName;
        var (code, output, err) = GameProcess.Run(["--scene", "stress", "--frames", "5", "--fps", "0", "--stats", "--data", data]);
        Assert.True(code == 0, err);
        var m = StatsLine().Match(output);
        Assert.True(m.Success, output);
        // A run of five frames reports four in its statistics.
        Assert.Equal(4, int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        // 1,000 images and 100 texts, drawn with four image textures and one glyph atlas.
        Assert.Equal(1100, int.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture));
        // With 1,100 items, five calls per frame are only possible when graphics that share a
        // texture are drawn together.
        Assert.Equal(5.0, double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture));
    }
}
