namespace Kesh.Engine;

/// <summary>The ears of the scene. The global pause holds every source that does not ignore it.</summary>
public sealed class AudioListener : Component
{
    private static readonly List<AudioListener> active = [];

    static AudioListener() => EngineLoop.Resetting += () =>
    {
        active.Clear();
        pause = false;
        volume = 1f;
    };

    /// <summary>The global pause: pausable sources stop advancing and stop sounding while it is on.</summary>
    public static bool pause { get; set; }

    /// <summary>Master volume, 0..1.</summary>
    public static float volume { get; set; } = 1f;

    /// <summary>The listener that hears the scene: the first one enabled, or none.</summary>
    public static AudioListener? current => active.Count > 0 ? active[0] : null;

    protected internal override void OnEnable()
    {
        active.Add(this);
        if (active.Count > 1) EngineLog.Warning("There are 2 audio listeners in the scene; only the first one is heard.", gameObject);
    }

    protected internal override void OnDisable() => active.Remove(this);
}
