namespace Kesh.Shell.UI;

/// <summary>
/// A timed piece of a visual effect (an emitter, an animation) that <see cref="EffectController"/>
/// restarts, stops and speeds up together with the other pieces of its object.
/// </summary>
public interface IEffectPart
{
    /// <summary>Seconds one run lasts at time scale 1.</summary>
    float Duration { get; }

    /// <summary>Whether the part starts over by itself at the end of a run.</summary>
    bool Loops { get; }

    /// <summary>Whether it still shows something (emitted pieces may outlive a stop).</summary>
    bool IsShowing { get; }

    /// <summary>How fast the part plays, 1 being its own speed.</summary>
    float TimeScale { set; }

    /// <summary>Starts from its beginning.</summary>
    void Restart();

    void Stop();
}
