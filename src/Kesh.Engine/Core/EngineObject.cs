namespace Kesh.Engine;

/// <summary>
/// Base of everything the engine can destroy: scene objects, components and assets. A destroyed
/// object stays a valid reference but reports <see cref="IsDestroyed"/>; <see cref="IsAlive"/> is
/// the check scripts and managers use instead of a plain null test.
/// </summary>
public abstract class EngineObject
{
    private static int nextId;

    protected EngineObject(string name)
    {
        this.name = name;
        InstanceId = Interlocked.Increment(ref nextId);
    }

    public string name { get; set; }

    public int InstanceId { get; }

    public bool IsDestroyed { get; private protected set; }

    /// <summary>Set while the object waits in the frame's destroy queue, so queueing it again is free.</summary>
    internal bool destroyQueued;

    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (!IsAlive(obj)) return;
        EngineLoop.DeferDestroy(obj!);
    }

    /// <summary>Destroys now, before returning.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!IsAlive(obj)) return;
        obj!.DestroyNow();
    }

    private protected abstract void DestroyNow();

    internal void DestroyDeferred()
    {
        if (!IsDestroyed) DestroyNow();
    }

    public override string ToString() => $"{name} ({GetType().Name})";
}
