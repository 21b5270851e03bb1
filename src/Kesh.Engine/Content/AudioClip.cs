/*
 * Holds sound samples that are either handed over at construction or fetched later through a
 * loader delegate. A clip with a loader moves between unloaded, loaded and failed as its load and
 * unload methods are called, while its length stays readable throughout because it comes from the
 * sample count and frequency alone.
 */
namespace Kesh.Engine;

/// <summary>
/// Sound data: interleaved float samples. A clip may be known by its length before its samples are
/// loaded (<see cref="loadState"/>); headless playback needs only the length.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private readonly Func<float[]>? loader;
    private float[]? samples;

    public AudioClip(string name, float[] samples, int channels, int frequency) : base(name)
    {
        if (channels <= 0 || frequency <= 0) throw new ArgumentOutOfRangeException(nameof(channels), "A clip needs at least one channel and a positive frequency.");
        this.samples = samples;
        this.channels = channels;
        this.frequency = frequency;
        // Integer division drops an incomplete last frame: 7 samples in 2 channels count as 3 per
        // channel.
        this.samplesPerChannel = samples.Length / channels;
        loadState = AudioDataLoadState.Loaded;
    }

    /// <summary>A clip whose samples are decoded on <see cref="LoadAudioData"/>.</summary>
    public AudioClip(string name, int samplesPerChannel, int channels, int frequency, Func<float[]> loader) : base(name)
    {
        if (channels <= 0 || frequency <= 0) throw new ArgumentOutOfRangeException(nameof(channels), "A clip needs at least one channel and a positive frequency.");
        this.loader = loader;
        this.channels = channels;
        this.frequency = frequency;
        this.samplesPerChannel = samplesPerChannel;
        loadState = AudioDataLoadState.Unloaded;
    }

    public int channels { get; }

    public int frequency { get; }

    public int samplesPerChannel { get; }

    /// <summary>Length in seconds.</summary>
    public float length => (float)samplesPerChannel / frequency;

    public AudioDataLoadState loadState { get; private set; }

    /// <summary>The samples, or none while not loaded.</summary>
    public float[]? Samples => samples;

    public bool LoadAudioData()
    {
        // Samples already present make this a cheap success, so the loader runs again only after
        // an unload or a failed attempt.
        if (samples is not null) return true;
        if (loader is null) return false;
        try
        {
            samples = loader();
            loadState = AudioDataLoadState.Loaded;
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException)
        {
            // The samples stay null here, so a later call tries the loader again. Exceptions
            // outside the filter reach the caller and leave the state as it was.
            loadState = AudioDataLoadState.Failed;
            EngineLog.Error($"Audio clip '{name}' could not be loaded: {e.Message}");
            return false;
        }
    }

    public bool UnloadAudioData()
    {
        // Without a loader the samples could not be brought back, so such a clip refuses and keeps
        // them.
        if (loader is null) return false;
        samples = null;
        loadState = AudioDataLoadState.Unloaded;
        return true;
    }

    private protected override void DestroyNow() => IsDestroyed = true;
}

public enum AudioDataLoadState
{
    Unloaded,
    Loading,
    Loaded,
    Failed,
}
