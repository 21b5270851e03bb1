using System.Collections;

namespace Kesh.Engine;

/// <summary>
/// A stepped routine: an iterator run across frames. Each yielded value says when to go on:
/// nothing (the next frame), a <see cref="Wait"/>, an <see cref="IAsyncOperation"/> (a web request,
/// a bundle operation), another <see cref="Routine"/>, or a nested iterator (run to its end).
/// </summary>
public sealed class Routine : IAsyncOperation
{
    private enum WaitKind { NextFrame, GameTime, RealTime, EndOfFrame, Until, While, Operation, Done }

    // Waits are given in float seconds while the clock sums float frame times; without a little
    // slack, 3 x 0.1 s would miss a 0.3 s wait by rounding and resume a frame late.
    private const double TimeTolerance = 1e-5;

    private readonly IEnumerator steps;
    private WaitKind waitKind;
    private double waitTarget;
    private int waitFrame;
    private Func<bool>? waitCondition;
    private IAsyncOperation? waitOperation;
    private List<Routine>? waiters;

    internal Routine(Component owner, IEnumerator steps)
    {
        Owner = owner;
        this.steps = steps;
    }

    public Component Owner { get; }

    public bool isDone => waitKind == WaitKind.Done;

    internal bool WaitsForEndOfFrame => waitKind == WaitKind.EndOfFrame;

    public void Stop()
    {
        if (waitKind == WaitKind.Done) return;
        waitKind = WaitKind.Done;
        waitOperation = null;
        waitCondition = null;
        RoutineScheduler.Ended(this);
        // Routines waiting on this one go on at once, in the same frame, as a nested step would.
        if (waiters is null) return;
        var list = waiters;
        waiters = null;
        foreach (var w in list)
            if (!w.isDone && ReferenceEquals(w.waitOperation, this)) w.Step();
    }

    /// <summary>Marks a routine that never got scheduled as finished.</summary>
    internal void Abandon() => waitKind = WaitKind.Done;

    internal bool Ready()
    {
        switch (waitKind)
        {
            case WaitKind.NextFrame:
                // A routine that yielded during this frame's updates goes on in the next frame, not in this one's routine pass.
                return GameClock.frameCount != waitFrame;
            case WaitKind.EndOfFrame:
                return true;
            case WaitKind.GameTime:
                return GameClock.timeAsDouble >= waitTarget - TimeTolerance;
            case WaitKind.RealTime:
                return GameClock.realtimeAsDouble >= waitTarget - TimeTolerance;
            case WaitKind.Until:
                return waitCondition!();
            case WaitKind.While:
                return !waitCondition!();
            case WaitKind.Operation:
                return waitOperation!.isDone;
            default:
                return false;
        }
    }

    /// <summary>Runs the next step and records what it waits for.</summary>
    internal void Step()
    {
        // A nested iterator that finishes within its first step lets this one go straight on.
        do
        {
            if (waitKind == WaitKind.Done) return;
            bool more;
            try
            {
                more = steps.MoveNext();
            }
            catch (Exception e)
            {
                EngineLog.Error($"Routine of {Owner.GetType().Name} failed: {e}", Owner.IsDestroyed ? null : Owner.gameObject);
                more = false;
            }
            if (waitKind == WaitKind.Done) return; // stopped from inside its own step
            if (!more)
            {
                Stop();
                return;
            }
            SetWait(steps.Current);
        }
        while (steps.Current is IEnumerator && waitOperation is Routine { isDone: true });
    }

    private void WaitOn(Routine other)
    {
        waitKind = WaitKind.Operation;
        waitOperation = other;
        if (!other.isDone) (other.waiters ??= []).Add(this);
    }

    private void SetWait(object? value)
    {
        waitCondition = null;
        waitOperation = null;
        waitFrame = GameClock.frameCount;
        switch (value)
        {
            case null:
                waitKind = WaitKind.NextFrame;
                break;
            case WaitForSeconds s:
                waitKind = WaitKind.GameTime;
                waitTarget = GameClock.timeAsDouble + s.seconds;
                break;
            case WaitForSecondsRealtime r:
                waitKind = WaitKind.RealTime;
                waitTarget = GameClock.realtimeAsDouble + r.seconds;
                break;
            case WaitForEndOfFrame:
                waitKind = WaitKind.EndOfFrame;
                break;
            case WaitUntil u:
                waitKind = WaitKind.Until;
                waitCondition = u.condition;
                break;
            case WaitWhile w:
                waitKind = WaitKind.While;
                waitCondition = w.condition;
                break;
            case Routine other:
                WaitOn(other);
                break;
            case IAsyncOperation op:
                waitKind = WaitKind.Operation;
                waitOperation = op;
                break;
            case IEnumerator nested:
                WaitOn(RoutineScheduler.Start(Owner, nested));
                break;
            default:
                // Any other value (a number, a text) just means: go on next frame.
                waitKind = WaitKind.NextFrame;
                break;
        }
    }
}
