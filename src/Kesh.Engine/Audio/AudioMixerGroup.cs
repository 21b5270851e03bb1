namespace Kesh.Engine;

/// <summary>A named output group that sources play into; its volume multiplies theirs.</summary>
public sealed class AudioMixerGroup(string name, AudioMixer? mixer = null) : EngineObject(name)
{
    public AudioMixer? audioMixer { get; } = mixer;

    /// <summary>Linear volume, 0..1.</summary>
    public float volume { get; set; } = 1f;

    private protected override void DestroyNow() => IsDestroyed = true;
}
