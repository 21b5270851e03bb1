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

    private readonly IEnumerator steps;
    private WaitKind waitKind;
    private double waitTarget;
    private Func<bool>? waitCondition;
    private IAsyncOperation? waitOperation;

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
    }

    /// <summary>Marks a routine that never got scheduled as finished.</summary>
    internal void Abandon() => waitKind = WaitKind.Done;

    internal bool Ready()
    {
        switch (waitKind)
        {
            case WaitKind.NextFrame:
            case WaitKind.EndOfFrame:
                return true;
            case WaitKind.GameTime:
                return GameClock.timeAsDouble >= waitTarget - 1e-9;
            case WaitKind.RealTime:
                return GameClock.realtimeAsDouble >= waitTarget - 1e-9;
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

    private void SetWait(object? value)
    {
        waitCondition = null;
        waitOperation = null;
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
            case IAsyncOperation op:
                waitKind = WaitKind.Operation;
                waitOperation = op;
                break;
            case IEnumerator nested:
                waitKind = WaitKind.Operation;
                waitOperation = RoutineScheduler.Start(Owner, nested);
                break;
            default:
                // Any other value (a number, a text) just means: go on next frame.
                waitKind = WaitKind.NextFrame;
                break;
        }
    }
}
