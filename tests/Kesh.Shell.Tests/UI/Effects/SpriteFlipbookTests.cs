/*
 * Checks which sprite a flipbook shows on each frame while an effect controller drives it. Build
 * puts the object together, Play starts the effect, and Shown turns the renderer's state into a
 * short name, with a dash for a disabled renderer. One clock frame equals one flipbook frame at
 * normal speed, so a whole run can be written as a string such as "f0 f1 f2 f3 -".
 */
using Kesh.Engine;
using Kesh.Shell.UI;

namespace Kesh.Shell.Tests.UI.Effects;

/// <summary>A flipbook of four frames at 8 a second played by an effect, on a clock of 8 frames a second.</summary>
public sealed class SpriteFlipbookTests : IDisposable
{
    private readonly EffectWorld env = new(0.125f);
    private readonly Sprite[] frames;
    private SpriteRenderer renderer = null!;
    private EffectController fx = null!;

    public SpriteFlipbookTests()
    {
        // Each sprite covers one pixel of a 4x1 strip and carries its index in its name, which is
        // what Shown reports.
        var tex = new Texture2D(4, 1, "Strip");
        frames = Enumerable.Range(0, 4).Select(i => new Sprite(tex, new Rect(i, 0, 1, 1), new Vector2(0.5f, 0.5f), 1f, name: "f" + i)).ToArray();
    }

    /// <summary>The flipbook is set up before the effect is added, which collects its parts as it wakes.</summary>
    private void Build(bool loop)
    {
        var obj = new SceneObject("Burst");
        renderer = obj.AddComponent<SpriteRenderer>();
        var book = obj.AddComponent<SpriteFlipbook>();
        book.frames = frames;
        book.framesPerSecond = 8f;
        book.loop = loop;
        fx = obj.AddComponent<EffectController>();
        fx.autoRemove = false;
    }

    public void Dispose() => env.Dispose();

    private string Shown() => renderer.enabled ? renderer.sprite!.name : "-";

    /// <summary>
    /// Each string holds the sprite right after Play and after six more frames. At scale 2 a frame
    /// advances the flipbook by 0.25 seconds, or two pictures, so it shows f0 and f2 and then ends.
    /// When looping, the fifth entry wraps back to f0.
    /// </summary>
    [Theory]
    [InlineData(1f, false, "f0 f1 f2 f3 - - -")]
    [InlineData(2f, false, "f0 f2 - - - - -")]
    [InlineData(1f, true, "f0 f1 f2 f3 f0 f1 f2")]
    public void The_frames_follow_the_effect_clock_and_end_hidden_unless_looping(float scale, bool loop, string expected)
    {
        Build(loop);
        // Four pictures at 8 a second last 4 / 8 = 0.5 seconds, and nothing shows before Play.
        Assert.Equal(0.5f, fx.EffectTime);
        Assert.Equal("-", Shown());
        fx.TimeScale = scale;
        fx.Play();
        var seen = new List<string> { Shown() };
        for (int i = 0; i < 6; i++)
        {
            env.Host.RunFrame();
            seen.Add(Shown());
        }
        Assert.Equal(expected, string.Join(" ", seen));
        Assert.Equal(loop, fx.isPlaying);
        Assert.Equal(loop, fx.isAlive);
    }

    [Fact]
    public void Without_a_renderer_or_with_no_rate_it_says_so_and_shows_nothing()
    {
        new SceneObject("Bare").AddComponent<SpriteFlipbook>().Restart();
        var still = new SceneObject("Still");
        still.AddComponent<SpriteRenderer>();
        var stuck = still.AddComponent<SpriteFlipbook>();
        // With a rate of 0 the duration must come out as 0 rather than as the result of dividing 4
        // by 0.
        stuck.framesPerSecond = 0f;
        stuck.frames = frames;
        stuck.Restart();
        env.Host.RunFrames(2);
        Assert.Equal(0f, stuck.Duration);
        Assert.Contains(env.Log.Messages(LogKind.Warning), m => m.Contains("SpriteFlipbook on 'Bare' has no sprite renderer", StringComparison.Ordinal));
        Assert.DoesNotContain(env.Log.Entries, e => e.Kind == LogKind.Error);
    }
}
