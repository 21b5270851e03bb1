/*
 * Plays effects and one looping music track through a single persistent component that the static
 * entry points reach via Instance. An effect request yields an SMSound handle; TakeSource gives it
 * a pooled source and adds it to _sounds, then its clip plays at once if preloaded or after
 * LoadAndPlay has fetched it. Stopping an effect only silences it or cancels its load; the sweep
 * in Update later invalidates the handle and recycles the object. Music has at most one current
 * track in _music, while replaced tracks move to _musicFadingsOut and fade there until destroyed.
 * Awake must have run before anything reads _settings.
 */
using System.Collections;
using Kesh.Engine;
using Kesh.Shell.Assets;
using Kesh.Shell.Core;

namespace Kesh.Shell.Sound;

/// <summary>
/// Plays the game's effects and its one music track by name. Effects come from "sounds/NAME.u3d"
/// (the name lower-cased), music from "music/NAME.u3d". At most <see cref="MaxSounds"/> effects
/// and <see cref="MaxDuplicates"/> copies of one effect sound at once; a few effects are preloaded,
/// the others load on demand one at a time. Music fades in and out in real time. The player's
/// volumes and mutes persist in the settings store.
/// </summary>
public sealed class SoundManager : Component
{
    public const string ObjectName = "SoundManager (singleton)";
    public const int MaxSounds = 17;
    public const int MaxDuplicates = 9;
    public const string SoundsFolder = "sounds/";
    public const string MusicFolder = "music/";
    public const string MissingSettingsWarning = "SoundManagerSettings not founded resources. Using default settings";

    // Below this time scale the game counts as paused.
    private const float PausedTimeScale = 0.1f;
    private const int EffectPriority = 128;
    private const int MusicPriority = 0;

    /// <summary>
    /// Awake sets these first two flags and OnDestroy sets the last. Instance and Current read them
    /// to decide whether a manager may be returned, made or refused.
    /// </summary>
    private static SoundManager? _instance;
    private static bool _inited;
    private static bool applicationIsQuitting;

    /// <summary>
    /// Holds each effect that got a source, including those still loading and those that ended but
    /// are not yet swept, so all of them count toward MaxSounds. Source is set on every entry
    /// because TakeSource assigns it before adding.
    /// </summary>
    private readonly List<SMSound> _sounds = new(MaxSounds);
    /// <summary>
    /// Keys are compared ordinally, so a lookup must match the case of the name under which the
    /// clip was stored.
    /// </summary>
    private readonly Dictionary<string, PreloadedClip> _preloadedClips = new(16, StringComparer.Ordinal);
    private readonly List<FadingMusic> _musicFadingsOut = [];
    private SoundManagerSettings _settings = null!;
    private Music? _music;
    /// <summary>
    /// Kept in step with _music: DoPlayMusic sets both and DoStopMusic clears both. A track that is
    /// fading out no longer owns this name.
    /// </summary>
    private string _currentMusicName = "";
    /// <summary>
    /// True while one effect holds the turn to load; other LoadAndPlay routines wait until it is
    /// false.
    /// </summary>
    private bool _loadingInProgress;

    // A reset engine (a fresh host) starts without a manager and not quitting.
    static SoundManager() => EngineLoop.Resetting += () =>
    {
        _instance = null;
        _inited = false;
        applicationIsQuitting = false;
    };

    /// <summary>
    /// Level guards against unloading: DoUnloadSound keeps an entry at level 2 or above unless it
    /// is forced.
    /// </summary>
    private readonly record struct PreloadedClip(AudioClip Clip, int Level);

    /// <summary>
    /// The current track. FadeIn moves Timer toward FadingTime while FadingIn is true; after that
    /// the volume changes only through ApplyMusicVolume.
    /// </summary>
    private sealed class Music(string name, AudioSource source, float fadingTime, float targetVolume)
    {
        public readonly string _name = name;
        public readonly AudioSource Source = source;
        public float Timer;
        public readonly float FadingTime = fadingTime;
        public float TargetVolume = targetVolume;
        public bool FadingIn = true;
    }

    /// <summary>
    /// A track on its way out. StartVolume is the volume it had when stopped, so a track cut off
    /// halfway through its fade-in falls from that level without a jump.
    /// </summary>
    private sealed class FadingMusic(string name, AudioSource source, float fadingTime, float startVolume)
    {
        public readonly string _name = name;
        public readonly AudioSource Source = source;
        public float Timer;
        public readonly float FadingTime = fadingTime;
        public readonly float StartVolume = startVolume;
    }

