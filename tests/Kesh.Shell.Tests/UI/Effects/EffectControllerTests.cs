/*
 * Follows an EffectController from spawning through playing to its return to the object pool. The
 * constructor writes the effect bundle into the packaged folder, from which Spawn then gets its
 * objects. Tests start an effect, count frames of 0.125 s, and check when it stops, whether its
 * end callback ran, and whether it went back to the pool. The callback has to be set before the
 * effect ends, and autoRemove decides whether the pool gets the object back.
 */
using Kesh.Engine;
using Kesh.Shell.Assets;
using Kesh.Shell.Tests.Assets;
using Kesh.Shell.Tests.UI.Layers;
using Kesh.Shell.UI;

namespace Kesh.Shell.Tests.UI.Effects;

/// <summary>Effects spawned from "fx.u3d" through the object pool, on a clock of 8 frames a second.</summary>
public sealed class EffectControllerTests : IDisposable
{
    private readonly BundleFixture bundles = new();
    private readonly RecordingLogSink log = new();

    public EffectControllerTests()
    {
        // An eighth of a second is exact in binary floating point, so eight frames add up to
        // exactly one second and tests can name the very frame in which an effect ends.
        bundles.Host.FrameTime = 0.125f;
        EffectBundle.WriteInto(bundles.Env.PackagedPath);
    }

    public void Dispose()
    {
        log.Dispose();
        bundles.Dispose();
    }

    private static EffectController Spawn(string asset) =>
        ObjectPool.Spawn(EffectBundle.Name, asset)!.GetComponent<EffectController>()!;

    [Fact]
    public void A_2_second_effect_at_time_scale_2_ends_after_1_second_calls_back_and_then_goes_to_the_pool()
    {
        var fx = Spawn("burst");
        var parts = fx.GetComponentsInChildren<TimedEffectPart>();
        var flash = fx.GetComponentInChildren<MeshRenderer>()!;
        // Switched off by hand so that the check after Play shows that Play turns the renderers on
        // again.
        flash.enabled = false;
        // The parts last 2 s and 1.5 s; the longest one sets the length of the effect.
        Assert.Equal(2f, fx.EffectTime);
        Assert.False(fx.mIsLoop);

        fx.TimeScale = 2f;
        Assert.All(parts, p => Assert.Equal(2f, p.scale));
        var ends = new List<(float Time, bool InPool)>();
        fx.onEffectEnd = () => ends.Add((GameClock.time, UIScene.InPool(fx.gameObject)));
        double start = GameClock.timeAsDouble;
        fx.Play();
        Assert.True(fx.isPlaying);
        Assert.True(flash.enabled);
        Assert.All(parts, p => Assert.Equal(1, p.restarts));

        // Seven frames at double speed cover 7 * 0.125 * 2 = 1.75 s of the 2 s effect. The eighth
        // reaches 2 s and ends it.
        bundles.Host.RunFrames(7);
        Assert.True(fx.isPlaying);
        Assert.Empty(ends);
        Assert.False(UIScene.InPool(fx.gameObject));

        bundles.Host.RunFrame();
        Assert.False(fx.isPlaying);
        var end = Assert.Single(ends);
        Assert.Equal(1.0, end.Time - start, 3);
        // Taken inside the callback: the effect was not pooled yet at that moment, although it is
        // by the end of the same frame. A handler can therefore still use the object.
        Assert.False(end.InPool);
        Assert.True(UIScene.InPool(fx.gameObject));
        Assert.All(parts, p => Assert.Equal(1, p.stops));

        bundles.Host.RunFrames(4);
        Assert.Single(ends);
        Assert.Same(fx, Spawn("burst"));
    }

    [Fact]
    public void Stop_with_reset_drops_the_callback_and_without_auto_remove_the_effect_stays_out()
    {
        var fx = Spawn("burst");
        fx.autoRemove = false;
        int called = 0;
        fx.onEffectEnd = () => called++;
        fx.Play();
        bundles.Host.RunFrame();
        // Stopping with reset forgets the callback for good, so it has to be set again before the
        // second round, where a plain stop does call it.
        fx.Stop(true);
        bundles.Host.RunFrames(3);
        Assert.Equal(0, called);
        Assert.False(UIScene.InPool(fx.gameObject));

        fx.onEffectEnd = () => called++;
        fx.Play();
        fx.Stop(false);
        bundles.Host.RunFrames(2);
        Assert.Equal(1, called);
        Assert.False(UIScene.InPool(fx.gameObject));
    }

    [Fact]
    public void A_looping_effect_plays_on_until_stopped_and_one_without_parts_stops_a_frame_after_play()
    {
        var aura = Spawn("aura");
        Assert.True(aura.mIsLoop);
        Assert.False(aura.isPlaying);
        // Automatic play starts with the first frame, not inside Spawn.
        bundles.Host.RunFrame();
        Assert.True(aura.isPlaying);
        // Twenty-four frames are 3 s, or six rounds of the 0.5 s part. The timer must wrap round
        // and not grow past one round.
        bundles.Host.RunFrames(24);
        Assert.True(aura.isPlaying);
        Assert.True(aura.isAlive);
        Assert.InRange(aura.mEffectTimer, 0f, 0.5f);
        aura.Stop(false);
        // Stop takes effect at once for isAlive, but the return to the pool waits for the next
        // frame.
        Assert.False(aura.isAlive);
        bundles.Host.RunFrame();
        Assert.True(UIScene.InPool(aura.gameObject));

        var empty = Spawn("empty");
        Assert.Equal(0f, empty.EffectTime);
        int ended = 0;
        empty.onEffectEnd = () => ended++;
        empty.Play();
        bundles.Host.RunFrame();
        Assert.False(empty.isPlaying);
        Assert.Equal(1, ended);
        Assert.True(UIScene.InPool(empty.gameObject));
    }

    [Fact]
    public void Play_switches_a_switched_off_effect_on_and_a_destroyed_one_ends_quietly()
    {
        var fx = Spawn("burst");
        fx.gameObject.SetActive(false);
        fx.Play();
        Assert.True(fx.gameObject.activeSelf);
        Assert.True(fx.isPlaying);

        int called = 0;
        fx.onEffectEnd = () => called++;
        EngineObject.Destroy(fx.gameObject);
        // Twenty frames are 2.5 s, longer than the 2 s effect, so a callback still pending would
        // have run by now.
        bundles.Host.RunFrames(20);
        Assert.Equal(0, called);
        Assert.DoesNotContain(log.Entries, e => e.Kind == LogKind.Error);
    }

    [Fact]
    public void Bad_lengths_and_time_scales_are_logged_and_change_nothing()
    {
        var fx = Spawn("burst");
        // The negative scale and NaN are each refused with a warning of their own, and the scale
        // stays 1; the negative length leaves 2 s in place.
        fx.TimeScale = -1f;
        fx.TimeScale = float.NaN;
        fx.EffectTime = -2f;
        Assert.Equal(1f, fx.TimeScale);
        Assert.Equal(2f, fx.EffectTime);
        Assert.Equal(2, log.Messages(LogKind.Warning).Count(m => m.Contains("is not a rate", StringComparison.Ordinal)));
        Assert.Contains(log.Messages(LogKind.Warning), m => m.Contains("length -2 is not a time", StringComparison.Ordinal));
    }
}
