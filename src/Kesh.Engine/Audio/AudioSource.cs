namespace Kesh.Engine;

/// <summary>
/// Plays a clip. Headless, playback is a position that advances with the real frame time; a source
/// that does not loop stops by itself at the end of its clip. Pausing the source or the global pause
/// (unless the source ignores it) holds the position. The desktop backend mixes what
/// <see cref="Playing"/> lists.
/// </summary>
public sealed class AudioSource : Component
{
    private static readonly List<AudioSource> playing = [];
    private static bool registered;
    private bool sounding;
    private bool paused;
    private float position;

    static AudioSource() => EngineLoop.Resetting += () =>
    {
        playing.Clear();
        registered = false;
    };

    [Serialized]
    public AudioClip? clip { get; set; }

    [Serialized]
    public float volume { get => volumeValue; set => volumeValue = Mathf.Clamp01(value); }
    private float volumeValue = 1f;

    [Serialized]
    public float pitch { get; set; } = 1f;

    [Serialized]
    public bool mute { get; set; }

    [Serialized]
    public bool loop { get; set; }

    /// <summary>0 is the most important, 256 the least.</summary>
    [Serialized]
    public int priority { get; set; } = 128;

    /// <summary>0 plays flat, 1 fully positioned in the world.</summary>
    [Serialized]
    public float spatialBlend { get => spatialBlendValue; set => spatialBlendValue = Mathf.Clamp01(value); }
    private float spatialBlendValue;

    [Serialized]
    public AudioMixerGroup? outputAudioMixerGroup { get; set; }

    [Serialized]
    public bool ignoreListenerPause { get; set; }

    [Serialized]
    public bool playOnAwake { get; set; }

    /// <summary>Sources currently sounding (playing, paused or held by the global pause), in start order.</summary>
    public static IReadOnlyList<AudioSource> Playing => playing;

    /// <summary>Started, not paused, and not held by the global pause.</summary>
    public bool isPlaying => sounding && !paused && !heldByGlobalPause && clip is not null;

    /// <summary>Whether the global pause is holding this source now.</summary>
    public bool heldByGlobalPause => AudioListener.pause && !ignoreListenerPause;

    public bool isPaused => sounding && paused;

    /// <summary>Playback position in seconds.</summary>
    public float time
    {
        get => position;
        set => position = clip is null ? 0f : Mathf.Clamp(value, 0f, clip.length);
    }

    public void Play()
    {
        position = 0f;
        paused = false;
        if (clip is null) return;
        if (!sounding)
        {
            sounding = true;
            playing.Add(this);
            EnsureRegistered();
        }
    }

    public void Stop()
    {
        position = 0f;
        paused = false;
        if (!sounding) return;
        sounding = false;
        playing.Remove(this);
    }

    public void Pause()
    {
        if (sounding) paused = true;
    }

    public void UnPause() => paused = false;

    protected internal override void Start()
    {
        if (playOnAwake && clip is not null && !sounding) Play();
    }

    protected internal override void OnDisable() => Stop();

    private static void EnsureRegistered()
    {
        if (registered) return;
        registered = true;
        EngineLoop.AddPhaseHandler(FramePhase.Input, AdvanceAll);
    }

    /// <summary>Moves every sounding source on by the real time of the frame.</summary>
    internal static void AdvanceAll()
    {
        float dt = GameClock.unscaledDeltaTime;
        for (int i = playing.Count - 1; i >= 0; i--)
        {
            var s = playing[i];
            if (!s.Advance(dt)) playing.RemoveAt(i);
        }
    }

    private bool Advance(float dt)
    {
        if (IsDestroyed || clip is null) { sounding = false; return false; }
        if (paused || heldByGlobalPause) return true;
        float length = clip.length;
        position += dt * MathF.Abs(pitch);
        if (position < length) return true;
        if (loop && length > 0f)
        {
            position %= length;
            return true;
        }
        position = 0f;
        sounding = false;
        return false;
    }

    protected internal override void OnDestroy() => Stop();
}
