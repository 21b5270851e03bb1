using Raylib_cs;

namespace Kesh.Engine.Desktop;

/// <summary>
/// Makes the sound card follow the engine's audio model: every source the engine lists as sounding
/// gets a voice that plays, pauses, loops and follows volume, mute, pitch, mixer group, master volume
/// and the global pause. The model stays in charge of positions and endings; when no audio device
/// opens this says so once in the engine log and does nothing, and the model carries on headless.
/// </summary>
internal sealed class AudioOutput : IDisposable
{
    public const string NoDeviceWarning = "No audio device could be opened; the game runs without sound.";

    private sealed class Voice
    {
        public required AudioClip clip;
        public Sound sound;
        public bool started;
        public bool paused;
        public float lastTime;
        public bool seen;
    }

    private readonly Dictionary<AudioClip, Sound> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> gone = [];
    private readonly SortedSet<string> startedClips = new(StringComparer.Ordinal);
    private readonly bool ready;

    public AudioOutput()
    {
        // The engine log says it once; the libraries' own lines would repeat it.
        AlsaErrorOutput.Silence();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ready = Raylib.IsAudioDeviceReady();
        if (!ready) EngineLog.Warning(NoDeviceWarning);
    }

    public bool DeviceReady => ready;

    /// <summary>Brings the voices in line with the sources; run once per frame after the engine's frame.</summary>
    public void Update()
    {
        if (!ready) return;
        Raylib.SetMasterVolume(Mathf.Clamp01(AudioListener.volume));
        foreach (var v in voices.Values) v.seen = false;
        var playing = AudioSource.Playing;
        for (int i = 0; i < playing.Count; i++)
        {
            var src = playing[i];
            var clip = src.clip;
            if (src.IsDestroyed || clip is null || clip.IsDestroyed) continue;
            if (voices.TryGetValue(src, out var voice) && !ReferenceEquals(voice.clip, clip))
            {
                Release(voice);
                voices.Remove(src);
                voice = null;
            }
            if (voice is null)
            {
                if (!TryGetSound(clip, out var baseSound)) continue;
                voice = new Voice { clip = clip, sound = Raylib.LoadSoundAlias(baseSound) };
                voices.Add(src, voice);
            }
            voice.seen = true;
            Sync(src, voice, startedClips);
        }
        foreach (var (src, v) in voices) if (!v.seen) gone.Add(src);
        foreach (var src in gone)
        {
            Release(voices[src]);
            voices.Remove(src);
        }
        gone.Clear();
    }

    private static void Sync(AudioSource src, Voice voice, SortedSet<string> started)
    {
        float group = src.outputAudioMixerGroup?.volume ?? 1f;
        Raylib.SetSoundVolume(voice.sound, src.mute ? 0f : Mathf.Clamp01(src.volume * group));
        Raylib.SetSoundPitch(voice.sound, MathF.Max(0.01f, MathF.Abs(src.pitch)));
        if (src.isPlaying)
        {
            bool restarted = src.time + 0.05f < voice.lastTime && !src.loop;
            if (!voice.started || restarted)
            {
                Raylib.PlaySound(voice.sound);
                started.Add(voice.clip.name);
                voice.started = true;
                voice.paused = false;
            }
            else if (voice.paused)
            {
                Raylib.ResumeSound(voice.sound);
                voice.paused = false;
            }
            else if (src.loop && !Raylib.IsSoundPlaying(voice.sound))
            {
                Raylib.PlaySound(voice.sound);
            }
        }
        else if (voice.started && !voice.paused)
        {
            Raylib.PauseSound(voice.sound);
            voice.paused = true;
        }
        voice.lastTime = src.time;
    }

    /// <summary>What the device did: the clips that were started on it, and those it still holds a voice for
    /// (their sources still sound). Whether a voice is mid-buffer at this instant is left out: a device
    /// that is not paced in real time drains short buffers between frames.</summary>
    public string Report()
    {
        if (!ready) return "audio: no device";
        var held = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var v in voices.Values) held.Add(v.clip.name);
        return $"audio: started {string.Join(", ", startedClips)}; voices {string.Join(", ", held)}";
    }

    private unsafe bool TryGetSound(AudioClip clip, out Sound sound)
    {
        if (sounds.TryGetValue(clip, out sound)) return true;
        if (clip.Samples is null && !clip.LoadAudioData()) return false;
        var samples = clip.Samples!;
        fixed (float* data = samples)
        {
            var wave = new Wave
            {
                // The first field counts frames (samples per channel).
                SampleCount = (uint)(samples.Length / clip.channels),
                SampleRate = (uint)clip.frequency,
                SampleSize = 32,
                Channels = (uint)clip.channels,
                Data = data,
            };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        sounds.Add(clip, sound);
        return true;
    }

    private static void Release(Voice v)
    {
        Raylib.StopSound(v.sound);
        Raylib.UnloadSoundAlias(v.sound);
    }

    public void Dispose()
    {
        if (!ready) return;
        foreach (var v in voices.Values) Release(v);
        voices.Clear();
        foreach (var s in sounds.Values) Raylib.UnloadSound(s);
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
