/*
 * Checks the easing functions against known values: curves by progress, a Bezier point, and the
 * time-driven Wave and Loop. The curves and the Bezier point depend on their arguments alone,
 * while Wave and Loop read the game clock, so their tests move the time by running the host's
 * frames. Each test gets a new host, which sets the clock's starting point for the expected
 * numbers.
 */
using Kesh.Engine;
using Kesh.Shell.UI;

namespace Kesh.Shell.Tests.UI.Fades;

public sealed class EaseTests : IDisposable
{
    // Quarter-second frames: the game time lands on exact binary fractions.
    private readonly HeadlessHost host = new(0.25f);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Attribute arguments have to be constants, so the test data names a curve and this table
    /// turns the name into the function. A new curve needs an entry here before a data row can use
    /// it.
    /// </summary>
    private static readonly Dictionary<string, Func<float, float>> Curves = new()
    {
        ["Linear"] = Ease.Linear,
        ["QuadIn"] = Ease.QuadIn,
        ["QuadOut"] = Ease.QuadOut,
        ["QuadInOut"] = Ease.QuadInOut,
        ["CubeIn"] = Ease.CubeIn,
        ["CubeOut"] = Ease.CubeOut,
        ["CubeInOut"] = Ease.CubeInOut,
        ["BackIn"] = Ease.BackIn,
        ["BackOut"] = Ease.BackOut,
        ["BackInOut"] = Ease.BackInOut,
        ["ExpoIn"] = Ease.ExpoIn,
        ["ExpoOut"] = Ease.ExpoOut,
        ["ExpoInOut"] = Ease.ExpoInOut,
        ["SineIn"] = Ease.SineIn,
        ["SineOut"] = Ease.SineOut,
        ["SineInOut"] = Ease.SineInOut,
        ["ElasticOut"] = Ease.ElasticOut,
        ["ElasticIn"] = Ease.ElasticIn,
        ["ElasticInOut"] = Ease.ElasticInOut,
        ["Spring"] = Ease.Spring,
    };

    /// <summary>
    /// Not all curves start at 0 or end at 1. ExpoIn starts at 2 to the power -10, which is
    /// 0.0009765625, and ExpoOut stops that much short of 1. The Back curves leave the range on
    /// purpose of their shape, as with -0.0876975 at half way, and Spring gives 0 for -1 and 1 for
    /// 2, so it clamps its progress.
    /// </summary>
    [Theory]
    [InlineData("Linear", 0.3, 0.3)]
    [InlineData("QuadIn", 0.5, 0.25)]
    [InlineData("QuadOut", 0.5, 0.75)]
    [InlineData("QuadInOut", 0.25, 0.125)]
    [InlineData("QuadInOut", 0.5, 0.5)]
    [InlineData("QuadInOut", 0.75, 0.875)]
    [InlineData("CubeIn", 0.5, 0.125)]
    [InlineData("CubeOut", 0.5, 0.875)]
    [InlineData("CubeInOut", 0.25, 0.0625)]
    [InlineData("CubeInOut", 0.75, 0.9375)]
    [InlineData("BackIn", 0.5, -0.0876975)]
    [InlineData("BackIn", 1.0, 1.0)]
    [InlineData("BackOut", 0.5, 1.0876975)]
    [InlineData("BackOut", 0.0, 0.0)]
    [InlineData("BackInOut", 0.25, -0.04384875)]
    [InlineData("BackInOut", 0.75, 1.04384875)]
    [InlineData("ExpoIn", 0.0, 0.0009765625)]
    [InlineData("ExpoIn", 0.5, 0.03125)]
    [InlineData("ExpoIn", 1.0, 1.0)]
    [InlineData("ExpoOut", 0.0, 0.0)]
    [InlineData("ExpoOut", 0.5, 0.96875)]
    [InlineData("ExpoOut", 1.0, 0.9990234375)]
    [InlineData("ExpoInOut", 0.0, 0.00048828125)]
    [InlineData("ExpoInOut", 0.25, 0.015625)]
    [InlineData("ExpoInOut", 0.5, 0.5)]
    [InlineData("ExpoInOut", 1.0, 0.99951171875)]
    [InlineData("SineIn", 2.0 / 3.0, 0.5)]
    [InlineData("SineIn", 1.0, 1.0)]
    [InlineData("SineOut", 1.0 / 3.0, 0.5)]
    [InlineData("SineOut", 1.0, 1.0)]
    [InlineData("SineInOut", 1.0 / 3.0, 0.25)]
    [InlineData("SineInOut", 0.5, 0.5)]
    [InlineData("ElasticOut", 0.0, 0.0)]
    [InlineData("ElasticOut", 0.15, 1.3535533905932737)]
    [InlineData("ElasticOut", 0.5, 1.015625)]
    [InlineData("ElasticOut", 1.0, 1.00048828125)]
    [InlineData("ElasticIn", 0.0, -0.00048828125)]
    [InlineData("ElasticIn", 1.0, 1.0)]
    [InlineData("ElasticInOut", 0.25, -0.0078125)]
    [InlineData("ElasticInOut", 0.5, 0.5)]
    [InlineData("ElasticInOut", 1.0, 1.000244140625)]
    [InlineData("Spring", -1.0, 0.0)]
    [InlineData("Spring", 0.0, 0.0)]
    [InlineData("Spring", 0.25, 0.66333670901566)]
    [InlineData("Spring", 0.5, 1.0510158018655051)]
    [InlineData("Spring", 1.0, 1.0)]
    [InlineData("Spring", 2.0, 1.0)]
    public void Each_curve_gives_its_value_at_a_progress_point(string curve, double t, double expected) =>
        Assert.Equal(expected, Curves[curve]((float)t), 1e-6);

