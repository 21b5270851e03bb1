/*
 * Holds the tuning of the sound manager together with the player's volumes and mutes. LoadSettings
 * fills the private fields from the store, the setters change them in memory only, and
 * SaveSettings writes them back, so a change lasts only if a save follows. The manager plays at
 * the corrected volumes, which multiply the player's choice by a tuning factor.
 */
using System.Text.Json.Serialization;
using Kesh.Engine;

namespace Kesh.Shell.Sound;

/// <summary>
/// How the sound manager plays (a settings asset from the built-in resources) and the player's
/// volume and mute choices, which live in the settings store under the four keys below.
/// </summary>
public sealed class SoundManagerSettings : SettingsAsset
{
    public const string ResourceName = "SoundManagerSettings";
    public const string MusicVolumeKey = "Kesh_SM_MusicVolume";
    public const string SoundVolumeKey = "Kesh_SM_SoundVolume";
    public const string MusicMuteKey = "Kesh_SM_MusicMute";
    public const string SoundMuteKey = "Kesh_SM_SoundMute";
    public const float DefaultVolume = 0.5f;

    /// <summary>
    /// While true, the manager derives the listener's pause from the time scale and ignores its own
    /// Pause and UnPause calls.
    /// </summary>
    public bool AutoPause = true;
    public float MusicVolumeCorrection = 1f;
    public float SoundVolumeCorrection = 1f;
    /// <summary>
    /// Seconds of real time, used for both fading in and fading out. Each track copies it when its
    /// fade begins, so a later change does not affect a running fade.
    /// </summary>
    public float MusicFadeTime = 2f;

    // Engine objects are not JSON; the manager supplies the groups and code supplies the clips.
    [JsonIgnore] public AudioMixerGroup? MusicAudioMixerGroup;
    [JsonIgnore] public AudioMixerGroup? SoundAudioMixerGroup;
    [JsonIgnore] public AudioClip[] PreloadedLoadedClips = [];

    private float _volumeMusic = DefaultVolume;
    private float _volumeSound = DefaultVolume;
    private bool _mutedMusic;
    private bool _mutedSound;

    public SoundManagerSettings() => name = ResourceName;

    public void LoadSettings()
    {
        _volumeMusic = SettingsStore.GetFloat(MusicVolumeKey, DefaultVolume);
        _volumeSound = SettingsStore.GetFloat(SoundVolumeKey, DefaultVolume);
        // Mutes are stored as integers; only 1 reads as muted, and a missing key reads as not
        // muted.
        _mutedMusic = SettingsStore.GetInt(MusicMuteKey, 0) == 1;
        _mutedSound = SettingsStore.GetInt(SoundMuteKey, 0) == 1;
    }

    public void SaveSettings()
    {
        // Writes all four values, so saving one changed choice also stores the current state of
        // the others.
        SettingsStore.SetFloat(MusicVolumeKey, _volumeMusic);
        SettingsStore.SetFloat(SoundVolumeKey, _volumeSound);
        SettingsStore.SetInt(MusicMuteKey, _mutedMusic ? 1 : 0);
        SettingsStore.SetInt(SoundMuteKey, _mutedSound ? 1 : 0);
    }

    public void SetMusicVolume(float volume) => _volumeMusic = volume;

    public float GetMusicVolume() => _volumeMusic;

    public void SetSoundVolume(float volume) => _volumeSound = volume;

    public float GetSoundVolume() => _volumeSound;

    public void SetMusicMuted(bool mute) => _mutedMusic = mute;

    public bool GetMusicMuted() => _mutedMusic;

    public void SetSoundMuted(bool mute) => _mutedSound = mute;

    public bool GetSoundMuted() => _mutedSound;

    /// <summary>
    /// The uncorrected getter returns the player's own value; this one gives what the source should
    /// play at. A choice of 0.5 with a correction of 0.8 gives 0.4.
    /// </summary>
    public float GetMusicVolumeCorrected() => _volumeMusic * MusicVolumeCorrection;

    public float GetSoundVolumeCorrected() => _volumeSound * SoundVolumeCorrection;
}
