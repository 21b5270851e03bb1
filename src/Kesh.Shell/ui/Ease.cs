using Kesh.Engine;

namespace Kesh.Shell.UI;

/// <summary>
/// Easing curves over a progress value (normally 0..1) and oscillators over the game time, for
/// window animations and scripts.
/// </summary>
public static class Ease
{
    private const float HalfPi = MathF.PI / 2f;
    private const float TwoPi = MathF.PI * 2f;

    public static float Linear(float t) => t;

    public static float QuadIn(float t) => t * t;

    public static float QuadOut(float t)
    {
        float u = 1f - t;
        return 1f - u * u;
    }

    public static float QuadInOut(float t)
    {
        if (t <= 0.5f)
        {
            float d = 2f * t;
            return d * d * 0.5f;
        }
        float u = 2f - 2f * t;
        return (1f - u * u) * 0.5f + 0.5f;
    }

    public static float CubeIn(float t) => t * t * t;

    public static float CubeOut(float t)
    {
        float u = 1f - t;
        return 1f - u * u * u;
    }

    public static float CubeInOut(float t)
    {
        if (t <= 0.5f)
        {
            float d = 2f * t;
            return d * d * d * 0.5f;
        }
        float u = 2f - 2f * t;
        return (1f - u * u * u) * 0.5f + 0.5f;
    }

    public static float BackIn(float t) => t * t * (2.70158f * t - 1.70158f);

    public static float BackOut(float t) => 1f - BackIn(1f - t);

    public static float BackInOut(float t) =>
        t <= 0.5f ? BackIn(2f * t) * 0.5f : (1f - BackIn(2f - 2f * t)) * 0.5f + 0.5f;

    public static float ExpoIn(float t) => MathF.Pow(2f, 10f * (t - 1f));

    public static float ExpoOut(float t) => 1f - ExpoIn(1f - t);

    public static float ExpoInOut(float t) =>
        t < 0.5f ? ExpoIn(2f * t) * 0.5f : (1f - ExpoIn(2f - 2f * t)) * 0.5f + 0.5f;

    public static float SineIn(float t) => 1f - MathF.Cos(t * HalfPi);

    public static float SineOut(float t) => MathF.Sin(t * HalfPi);

    public static float SineInOut(float t) => 0.5f - MathF.Cos(MathF.PI * t) * 0.5f;

    public static float ElasticOut(float t) => MathF.Pow(2f, -10f * t) * MathF.Sin((t - 0.075f) * TwoPi / 0.3f) + 1f;

    public static float ElasticIn(float t) => 1f - ElasticOut(1f - t);

    public static float ElasticInOut(float t) =>
        t <= 0.5f ? (1f - ElasticOut(1f - 2f * t)) * 0.5f : ElasticOut(2f * t - 1f) * 0.5f + 0.5f;

    /// <summary>Overshoots and settles on 1; progress outside 0..1 is clamped.</summary>
    public static float Spring(float t)
    {
        t = Mathf.Clamp01(t);
        float rest = 1f - t;
        return (1f + 1.2f * rest) * (t + MathF.Sin(MathF.PI * t * (0.2f + 2.5f * t * t * t)) * MathF.Pow(rest, 2.2f));
    }

    public static float Wave(float duration, float from, float to) => Wave(duration, from, to, 0f);

    /// <summary>Swings between <paramref name="from"/> and <paramref name="to"/> once per
    /// <paramref name="duration"/> seconds of game time, shifted by a share of the period.</summary>
    public static float Wave(float duration, float from, float to, float offsetPercent)
    {
        float half = (to - from) / 2f;
        // Without a period there is no swing: stay in the middle, where the wave starts.
        if (duration <= 0f) return from + half;
        return from + half + half * MathF.Sin((duration * offsetPercent + GameClock.time) / duration * TwoPi);
    }

    public static float Loop(float duration, float from, float to) => Loop(duration, from, to, 0f);

    /// <summary>
    /// Runs from <paramref name="from"/> towards <paramref name="to"/> at one unit per second of game
    /// time and jumps back. Upwards the offset is not used; downwards it shifts the phase by a share
    /// of <paramref name="duration"/>.
    /// </summary>
    public static float Loop(float duration, float from, float to, float offsetPercent)
    {
        float range = to - from;
        float time = GameClock.time;
        if (range > 0f) return from + time - range * (int)MathF.Floor(time / range);
        if (range == 0f) return from;
        // The wrap is taken over the span itself so the value never leaves it whatever the duration.
        float span = -range;
        float shifted = duration * offsetPercent + time;
        return from - (shifted - span * (int)MathF.Floor(shifted / span));
    }

    /// <summary>The point at <paramref name="t"/> of the quadratic Bézier curve from
    /// <paramref name="from"/> to <paramref name="to"/> pulled towards <paramref name="off"/>.</summary>
    public static Vector3 BSplineCurve(Vector3 from, Vector3 to, Vector3 off, float t)
    {
        float u = 1f - t;
        return u * u * from + 2f * t * u * off + t * t * to;
    }
}
