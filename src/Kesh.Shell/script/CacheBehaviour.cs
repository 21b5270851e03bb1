using Kesh.Engine;

namespace Kesh.Shell.Script;

/// <summary>
/// A component base for behaviours that keep reaching for their object's other components: each
/// getter looks its component up on first use and keeps it while it lives. The getters cover the
/// component kinds the engine has (audio source, camera, 2D collider, renderer).
/// </summary>
public class CacheBehaviour : Component
{
    private AudioSource? audioSourceValue;
    private Camera? cameraValue;
    private Collider2D? collider2DValue;
    private Renderer? rendererValue;

    public AudioSource? audioSource => Cached(ref audioSourceValue);

    public Camera? camera => Cached(ref cameraValue);

    public Collider2D? collider2D => Cached(ref collider2DValue);

    public Renderer? renderer => Cached(ref rendererValue);

    // A component that was destroyed or was not there yet is looked up again.
    private T? Cached<T>(ref T? slot) where T : Component =>
        slot is not null && !slot.IsDestroyed ? slot : slot = GetComponent<T>();
}
