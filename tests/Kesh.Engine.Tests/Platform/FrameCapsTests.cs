namespace Kesh.Engine.Tests.Platform;

public sealed class FrameCapsTests
{
    [Theory]
    [InlineData(60, WindowAttention.Focused, 60)]
    [InlineData(60, WindowAttention.Unfocused, 20)]
    [InlineData(60, WindowAttention.Minimised, 5)]
    // An uncapped run measures: it stays uncapped wherever the focus is.
    [InlineData(0, WindowAttention.Focused, 0)]
    [InlineData(0, WindowAttention.Unfocused, 0)]
    [InlineData(0, WindowAttention.Minimised, 0)]
    // A normal cap already below the reduced one is not raised.
    [InlineData(10, WindowAttention.Unfocused, 10)]
    [InlineData(3, WindowAttention.Minimised, 3)]
    public void The_cap_follows_the_windows_attention(int normal, WindowAttention attention, int expected)
    {
        Assert.Equal(expected, new FrameCaps(normal).For(attention));
    }

    [Fact]
    public void The_slowest_cap_still_keeps_the_game_clock_in_step_with_real_time()
    {
        // Frame times above the clock's largest step would be cut short, and game time would fall behind.
        float slowestFrame = 1f / FrameCaps.DefaultMinimised;
        Assert.True(slowestFrame <= GameClock.maximumDeltaTime, $"{slowestFrame} s per frame exceeds the largest step {GameClock.maximumDeltaTime} s");
    }
}