    /// <summary>The manager, made on first use; none once the game is quitting.</summary>
    public static SoundManager? Instance
    {
        get
        {
            // Checked first so that a call made during shutdown does not bring up a new manager.
            // The static entry points use "?." on the result and so turn into no-ops, or return
            // null, 0 or false.
            if (applicationIsQuitting)
            {
                EngineLog.Warning("[Singleton] Instance '" + nameof(SoundManager) + "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }
            if (_inited && EngineObject.IsAlive(_instance)) return _instance;
            return new SceneObject(ObjectName).AddComponent<SoundManager>();
        }
    }

    /// <summary>The manager when one is set up, without making one.</summary>
    internal static SoundManager? Current => _inited && EngineObject.IsAlive(_instance) ? _instance : null;

    public static bool IsValid() => !applicationIsQuitting;

    /// <summary>The music track playing or fading in; empty when none.</summary>
    public string CurrentMusicName => _currentMusicName;

    /// <summary>The source of the current track, or none.</summary>
    public AudioSource? MusicSource => _music?.Source;

    /// <summary>The live effects, oldest first.</summary>
    public IReadOnlyList<SMSound> Sounds => _sounds;

    /// <summary>Tracks still fading out.</summary>
    public int FadingOutCount => _musicFadingsOut.Count;

    public bool IsPreloaded(string name) => _preloadedClips.ContainsKey(name);

    public SoundManagerSettings GetSettings() => _settings;

    protected override void Awake()
    {
        // Only the first manager registers itself. A second one destroys its own object and
        // returns before it touches the settings or the shared state.
        if (_inited)
        {
            EngineObject.Destroy(gameObject);
            return;
        }
        _inited = true;
        _instance = this;
        Scenes.MakePersistent(gameObject);
        if (GetComponent<AudioListener>() is null) gameObject.AddComponent<AudioListener>();

        var loaded = BuiltinResources.Load<SoundManagerSettings>(SoundManagerSettings.ResourceName);
        if (loaded is null) EngineLog.Warning(MissingSettingsWarning);
        _settings = loaded ?? new SoundManagerSettings();
        // The groups exist so that the desktop output can set music and effects apart.
        var mixer = new AudioMixer(nameof(SoundManager), "Music", "Sound");
        // A group already present on the settings is kept; the new mixer only fills the gaps.
        _settings.MusicAudioMixerGroup ??= mixer.GetGroup("Music");
        _settings.SoundAudioMixerGroup ??= mixer.GetGroup("Sound");
        // Must come before the apply calls below, which read the volumes and mutes loaded here.
        _settings.LoadSettings();

        // Clips from the settings go in first and are keyed by clip name; if two share a name the
        // later one wins. DoLoadSound uses TryAdd, so a settings clip named "click" is kept over
        // the bundled one.
        foreach (var clip in _settings.PreloadedLoadedClips)
            if (clip is not null) _preloadedClips[clip.name] = new PreloadedClip(clip, 1);
        DoLoadSound(SoundsFolder + "se_ok.u3d", "se_ok");
        DoLoadSound(SoundsFolder + "click.u3d", "click");

        ApplySoundVolume();
        ApplyMusicVolume();
        ApplySoundMuted();
        ApplyMusicMuted();
    }

    protected override void OnDestroy()
    {
        // A duplicate destroyed by Awake ends here too, and must not mark the game as quitting, or
        // Instance would return null while the real manager still runs.
        if (!ReferenceEquals(_instance, this)) return;
        applicationIsQuitting = true;
    }

    // ---- scripts' entry points ------------------------------------------------------------

    public static void PlayMusic(string? name) => Instance?.DoPlayMusic(name);

    /// <summary>
    /// Acts on the current track only; tracks already fading out carry on, and with no track
    /// nothing happens.
    /// </summary>
    public static void PauseMusic() => Instance?._music?.Source.Pause();

    public static void UnPauseMusic() => Instance?._music?.Source.UnPause();

    public static void StopMusic() => Instance?.DoStopMusic();

    /// <summary>
    /// Returns null only when there is no manager. A refused request, such as a null clip or a full
    /// list, still returns a handle, but with IsValid false.
    /// </summary>
    public static SMSound? PlaySound(AudioClip? clip) => Instance?.PlayClip(clip, pausable: true);

    public static SMSound? PlaySoundUI(AudioClip? clip) => Instance?.PlayClip(clip, pausable: false);

    public static SMSound? PlaySound(string? assetBundleName, string? name) => Instance?.PlayByName(assetBundleName, name, pausable: true);

    public static SMSound? PlaySoundUI(string? assetBundleName, string? name) => Instance?.PlayByName(assetBundleName, name, pausable: false);

    public static SMSound? PlaySound(string? name) => Instance?.PlayByName(BundleOf(name), name, pausable: true);

    public static SMSound? PlaySoundUI(string? name) => Instance?.PlayByName(BundleOf(name), name, pausable: false);

    public static void PlaySoundWithDelay(string? assetBundleName, string? name, float delay, bool pausable)
    {
        var manager = Instance;
        // The manager is read once, so the routine is built and started on the same instance.
        manager?.StartRoutine(manager.PlayLater(assetBundleName, name, delay, pausable));
    }

    public static void LoadSound(string assetBundleName, string name) => Instance?.DoLoadSound(assetBundleName, name);

    public static void UnloadSound(string name, bool force) => Instance?.DoUnloadSound(name, force);

    public static void Pause()
    {
        // With AutoPause on, Update sets the listener's pause state from the time scale each frame
        // and would overwrite a manual choice, so the manual calls act only when it is off.
        if (Instance is { } manager && !manager._settings.AutoPause) AudioListener.pause = true;
    }

    public static void UnPause()
    {
        if (Instance is { } manager && !manager._settings.AutoPause) AudioListener.pause = false;
    }

    public static void StopAllPausableSounds()
    {
        var manager = Instance;
        if (manager is null) return;
        // Stopping inside this loop is possible because Stop leaves _sounds unchanged; removing
        // entries there would break the enumeration. Effects started through the UI calls ignore
        // the listener pause and are skipped.
        foreach (var sound in manager._sounds)
            if (EngineObject.IsAlive(sound.Source) && !sound.Source!.ignoreListenerPause) manager.Stop(sound);
    }

    public static void SetMusicVolume(float volume) => Change(s => s.SetMusicVolume(volume), m => m.ApplyMusicVolume());

    public static float GetMusicVolume() => Instance?._settings.GetMusicVolume() ?? 0f;

    public static void SetMusicMuted(bool mute) => Change(s => s.SetMusicMuted(mute), m => m.ApplyMusicMuted());

    public static bool GetMusicMuted() => Instance?._settings.GetMusicMuted() ?? false;

    public static void SetSoundVolume(float volume) => Change(s => s.SetSoundVolume(volume), m => m.ApplySoundVolume());

    public static float GetSoundVolume() => Instance?._settings.GetSoundVolume() ?? 0f;

    public static void SetSoundMuted(bool mute) => Change(s => s.SetSoundMuted(mute), m => m.ApplySoundMuted());

    public static bool GetSoundMuted() => Instance?._settings.GetSoundMuted() ?? false;

    /// <summary>Stores a player choice, saves all four values and brings the sources in line.</summary>
    private static void Change(Action<SoundManagerSettings> store, Action<SoundManager> apply)
    {
        var manager = Instance;
        if (manager is null) return;
        // The order matters: the value is stored first, so that both the save and the apply step
        // read the new one.
        store(manager._settings);
        manager._settings.SaveSettings();
        apply(manager);
    }

    /// <summary>Voice chat has no player in this shell yet; the call is accepted and plays nothing.</summary>
    public static void PlayChatSound(string? url, int sampleSize, int channels)
    {
        if (Instance is null) return;
        EngineLog.Info($"Chat sound {url} ({sampleSize} samples, {channels} channels) is not played: chat sounds have no player.");
    }

    /// <summary>Stops an effect; it leaves the list at a later sweep.</summary>
    public void Stop(SMSound smSound)
    {
        if (!smSound.IsLoading)
        {
            if (EngineObject.IsAlive(smSound.Source)) smSound.Source!.Stop();
            return;
        }
        // The routine is cancelled before the flags change, so it cannot go on to play the clip.
        // The effect has already taken its place in _sounds, and clearing IsLoading below is what
        // lets the sweep consider it.
        StopRoutine(smSound.LoadingCoroutine);
        // Only the effect that holds the loading turn gives it back. Without this, waiting effects
        // would wait forever; clearing it for a mere waiter would let two loads overlap.
        if (smSound.IsPossessedLoading)
        {
            smSound.IsPossessedLoading = false;
            _loadingInProgress = false;
        }
        smSound.IsLoading = false;
    }

    // ---- effects --------------------------------------------------------------------------

    private static string? BundleOf(string? name) => name is null ? null : SoundsFolder + name.ToLowerInvariant() + Common.ASSETBUNDLE_SUFFIX;

    /// <summary>
    /// Checks run from cheapest to most binding: empty name, copies, then a free place. Each
    /// refusal returns the handle without a source, so its setters leave sources alone.
    /// </summary>
    private SMSound PlayByName(string? assetBundleName, string? soundName, bool pausable)
    {
        var sound = new SMSound { assetBundleName = assetBundleName, Name = soundName };
        if (string.IsNullOrEmpty(soundName))
        {
            EngineLog.Warning("Sound null or empty");
            return sound;
        }
        // Copies are counted by exact name over the whole list, including loading and ended but
        // unswept ones. With nine "click" entries present, a tenth request is refused.
        int duplicates = 0;
        foreach (var live in _sounds)
            if (live.Name == soundName) duplicates++;
        if (duplicates >= MaxDuplicates)
        {
            EngineLog.Warning("Too much duplicates for sound: " + soundName);
            return sound;
        }
        if (!TakeSource(sound, pausable)) return sound;

        if (_preloadedClips.TryGetValue(soundName, out var preloaded))
        {
            sound.Source!.clip = preloaded.Clip;
            sound.Source.Play();
            return sound;
        }
        // The routine is kept on the handle so that Stop can cancel the load.
        sound.LoadingCoroutine = StartRoutine(LoadAndPlay(sound));
        return sound;
    }

    /// <summary>
    /// Needs no loading, and unlike PlayByName it does not count copies; only the overall limit
    /// applies.
    /// </summary>
    private SMSound PlayClip(AudioClip? clip, bool pausable)
    {
        if (clip is null)
        {
            EngineLog.Warning("Sound null or empty");
            return new SMSound();
        }
        var sound = new SMSound { Name = clip.name };
        if (!TakeSource(sound, pausable)) return sound;
        sound.Source!.clip = clip;
        sound.Source.Play();
        return sound;
    }

    /// <summary>Gives the handle a pooled object and source set up as an effect; false when too many sound.</summary>
    private bool TakeSource(SMSound sound, bool pausable)
    {
        // Ended effects free their place only when swept, one per frame. With 17 entries an 18th
        // is refused, even if some have just gone silent.
        if (_sounds.Count >= MaxSounds)
        {
            EngineLog.Warning("Too much sounds");
            return false;
        }
        var obj = ObjectPool.Spawn();
        obj.name = "Sound: " + sound.Name;
        // A pooled object may still carry the source from an earlier effect, which is then reused
        // and set up again below.
        var source = obj.GetComponent<AudioSource>() ?? obj.AddComponent<AudioSource>();
        obj.transform.SetParent(transform, false);
        sound.Source = source;
        sound.IsValid = true;

        source.outputAudioMixerGroup = _settings.SoundAudioMixerGroup;
        source.priority = EffectPriority;
        source.playOnAwake = false;
        source.mute = _settings.GetSoundMuted();
        // SelfVolume is left out because a new handle starts at 1; SetVolume on the handle
        // multiplies it in later.
        source.volume = _settings.GetSoundVolumeCorrected();
        source.ignoreListenerPause = !pausable;
        // A pooled object keeps what its last sound set; a new sound starts flat and once.
        source.loop = false;
        source.spatialBlend = 0f;
        _sounds.Add(sound);
        return true;
    }

    private IEnumerator LoadAndPlay(SMSound sound)
    {
        // Set before the wait, because the effect is already listed with nothing playing and
        // IsFinished would otherwise let the sweep recycle it.
        sound.IsLoading = true;
        while (_loadingInProgress) yield return null;

        _loadingInProgress = true;
        sound.IsPossessedLoading = true;
        var clip = AssetBundleManager.LoadAsset(sound.assetBundleName!, sound.Name!, typeof(AudioClip)) as AudioClip;
        sound.IsPossessedLoading = false;
        _loadingInProgress = false;

        // A failed load is only logged. The source is left with a null clip, which IsFinished
        // treats as ended, so the sweep collects the handle.
        if (clip is null) EngineLog.Warning($"Sound not loaded: {sound.Name} (bundle {sound.assetBundleName})");
        sound.IsLoading = false;
        sound.Source!.clip = clip;
        sound.Source.Play();
    }

    private IEnumerator PlayLater(string? assetBundleName, string? name, float delay, bool pausable)
    {
        float remaining = delay;
        while (remaining > 0f)
        {
            // A pausable delay runs on game time and stands still at time scale 0, while a UI
            // delay runs on real time. A delay of zero or less skips the loop, and the limits are
            // checked only once the wait is over.
            remaining -= pausable ? GameClock.deltaTime : GameClock.unscaledDeltaTime;
            yield return null;
        }
        PlayByName(assetBundleName, name, pausable);
    }

    private void DoLoadSound(string assetBundleName, string name)
    {
        // When no clip is found nothing is stored, so a later play request for the name goes
        // through LoadAndPlay.
        if (AssetBundleManager.LoadAsset(assetBundleName, name, typeof(AudioClip)) is not AudioClip clip) return;
        if (clip.loadState == AudioDataLoadState.Unloaded) clip.LoadAudioData();
        _preloadedClips.TryAdd(name, new PreloadedClip(clip, 1));
    }

    private void DoUnloadSound(string name, bool force)
    {
        if (applicationIsQuitting) return;
        // An unknown name is ignored. Once an entry is removed, the next request for that name
        // loads on demand.
        if (!_preloadedClips.TryGetValue(name, out var entry) || (entry.Level >= 2 && !force)) return;
        _preloadedClips.Remove(name);
        entry.Clip.UnloadAudioData();
    }

    // ---- music ----------------------------------------------------------------------------

    private void DoPlayMusic(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            EngineLog.Warning("Music empty or null");
            return;
        }
        // Asking for the track that is already current lets it play on instead of restarting it.
        if (name == _currentMusicName) return;
        // The bundle path is built from the current name, so this has to come before DoStopMusic,
        // which clears it.
        if (_currentMusicName.Length > 0) AssetBundleManager.UnloadAssetBundle(MusicBundleOf(_currentMusicName), true);
        DoStopMusic();

        _currentMusicName = name;
        var clip = AssetBundleManager.LoadAsset(MusicBundleOf(name), name, typeof(AudioClip)) as AudioClip;
        if (clip is null) EngineLog.Warning($"Music not loaded: {name} (bundle {MusicBundleOf(name)})");
        var obj = new SceneObject("Music: " + name);
        obj.transform.SetParent(transform, false);
        var source = obj.AddComponent<AudioSource>();
        source.outputAudioMixerGroup = _settings.MusicAudioMixerGroup;
        source.loop = true;
        source.priority = MusicPriority;
        source.playOnAwake = false;
        source.mute = _settings.GetMusicMuted();
        // Music keeps playing while the listener is paused, and its fades use unscaled time, so
        // both carry on in a paused game.
        source.ignoreListenerPause = true;
        source.clip = clip;
        // Starts silent; FadeIn raises it frame by frame to the target handed to Music below.
        source.volume = 0f;
        source.Play();
        _music = new Music(name, source, _settings.MusicFadeTime, _settings.GetMusicVolumeCorrected());
    }

    private static string MusicBundleOf(string name) => MusicFolder + name + Common.ASSETBUNDLE_SUFFIX;

    private void DoStopMusic()
    {
        _currentMusicName = "";
        if (_music is null) return;
        // The source is handed over rather than stopped, so an old and a new track can sound
        // together during the change.
        _musicFadingsOut.Add(new FadingMusic(_music._name, _music.Source, _settings.MusicFadeTime, _music.Source.volume));
        _music = null;
    }

    // ---- settings -------------------------------------------------------------------------

    private void ApplyMusicVolume()
    {
        if (_music is null) return;
        // Ends a running fade-in, since the next FadeIn would otherwise overwrite the volume set
        // here with its own ramp. Tracks fading out are left as they are.
        _music.FadingIn = false;
        _music.TargetVolume = _settings.GetMusicVolumeCorrected();
        _music.Source.volume = _music.TargetVolume;
    }

    private void ApplySoundVolume()
    {
        float volume = _settings.GetSoundVolumeCorrected();
        // Uses the same product as SMSound.SetVolume, so the two must stay in step: a corrected
        // volume of 0.5 and a SelfVolume of 0.8 give 0.4.
        foreach (var sound in _sounds) sound.Source!.volume = volume * sound.SelfVolume;
    }

    private void ApplyMusicMuted()
    {
        if (_music is not null) _music.Source.mute = _settings.GetMusicMuted();
    }

    private void ApplySoundMuted()
    {
        bool mute = _settings.GetSoundMuted();
        foreach (var sound in _sounds) sound.Source!.mute = mute;
    }

    // ---- per frame ------------------------------------------------------------------------

    protected override void Update()
    {
        RemoveFirstFinished();
        if (_settings.AutoPause)
        {
            // A time scale of 0.05 counts as paused, exactly 0.1 does not.
            bool paused = GameClock.timeScale < PausedTimeScale;
            if (AudioListener.pause != paused) AudioListener.pause = paused;
        }
        FadeOut(GameClock.unscaledDeltaTime);
        FadeIn(GameClock.unscaledDeltaTime);
    }

    // One removal a frame keeps the cost of a frame flat when many effects end together.
    private void RemoveFirstFinished()
    {
        for (int i = 0; i < _sounds.Count; i++)
        {
            var sound = _sounds[i];
            if (!IsFinished(sound)) continue;
            // Cleared before the object returns to the pool, so a caller still holding the handle
            // cannot change a source that now serves another effect.
            sound.IsValid = false;
            _sounds.RemoveAt(i);
            ObjectPool.Recycle(sound.Source?.gameObject);
            return;
        }
    }

    private static bool IsFinished(SMSound sound)
    {
        // Order matters here: a loading effect is not playing yet but must stay, and a dead source
        // must be ruled out before its properties are read.
        if (sound.IsLoading) return false;
        var source = sound.Source;
        if (!EngineObject.IsAlive(source)) return true;
        if (source!.isPlaying) return false;
        var clip = source.clip;
        // Silence alone does not mean the end: a clip whose data is still loading, or a source
        // held by the global pause, will sound later and is kept.
        return clip is null || (clip.loadState != AudioDataLoadState.Loading && !source.heldByGlobalPause);
    }

    private void FadeOut(float dt)
    {
        for (int i = 0; i < _musicFadingsOut.Count; i++)
        {
            var fading = _musicFadingsOut[i];
            if (!EngineObject.IsAlive(fading.Source))
            {
                // Stepping the index back after a removal keeps the entry that slides into this
                // slot from being skipped.
                _musicFadingsOut.RemoveAt(i--);
                continue;
            }
            fading.Timer += dt;
            // A fade time of zero ends here on the first pass, so the division below never sees
            // zero. Fading from 0.5 over 2 seconds, the volume is 0.5 * (1 - 0.25) = 0.375 after
            // half a second.
            if (fading.Timer >= fading.FadingTime)
            {
                EngineObject.Destroy(fading.Source.gameObject);
                _musicFadingsOut.RemoveAt(i--);
            }
            else
            {
                fading.Source.volume = fading.StartVolume * (1f - fading.Timer / fading.FadingTime);
            }
        }
    }

    private void FadeIn(float dt)
    {
        var music = _music;
        if (music is null || !music.FadingIn) return;
        music.Timer += dt;
        if (music.Timer >= music.FadingTime)
        {
            music.Source.volume = music.TargetVolume;
            music.FadingIn = false;
        }
        else
        {
            // A linear rise: with a target of 0.5 and 2 seconds, half a second gives 0.125. A zero
            // fade time takes the branch above and jumps straight to the target.
            music.Source.volume = music.TargetVolume * music.Timer / music.FadingTime;
        }
    }

    protected override void LateUpdate()
    {
        foreach (var sound in _sounds)
        {
            // An attached effect takes its object's position every frame, overriding SetPosition.
            // Once that object is dead the effect stays where it last was.
            if (sound.IsAttachedToTransform && EngineObject.IsAlive(sound.Attach) && EngineObject.IsAlive(sound.Source))
                sound.Source!.transform.position = sound.Attach!.transform.position;
        }
    }
}
