namespace Kesh.Engine;

/// <summary>
/// Runs one frame in a fixed order: input; fixed steps; pending starts; pointer events; updates
/// (creation order); routines; late updates; layout and mesh rebuilds; drawing; end-of-frame
/// routines; deferred destructions and scene changes. Hosts call <see cref="RunFrame"/>.
/// </summary>
public static class EngineLoop
{
    private static readonly UpdateList updates = new(UpdateKind.Update);
    private static readonly UpdateList lateUpdates = new(UpdateKind.LateUpdate);
    private static readonly UpdateList fixedUpdates = new(UpdateKind.FixedUpdate);
    private static readonly List<Component> pendingStarts = [];
    private static readonly List<EngineObject> pendingDestroys = [];
    private static readonly List<Action>[] phaseHandlers = [[], [], [], []];
    private static double fixedAccumulator;
    private static int destroyBatch;

    /// <summary>Raised at the end of <see cref="Reset"/> so that subsystems holding static state
    /// (input, canvases, audio) drop it and register their phase handlers again on next use.</summary>
    public static event Action? Resetting;

    /// <summary>Set by <see cref="RequestQuit"/>; the host ends its loop and calls <see cref="Shutdown"/>.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>True while a frame is being run.</summary>
    public static bool InFrame { get; private set; }

    public static int UpdateCount => updates.Count;

    public static void RequestQuit() => QuitRequested = true;

    /// <summary>Adds work to a phase of every frame; handlers run in the order they were added.</summary>
    public static void AddPhaseHandler(FramePhase phase, Action handler) => phaseHandlers[(int)phase].Add(handler);

    public static void RemovePhaseHandler(FramePhase phase, Action handler) => phaseHandlers[(int)phase].Remove(handler);

    /// <summary>Runs one frame after <paramref name="realDelta"/> seconds of real time.</summary>
    public static void RunFrame(float realDelta)
    {
        if (InFrame) throw new InvalidOperationException("A frame is already running.");
        InFrame = true;
        try
        {
            FrameProfile.BeginFrame();
            GameClock.BeginFrame(realDelta);
            RunPhase(FramePhase.Input);
            RunFixedSteps();
            RunStarts();
            RunPhase(FramePhase.PointerEvents);
            RunUpdates<UpdateCall>(updates);
            RoutineScheduler.ResumeFrame();
            RunUpdates<LateUpdateCall>(lateUpdates);
            FrameProfile.EndUpdates();
            RunPhase(FramePhase.Layout);
            RunPhase(FramePhase.Draw);
            long drawEnd = FrameProfile.Stamp();
            RoutineScheduler.ResumeEndOfFrame();
            FlushDestroys();
            Scenes.ApplyPendingLoad();
            FlushDestroys();
            FrameProfile.EndFrame(drawEnd);
        }
        finally
        {
            InFrame = false;
        }
    }

    private static void RunPhase(FramePhase phase)
    {
        var handlers = phaseHandlers[(int)phase];
        for (int i = 0; i < handlers.Count; i++)
        {
            try { handlers[i](); }
            catch (Exception e) { EngineLog.Error($"{phase} handler failed: {e}"); }
        }
    }

    private static void RunFixedSteps()
    {
        float step = GameClock.fixedDeltaTime;
        if (step <= 0f) return;
        fixedAccumulator += GameClock.deltaTime;
        // A small tolerance keeps steps from slipping a frame through float rounding of the frame time.
        while (fixedAccumulator >= step - 1e-7)
        {
            fixedAccumulator -= step;
            GameClock.fixedTime += step;
            RunUpdates<FixedUpdateCall>(fixedUpdates);
        }
    }

    private static void RunStarts()
    {
        for (int i = 0; i < pendingStarts.Count; i++)
        {
            var c = pendingStarts[i];
            c.startQueued = false;
            if (c.started || !c.isActiveAndEnabled) continue;
            c.started = true;
            Notify.Start(c);
            if (c.enabledNotified) AddToUpdateLists(c);
        }
        pendingStarts.Clear();
    }

    private interface IFrameCall
    {
        void Call(Component c);
    }

    private struct UpdateCall : IFrameCall { public readonly void Call(Component c) => c.Update(); }
    private struct LateUpdateCall : IFrameCall { public readonly void Call(Component c) => c.LateUpdate(); }
    private struct FixedUpdateCall : IFrameCall { public readonly void Call(Component c) => c.FixedUpdate(); }

