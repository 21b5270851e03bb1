/*
 * Tests what holds effects back in time: the global pause and the delay before a sound starts.
 * With AutoPause on, the manager sets AudioListener.pause from the time scale as frames run; with
 * it off, Pause and UnPause decide. Music and UI sounds play on in both cases because they ignore
 * the listener pause. The time scale and the pause are global engine state, so a test sets the
 * scale and then runs a frame before it checks the effect.
 */
using Kesh.Engine;
using Kesh.Shell.Sound;

namespace Kesh.Shell.Tests.Sound;

public sealed class SoundPauseTests : IDisposable
{
    private readonly SoundFixture f = new();

    public SoundPauseTests()
    {
        f.WriteSound("coin", 5f);
        f.WriteSound("step", 5f);
        f.WriteMusic("town", 30f);
    }

    public void Dispose() => f.Dispose();

    [Fact]
    public void A_slow_game_pauses_its_effects_but_not_music_or_ui_sounds()
    {
        var game = SoundManager.PlaySound("coin")!;
        var ui = SoundManager.PlaySoundUI("step")!;
        SoundManager.PlayMusic("town");
        f.Host.RunFrame();

        // 0.05 is slow enough to pause, while the 0.1 set further down already counts as running,
        // so the limit lies between them.
        GameClock.timeScale = 0.05f;
        f.Host.RunFrame();
        Assert.True(AudioListener.pause);
        float held = game.Source!.time;
        f.Host.RunSeconds(1f);
        Assert.Equal(held, game.Source.time);
        Assert.True(ui.Source!.isPlaying);
        Assert.True(f.Manager.MusicSource!.isPlaying);
        // A held effect has not finished.
        Assert.True(game.IsValid);

        // The time scale decides; Pause and UnPause leave the global pause alone.
        SoundManager.UnPause();
        Assert.True(AudioListener.pause);
        GameClock.timeScale = 0.1f;
        SoundManager.Pause();
        // At 0.1 the frame lifts the pause even though Pause was called just before, since the
        // time scale has the last word.
        f.Host.RunFrame();
        Assert.False(AudioListener.pause);
        Assert.True(game.Source.isPlaying);
    }

    [Fact]
    public void Without_auto_pause_the_calls_hold_the_game_effects()
    {
        // This changes the live settings object, so it applies to the manager already running, and
        // a time scale of 0 then pauses nothing.
        f.Manager.GetSettings().AutoPause = false;
        var game = SoundManager.PlaySound("coin")!;
        var ui = SoundManager.PlaySoundUI("step")!;
        GameClock.timeScale = 0f;
        f.Host.RunFrame();
        Assert.False(AudioListener.pause);
        SoundManager.Pause();
        f.Host.RunFrame();
        Assert.True(game.Source!.heldByGlobalPause);
        Assert.True(ui.Source!.isPlaying);
        SoundManager.UnPause();
        Assert.True(game.Source.isPlaying);

        // The handle can move a sound out of the global pause.
        SoundManager.Pause();
        game.SetPausable(false);
        Assert.True(game.Source.isPlaying);
    }

    /// <summary>
    /// A pausable delay runs on game time: 1 s at scale 0.5 takes 1 / 0.5 = 2 s of real time. One
    /// that is not pausable takes 1 s at any scale.
    /// </summary>
    [Theory]
    [InlineData(true, 0.5f, 2f)]
    [InlineData(false, 0.5f, 1f)]
    [InlineData(true, 1f, 1f)]
    public void A_delayed_sound_waits_in_game_or_real_time(bool pausable, float timeScale, float realSeconds)
    {
        GameClock.timeScale = timeScale;
        SoundManager.PlaySoundWithDelay("sounds/coin.u3d", "coin", 1f, pausable);
        // A waiting sound is not in Sounds yet. The test looks 0.1 s before and 0.1 s after the
        // due time.
        Assert.Empty(f.Manager.Sounds);
        f.Host.RunSeconds(realSeconds - 0.1f);
        Assert.Empty(f.Manager.Sounds);
        f.Host.RunSeconds(0.2f);
        var sound = Assert.Single(f.Manager.Sounds);
        Assert.Equal(!pausable, sound.Source!.ignoreListenerPause);
        Assert.True(sound.Source.isPlaying);
    }
}
