using Kesh.Engine;
using Kesh.Shell.UI;

namespace Kesh.Shell.Tests.UI.Effects;

/// <summary>An effect part that runs for <see cref="duration"/> seconds of its own time and counts what it was asked.</summary>
public sealed class TimedEffectPart : Component, IEffectPart
{
    public float duration = 1f;
    public bool loops;
    public int restarts;
    public int stops;
    public float scale = 1f;
    public float played = -1f;

    public float Duration => duration;
    public bool Loops => loops;
    public bool IsShowing => played >= 0f && (loops || played < duration);
    public float TimeScale { set => scale = value; }

    public void Restart()
    {
        restarts++;
        played = 0f;
    }

    public void Stop()
    {
        stops++;
        played = -1f;
    }

    protected override void Update()
    {
        if (played >= 0f) played += GameClock.deltaTime * scale;
    }
}
