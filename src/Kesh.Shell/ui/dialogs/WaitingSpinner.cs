using Kesh.Engine;

namespace Kesh.Shell.UI;

/// <summary>Turns its node on real time, so the waiting screen keeps moving while the game is paused.</summary>
public sealed class WaitingSpinner : Component
{
    /// <summary>Degrees per second; positive turns clockwise on screen.</summary>
    public float speed = 360f;

    /// <summary>Turns in steps of this many degrees (0: smooth), for spinners drawn as spokes.</summary>
    public float step = 30f;

    private float angle;

    protected override void Update()
    {
        angle = (angle + speed * GameClock.unscaledDeltaTime) % 360f;
        float shown = step > 0f ? MathF.Floor(angle / step) * step : angle;
        transform.localRotation = Quaternion.Euler(0f, 0f, -shown);
    }
}
