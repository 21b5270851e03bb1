/*
 * Keeps a list of targets with due times, filled by Schedule and checked each Update; the
 * component is created on first use and again after its object is destroyed.
 */
using Kesh.Engine;

namespace Kesh.Shell.Boot;

/// <summary>Destroys objects once their delay in game time has passed; lives on a persistent object of its own.</summary>
internal sealed class DelayedDestroy : Component
{
    private const string ObjectName = "_DelayedDestroy";
    private static DelayedDestroy? instance;
    private readonly List<(EngineObject Target, double At)> pending = [];

    public static void Schedule(EngineObject target, float seconds)
    {
        if (!IsAlive(instance))
        {
            var go = new SceneObject(ObjectName);
            instance = go.AddComponent<DelayedDestroy>();
            Scenes.MakePersistent(go);
        }
        // With 2.5 seconds asked at time 10, the target goes in the first Update at 12.5 or later.
        instance!.pending.Add((target, GameClock.timeAsDouble + seconds));
    }

    protected override void Update()
    {
        double now = GameClock.timeAsDouble;
        // Walks backwards so that RemoveAt does not shift entries still to be checked.
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            if (pending[i].At > now) continue;
            Destroy(pending[i].Target);
            pending.RemoveAt(i);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
