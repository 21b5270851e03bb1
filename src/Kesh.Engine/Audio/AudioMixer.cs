namespace Kesh.Engine;

/// <summary>A set of output groups known by name (for example "Master", "Music", "Sound").</summary>
public sealed class AudioMixer : EngineObject
{
    private readonly List<AudioMixerGroup> groups = [];

    public AudioMixer(string name, params string[] groupNames) : base(name)
    {
        foreach (var g in groupNames) AddGroup(g);
    }

    public IReadOnlyList<AudioMixerGroup> Groups => groups;

    public AudioMixerGroup AddGroup(string groupName)
    {
        var existing = GetGroup(groupName);
        if (existing is not null) return existing;
        var g = new AudioMixerGroup(groupName, this);
        groups.Add(g);
        return g;
    }

    /// <summary>The group with exactly this name, or none.</summary>
    public AudioMixerGroup? GetGroup(string groupName)
    {
        foreach (var g in groups) if (g.name == groupName) return g;
        return null;
    }

    /// <summary>The groups whose name starts with the given text, in the order they were added.</summary>
    public AudioMixerGroup[] FindMatchingGroups(string prefix) =>
        groups.Where(g => g.name.StartsWith(prefix, StringComparison.Ordinal)).ToArray();

    private protected override void DestroyNow() => IsDestroyed = true;
}