    [Fact]
    public void The_exponential_ends_are_exact_powers_of_two()
    {
        Assert.Equal(0f, Ease.ExpoOut(0f));
        // These comparisons have no tolerance. ExpoInOut ends half as far from 1 as ExpoOut does,
        // 2 to the power -11 instead of -10.
        Assert.Equal(1f - MathF.Pow(2f, -10f), Ease.ExpoOut(1f));
        Assert.Equal(1f - MathF.Pow(2f, -11f), Ease.ExpoInOut(1f));
    }

    [Fact]
    public void The_bezier_point_runs_from_start_to_end_pulled_by_the_control_point()
    {
        var from = new Vector3(0f, 0f, 0f);
        var to = new Vector3(2f, 0f, 4f);
        var off = new Vector3(1f, 2f, 0f);
        Assert.Equal(from, Ease.BSplineCurve(from, to, off, 0f));
        Assert.Equal(to, Ease.BSplineCurve(from, to, off, 1f));
        // Half way, the ends weigh a quarter each and the control point a half: x is 0 + 0.5 + 0.5
        // = 1, y is 0.5 * 2 = 1 and z is 0.25 * 4 = 1. The curve is pulled towards the control
        // point without passing through it.
        Assert.Equal(new Vector3(1f, 1f, 1f), Ease.BSplineCurve(from, to, off, 0.5f));
    }

    [Fact]
    public void The_wave_swings_between_its_ends_once_per_duration_of_game_time()
    {
        // The samples are half a second apart, a quarter of the two-second wave, which starts at
        // the middle and rises first. The offset is a share of the duration: 0.25 moves the wave
        // on by half a second, so the second row is the first one shifted by one sample.
        float[] expected = [2f, 4f, 2f, 0f, 2f];
        float[] shifted = [4f, 2f, 0f, 2f, 4f];
        for (int quarter = 0; quarter < 5; quarter++)
        {
            Assert.Equal(expected[quarter], Ease.Wave(2f, 0f, 4f), 5);
            Assert.Equal(shifted[quarter], Ease.Wave(2f, 0f, 4f, 0.25f), 5);
            host.RunFrames(2);
        }
        Assert.Equal(2.5f, GameClock.time);

        // The clock stays at 2.5 while paused. That is 0.5 seconds into the second wave, where the
        // value is 4, and the four frames must not change it.
        GameClock.timeScale = 0f;
        host.RunFrames(4);
        Assert.Equal(4f, Ease.Wave(2f, 0f, 4f), 5);
        // A duration of zero gives the middle of the two ends, here 3.
        Assert.Equal(3f, Ease.Wave(0f, 2f, 4f));
    }

    [Fact]
    public void The_loop_climbs_at_one_unit_a_second_and_wraps_within_its_ends()
    {
        host.RunFrames(10);
        Assert.Equal(2.5f, GameClock.time);
        // Climbing, 2.5 seconds wrap over a range of 2 to 0.5, which gives 0.5 from 0 and 10.5
        // from 10; the offset of 0.5 does not move that second result.
        Assert.Equal(0.5f, Ease.Loop(1f, 0f, 2f));
        Assert.Equal(10.5f, Ease.Loop(1f, 10f, 12f, 0.5f));
        // With the ends reversed the value falls: 1 minus 0.5 is 0.5. In the next case the offset
        // adds 2 * 0.25 = 0.5 seconds, so 3 seconds wrap to 1 and 3 minus 1 is 2.
        Assert.Equal(0.5f, Ease.Loop(1f, 1f, 0f));
        Assert.Equal(2f, Ease.Loop(2f, 3f, 1f, 0.25f));
        // Equal ends leave no range to wrap in, and the result is that end itself.
        Assert.Equal(5f, Ease.Loop(1f, 5f, 5f));

        // Ten more seconds take both directions through several wraps, and the values must stay
        // within the ends at every frame.
        for (int frame = 0; frame < 40; frame++)
        {
            host.RunFrame();
            float up = Ease.Loop(1f, 0f, 2f), down = Ease.Loop(3f, 3f, 1f, 0.3f);
            Assert.InRange(up, 0f, 2f);
            Assert.InRange(down, 1f, 3f);
        }
    }
}
