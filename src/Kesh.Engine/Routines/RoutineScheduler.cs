using System.Collections;

namespace Kesh.Engine;

/// <summary>Keeps the running routines and resumes them at their points of the frame.</summary>
internal static class RoutineScheduler
{
    private static readonly List<Routine> running = [];
    private static int holds;
    private static int ended;

    public static int Count => running.Count - ended;

    public static Routine Start(Component owner, IEnumerator steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        var routine = new Routine(owner, steps);
        if (owner.IsDestroyed || !owner.gameObject.activeInHierarchy)
        {
            EngineLog.Error($"Routine of {owner.GetType().Name} not started: {(owner.IsDestroyed ? "the component is destroyed" : $"object {owner.gameObject.name} is inactive")}.");
            routine.Abandon();
            return routine;
        }
        running.Add(routine);
        (owner.routines ??= []).Add(routine);
        routine.Step();
        return routine;
    }

    public static void Ended(Routine routine)
    {
        routine.Owner.routines!.Remove(routine);
        ended++;
        if (holds == 0) Sweep();
    }

    public static void StopAll(Component owner)
    {
        // Only the owner's own routines are walked, so destroying many objects stays linear.
        var mine = owner.routines;
        if (mine is null) return;
        HoldSweep();
        try
        {
            // Stopping one may start another on the same owner; that one is stopped too.
            while (mine.Count > 0) mine[0].Stop();
        }
        finally
        {
            ReleaseSweep();
        }
    }

    public static void ResumeFrame() => Resume(endOfFrame: false);

    public static void ResumeEndOfFrame() => Resume(endOfFrame: true);

    private static void Resume(bool endOfFrame)
    {
        int n = running.Count;
        holds++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var r = running[i];
                if (r.isDone || r.WaitsForEndOfFrame != endOfFrame) continue;
                if (r.Ready()) r.Step();
            }
        }
        finally
        {
            ReleaseSweep();
        }
    }

    /// <summary>Keeps ended routines in the list until the matching <see cref="ReleaseSweep"/>.</summary>
    public static void HoldSweep() => holds++;

    public static void ReleaseSweep()
    {
        if (--holds == 0) Sweep();
    }

    private static void Sweep()
    {
        if (ended == 0) return;
        running.RemoveAll(static r => r.isDone);
        ended = 0;
    }

    public static void Clear()
    {
        running.Clear();
        ended = 0;
        holds = 0;
    }
}