    // Specialised per call kind so the loop body is one direct virtual call; the try block wraps the
    // whole walk and a failing component is reported and skipped without ending the walk.
    private static void RunUpdates<TCall>(UpdateList list) where TCall : struct, IFrameCall
    {
        int n = list.Snapshot();
        int i = 0;
        var call = default(TCall);
        try
        {
            while (i < n)
            {
                try
                {
                    for (; i < n; i++)
                    {
                        var c = list[i];
                        if (c is not null) call.Call(c);
                    }
                }
                catch (Exception e)
                {
                    if (list[i] is { } failed) Notify.Report(failed, e);
                    i++;
                }
            }
        }
        finally
        {
            list.EndWalk();
        }
    }

    /// <summary>An enabled component joins the per-frame lists once it has started; until then it waits for its start.</summary>
    internal static void Register(Component c)
    {
        if (c.started) AddToUpdateLists(c);
        else if (!c.startQueued)
        {
            c.startQueued = true;
            pendingStarts.Add(c);
        }
    }

    private static void AddToUpdateLists(Component c)
    {
        var info = c.lifecycle;
        if (info.HasUpdate && c.updateSlot < 0) c.updateSlot = updates.Add(c);
        if (info.HasLateUpdate && c.lateUpdateSlot < 0) c.lateUpdateSlot = lateUpdates.Add(c);
        if (info.HasFixedUpdate && c.fixedUpdateSlot < 0) c.fixedUpdateSlot = fixedUpdates.Add(c);
    }

    internal static void Unregister(Component c)
    {
        if (c.updateSlot >= 0) { updates.Remove(c.updateSlot); c.updateSlot = -1; }
        if (c.lateUpdateSlot >= 0) { lateUpdates.Remove(c.lateUpdateSlot); c.lateUpdateSlot = -1; }
        if (c.fixedUpdateSlot >= 0) { fixedUpdates.Remove(c.fixedUpdateSlot); c.fixedUpdateSlot = -1; }
    }

    internal static void DeferDestroy(EngineObject obj)
    {
        if (obj.destroyQueued) return;
        obj.destroyQueued = true;
        pendingDestroys.Add(obj);
    }

    /// <summary>Carries out the destructions asked for with <see cref="EngineObject.Destroy"/>.</summary>
    public static void FlushDestroys()
    {
        if (pendingDestroys.Count == 0) return;
        BeginDestroyBatch();
        try
        {
            // The list may grow while it is walked: destruction handlers can destroy more.
            for (int i = 0; i < pendingDestroys.Count; i++)
            {
                var obj = pendingDestroys[i];
                obj.destroyQueued = false;
                obj.DestroyDeferred();
            }
        }
        finally
        {
            pendingDestroys.Clear();
            EndDestroyBatch();
        }
    }

    /// <summary>True while many objects are being destroyed together: lists drop their dead entries
    /// once at the end instead of searching and shifting per object.</summary>
    internal static bool InDestroyBatch => destroyBatch > 0;

    private static void BeginDestroyBatch()
    {
        destroyBatch++;
        updates.Snapshot();
        lateUpdates.Snapshot();
        fixedUpdates.Snapshot();
        RoutineScheduler.HoldSweep();
    }

    private static void EndDestroyBatch()
    {
        updates.EndWalk();
        lateUpdates.EndWalk();
        fixedUpdates.EndWalk();
        RoutineScheduler.ReleaseSweep();
        if (--destroyBatch == 0) Scenes.SweepDestroyedRoots();
    }

    private static void DestroyAllRoots()
    {
        BeginDestroyBatch();
        try
        {
            foreach (var root in Scenes.AllRootObjects().ToArray()) EngineObject.DestroyImmediate(root);
        }
        finally
        {
            EndDestroyBatch();
        }
        ForgetPendingDestroys();
    }

    private static void ForgetPendingDestroys()
    {
        for (int i = 0; i < pendingDestroys.Count; i++) pendingDestroys[i].destroyQueued = false;
        pendingDestroys.Clear();
    }

    /// <summary>Delivers the application pause notification to every active component.</summary>
    public static void SetPaused(bool paused)
    {
        foreach (var root in Scenes.AllRootObjects().ToArray()) root.BroadcastApplication(false, paused);
    }

    /// <summary>Delivers the quit notification, then destroys every object, persistent ones included.</summary>
    public static void Shutdown()
    {
        foreach (var root in Scenes.AllRootObjects().ToArray()) root.BroadcastApplication(true, false);
        DestroyAllRoots();
    }

    /// <summary>Returns the engine to its state at process start: no objects, no scenes, clock at zero.</summary>
    public static void Reset()
    {
        DestroyAllRoots();
        pendingStarts.Clear();
        updates.Clear();
        lateUpdates.Clear();
        fixedUpdates.Clear();
        RoutineScheduler.Clear();
        foreach (var list in phaseHandlers) list.Clear();
        Scenes.Reset();
        GameClock.Reset();
        fixedAccumulator = 0d;
        QuitRequested = false;
        InFrame = false;
        destroyBatch = 0;
        Resetting?.Invoke();
    }
}
