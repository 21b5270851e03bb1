namespace Kesh.Engine;

/// <summary>
/// Which notifications a component type overrides, worked out once per type so that the frame loop
/// only visits components that have something to do.
/// </summary>
internal sealed class Lifecycle
{
    private static readonly Dictionary<Type, Lifecycle> cache = [];

    public bool HasUpdate { get; private init; }
    public bool HasLateUpdate { get; private init; }
    public bool HasFixedUpdate { get; private init; }
    public bool HasStart { get; private init; }

    public static Lifecycle For(Type type)
    {
        lock (cache)
        {
            if (!cache.TryGetValue(type, out var info))
            {
                info = new Lifecycle
                {
                    HasUpdate = Overrides(type, "Update"),
                    HasLateUpdate = Overrides(type, "LateUpdate"),
                    HasFixedUpdate = Overrides(type, "FixedUpdate"),
                    HasStart = Overrides(type, "Start"),
                };
                cache[type] = info;
            }
            return info;
        }
    }

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
