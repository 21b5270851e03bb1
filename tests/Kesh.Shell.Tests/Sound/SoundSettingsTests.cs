/*
 * Tests where the manager's volumes, mutes and tuning values come from, and how long the manager
 * itself lives. Player choices are kept in SettingsStore under four keys, while corrections, fade
 * time and AutoPause come from the settings asset. Each test builds its own SoundFixture, since
 * many need other JSON or stored values in place before the manager starts. The last two cover a
 * destroyed manager and a surplus one.
 */
using Kesh.Engine;
using Kesh.Shell.Sound;

namespace Kesh.Shell.Tests.Sound;

public sealed class SoundSettingsTests
{
    [Fact]
    public void A_first_start_plays_at_half_volume_unmuted_and_writes_nothing()
    {
        using var f = new SoundFixture();
        var settings = f.Manager.GetSettings();
        Assert.Equal((0.5f, 0.5f, false, false), (settings.GetMusicVolume(), settings.GetSoundVolume(), settings.GetMusicMuted(), settings.GetSoundMuted()));
        // Reading the defaults must not store them; keys appear once a setting is changed.
        Assert.False(SettingsStore.HasKey(SoundManagerSettings.MusicVolumeKey));
        Assert.Equal(0, f.Count(SoundManager.MissingSettingsWarning));

        // Changing one setting stores all four, so the untouched volumes and the music mute are
        // written with their defaults too.
        SoundManager.SetSoundMuted(true);
        Assert.Equal(0.5f, SettingsStore.GetFloat(SoundManagerSettings.MusicVolumeKey), 4);
        Assert.Equal(0.5f, SettingsStore.GetFloat(SoundManagerSettings.SoundVolumeKey), 4);
        // The fallback of -1 tells a stored 0 from a key that is missing.
        Assert.Equal(0, SettingsStore.GetInt(SoundManagerSettings.MusicMuteKey, -1));
        Assert.Equal(1, SettingsStore.GetInt(SoundManagerSettings.SoundMuteKey, -1));
    }

    /// <summary>
    /// The stored number is compared with 1 and not with zero, so 2 and -1 read as unmuted.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void Only_a_stored_one_reads_as_muted(int stored, bool muted)
    {
        using var f = new SoundFixture();
        SettingsStore.SetInt(SoundManagerSettings.MusicMuteKey, stored);
        SettingsStore.SetInt(SoundManagerSettings.SoundMuteKey, stored);
        Assert.Equal(muted, SoundManager.GetMusicMuted());
        Assert.Equal(muted, SoundManager.GetSoundMuted());
    }

    [Fact]
    public void Volumes_and_mutes_of_one_run_are_those_of_the_next()
    {
        using var f = new SoundFixture();
        f.WriteSound("coin", 5f);
        SoundManager.SetMusicVolume(0.8f);
        SoundManager.SetSoundVolume(0.3f);
        SoundManager.SetMusicMuted(true);

        // The next run: a fresh engine and the same store file opened again.
        using (new HeadlessHost())
        {
            f.Env.Restart();
            // No manager is carried over from the first run, so the values below must come from
            // the reopened store.
            Assert.Null(SoundManager.Current);
            var settings = f.Manager.GetSettings();
            Assert.Equal(0.8f, settings.GetMusicVolume(), 4);
            Assert.Equal(0.3f, settings.GetSoundVolume(), 4);
            Assert.True(settings.GetMusicMuted());
            Assert.False(settings.GetSoundMuted());
            var coin = SoundManager.PlaySound("coin")!;
            Assert.Equal(0.3f, coin.Source!.volume, 4);
        }
    }

    [Fact]
    public void Corrections_scale_the_player_volumes_and_each_sound_keeps_its_own_factor()
    {
        using var f = new SoundFixture("""{ "SoundVolumeCorrection": 0.5, "MusicVolumeCorrection": 0.25, "MusicFadeTime": 1.0 }""");
        f.WriteSound("coin", 5f);
        f.WriteMusic("town", 10f);
        var coin = SoundManager.PlaySound("coin")!.SetVolume(0.5f);
        // Three factors multiply: the default player volume 0.5, the correction 0.5 and the
        // sound's own 0.5 give 0.125. Raising the player volume to 1 gives 0.25 on the sound
        // already playing.
        Assert.Equal(0.5f * 0.5f * 0.5f, coin.Source!.volume, 4);
        SoundManager.SetSoundVolume(1f);
        Assert.Equal(0.5f * 0.5f, coin.Source.volume, 4);
        SoundManager.SetSoundMuted(true);
        Assert.True(coin.Source.mute);
        // The mute holds for effects started later as well as for the live one.
        Assert.True(SoundManager.PlaySound("coin")!.Source!.mute);

        SoundManager.PlayMusic("town");
        // The fade time is 1 s here, so 1.05 s completes it at 0.5 * 0.25 = 0.125.
        f.Host.RunSeconds(1.05f);
        Assert.Equal(0.5f * 0.25f, f.Manager.MusicSource!.volume, 4);
    }

    [Fact]
    public void Without_its_settings_asset_the_manager_warns_once_and_uses_the_defaults()
    {
        using var f = new SoundFixture(settingsJson: null);
        var settings = f.Manager.GetSettings();
        // Asking for the instance again must not repeat the warning, which is counted next.
        Assert.NotNull(SoundManager.Instance);
        Assert.Equal(1, f.Count(SoundManager.MissingSettingsWarning));
        Assert.Equal((true, 1f, 1f, 2f), (settings.AutoPause, settings.MusicVolumeCorrection, settings.SoundVolumeCorrection, settings.MusicFadeTime));
        Assert.NotNull(settings.MusicAudioMixerGroup);
    }

    [Fact]
    public void A_broken_settings_asset_is_logged_and_the_defaults_are_used()
    {
        // The fade time is text and the object is not closed. The failure is logged as an error
        // and then handled like a missing asset, with the same single warning.
        using var f = new SoundFixture("""{ "MusicFadeTime": "slow" """);
        Assert.Equal(2f, f.Manager.GetSettings().MusicFadeTime);
        Assert.Contains(f.Log.Messages(LogKind.Error), m => m.Contains(SoundManagerSettings.ResourceName, StringComparison.Ordinal));
        Assert.Equal(1, f.Count(SoundManager.MissingSettingsWarning));
    }

    [Fact]
    public void After_the_manager_is_destroyed_nothing_makes_it_again()
    {
        using var f = new SoundFixture();
        var manager = f.Manager;
        EngineObject.DestroyImmediate(manager.gameObject);
        Assert.False(SoundManager.IsValid());
        Assert.Null(SoundManager.Instance);
        // Without a manager PlaySound returns null and not an invalid handle, so callers that may
        // run during shutdown need a null check. Setters do nothing and store nothing.
        Assert.Null(SoundManager.PlaySound("coin"));
        SoundManager.SetMusicVolume(0.9f);
        Assert.False(SettingsStore.HasKey(SoundManagerSettings.MusicVolumeKey));
        Assert.Contains("[Singleton] Instance 'SoundManager' already destroyed on application quit. Won't create again - returning null.", f.Log.Messages(LogKind.Warning));
    }

    [Fact]
    public void A_second_manager_component_removes_itself()
    {
        using var f = new SoundFixture();
        var first = f.Manager;
        var extra = new SceneObject("Extra").AddComponent<SoundManager>();
        // The surplus component is gone once a frame has run; the first manager must stay the
        // instance.
        f.Host.RunFrame();
        Assert.True(extra.IsDestroyed);
        Assert.Same(first, SoundManager.Instance);
        Assert.True(SoundManager.IsValid());
    }
}
