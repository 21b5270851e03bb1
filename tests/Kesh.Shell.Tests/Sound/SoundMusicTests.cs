/*
 * Tests the single music track: starting, switching, stopping, fading, pausing and muting. Two 30
 * s tracks are written for each test, long enough that neither ends while the host runs. PlayMusic
 * makes a new source that becomes MusicSource, while a replaced or stopped one fades out on its
 * own and is then destroyed. The expected volumes follow from the fixture's 2 s fade and the
 * default player volume of 0.5 with a correction of 1.
 */
using Kesh.Engine;
using Kesh.Shell.Assets;
using Kesh.Shell.Sound;

namespace Kesh.Shell.Tests.Sound;

public sealed class SoundMusicTests : IDisposable
{
    private readonly SoundFixture f = new();

    public SoundMusicTests()
    {
        f.WriteMusic("town", 30f);
        f.WriteMusic("field", 30f);
    }

    public void Dispose() => f.Dispose();

    [Fact]
    public void Switching_tracks_unloads_the_old_bundle_and_crossfades_in_real_time()
    {
        SoundManager.PlayMusic("town");
        var town = f.Manager.MusicSource!;
        Assert.Equal(0f, town.volume);
        Assert.True(town.loop);
        Assert.True(town.ignoreListenerPause);
        Assert.Equal("Music: town", town.gameObject.name);
        f.Host.RunSeconds(1f);
        // Halfway through the 2 s fade the volume is half of 0.5. Two decimals leave room for the
        // length of a frame.
        Assert.Equal(0.25f, town.volume, 2);
        // Asking for the playing track keeps its source and its fade. After 2.1 s in all the fade
        // is complete; one restarted here would stand near 0.275.
        SoundManager.PlayMusic("town");
        Assert.Same(town, f.Manager.MusicSource);
        f.Host.RunSeconds(1.1f);
        Assert.Equal(0.5f, town.volume, 3);

        // Game time stands still; the fades run on real time.
        GameClock.timeScale = 0f;
        SoundManager.PlayMusic("field");
        // The old bundle goes at the switch itself, although its clip is still heard fading out
        // below.
        Assert.Null(AssetBundleManager.GetLoadedAssetBundle("music/town.u3d"));
        var field = f.Manager.MusicSource!;
        Assert.Equal("field", f.Manager.CurrentMusicName);
        f.Host.RunSeconds(1f);
        // One second into the crossfade the two meet: town is down from 0.5 to 0.25 and field is
        // up from 0 to 0.25.
        Assert.Equal(0.25f, town.volume, 2);
        Assert.Equal(0.25f, field.volume, 2);
        Assert.True(town.isPlaying);
        // 2.05 s in all takes both fades past their end, so the old source is destroyed and no
        // longer counted.
        f.Host.RunSeconds(1.05f);
        Assert.True(town.IsDestroyed);
        Assert.Equal(0, f.Manager.FadingOutCount);
        Assert.Equal(0.5f, field.volume, 3);
        Assert.True(field.isPlaying);
    }

    [Fact]
    public void A_stopped_track_keeps_its_bundle_and_fades_out()
    {
        SoundManager.PlayMusic("town");
        f.Host.RunSeconds(2.1f);
        var town = f.Manager.MusicSource!;
        SoundManager.StopMusic();
        Assert.Equal("", f.Manager.CurrentMusicName);
        Assert.Null(f.Manager.MusicSource);
        // StopMusic has already cleared the current track, so this is a start and not a switch,
        // and town's bundle stays loaded.
        SoundManager.PlayMusic("field");
        Assert.NotNull(AssetBundleManager.GetLoadedAssetBundle("music/town.u3d"));
        f.Host.RunSeconds(2.1f);
        Assert.True(town.IsDestroyed);
    }

    [Fact]
    public void A_volume_set_during_a_fade_in_ends_it_at_once_and_is_stored()
    {
        SoundManager.PlayMusic("town");
        f.Host.RunSeconds(0.5f);
        // The fade has reached about 0.125 here. The new volume applies at once, and the check a
        // second later shows that the fade does not resume and overwrite it.
        SoundManager.SetMusicVolume(0.8f);
        var town = f.Manager.MusicSource!;
        Assert.Equal(0.8f, town.volume, 4);
        f.Host.RunSeconds(1f);
        Assert.Equal(0.8f, town.volume, 4);
        Assert.Equal(0.8f, SettingsStore.GetFloat(SoundManagerSettings.MusicVolumeKey), 4);
        Assert.Equal(0.8f, SoundManager.GetMusicVolume(), 4);
    }

    [Fact]
    public void Pause_and_mute_reach_the_music_source()
    {
        SoundManager.PlayMusic("town");
        SoundManager.PauseMusic();
        Assert.True(f.Manager.MusicSource!.isPaused);
        SoundManager.UnPauseMusic();
        Assert.True(f.Manager.MusicSource.isPlaying);
        SoundManager.SetMusicMuted(true);
        Assert.True(f.Manager.MusicSource.mute);
        // The new track gets a new source, so the mute must be applied again from the settings and
        // not just to the source playing when it was set.
        SoundManager.PlayMusic("field");
        Assert.True(f.Manager.MusicSource.mute);
    }

    [Fact]
    public void Bad_track_names_are_logged_and_a_missing_clip_plays_nothing()
    {
        SoundManager.PlayMusic("");
        SoundManager.PlayMusic(null);
        Assert.Equal(2, f.Count("Music empty or null"));
        Assert.Null(f.Manager.MusicSource);

        SoundManager.PlayMusic("nowhere");
        Assert.Equal(1, f.Count("Music not loaded: nowhere (bundle music/nowhere.u3d)"));
        // Unlike an empty name, a missing bundle does leave a source, silent and without a clip;
        // it must not stop a later track from starting.
        var silent = f.Manager.MusicSource!;
        Assert.Null(silent.clip);
        Assert.False(silent.isPlaying);
        f.Host.RunSeconds(2.1f);
        SoundManager.PlayMusic("town");
        Assert.True(f.Manager.MusicSource!.isPlaying);
    }
}
