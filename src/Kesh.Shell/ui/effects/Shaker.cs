using System.Collections;
using Kesh.Engine;

namespace Kesh.Shell.UI;

/// <summary>
/// Shakes its object (a camera, a panel) with smooth noise offsets of position and rotation for a
/// while, then eases it back to its rest pose. A new shake first puts the object back, so the rest
/// pose never drifts however often scripts shake it.
/// </summary>
public sealed class Shaker : Component
{
    // The noise is sampled from a point near its middle value, so the first offset is close to 0.
    private const float CalmLow = 0.475f;
    private const float CalmHigh = 0.525f;
    private const float SeedStep = 0.05f;
    private const float DiagonalRate = 0.41f;
    private const int DefaultSpeed = 50;

    /// <summary>The largest offset per axis; an axis of 0 stays at rest.</summary>
    public Vector3 PositionScale = new(1f, 1f, 0f);

    /// <summary>The largest angle per axis in degrees; an axis of 0 stays at rest.</summary>
    public Vector3 RotationScale = Vector3.zero;

    /// <summary>How fast the noise moves (÷ 200 per frame) and how fast the object returns (÷ 50 per frame).</summary>
    public int shakeSpeed = DefaultSpeed;

    public Vector3 origin;
    public Quaternion originRotation = Quaternion.identity;
    public Routine? co;

    /// <summary>Shakes for <paramref name="duration"/> seconds; a positive <paramref name="power"/> becomes the new speed.</summary>
    public void Shake(float duration, int power)
    {
        Settle();
        if (!gameObject.activeInHierarchy) return;
        if (!(duration >= 0f))
        {
            EngineLog.Warning($"Shaker on '{name}': duration {duration} is not a time; nothing shakes.", gameObject);
            return;
        }
        if (power > 0) shakeSpeed = power;
        if (shakeSpeed <= 0)
        {
            // A speed of 0 would never bring the object back.
            EngineLog.Warning($"Shaker on '{name}': speed {shakeSpeed} is not positive; using {DefaultSpeed}.", gameObject);
            shakeSpeed = DefaultSpeed;
        }
        co = StartRoutine(Run(duration));
    }

    /// <summary>Stops a running shake and puts the object back where it rested.</summary>
    private void Settle()
    {
        if (co is null) return;
        StopRoutine(co);
        co = null;
        transform.localPosition = origin;
        transform.localRotation = originRotation;
    }

    private IEnumerator Run(float duration)
    {
        var node = transform;
        origin = node.localPosition;
        originRotation = node.localRotation;
        var restAngles = originRotation.eulerAngles;
        float speed = shakeSpeed / 200f;
        float step = 0f;
        float sx = GameRandom.Value * 10f, sy = GameRandom.Value * 100f;
        for (float n = PerlinNoise.Sample(sx, sy); n > CalmHigh || n < CalmLow; n = PerlinNoise.Sample(sx, sy)) sx += SeedStep;

        for (float elapsed = 0f; elapsed < duration; elapsed += GameClock.deltaTime)
        {
            float d = DiagonalRate * step;
            var offset = new Vector3(
                Offset(PositionScale.x, sx + step, sy),
                Offset(PositionScale.y, sx + d, sy + d),
                Offset(PositionScale.z, sx, sy + step));
            var angles = new Vector3(
                Offset(RotationScale.x, sx - step, sy),
                Offset(RotationScale.y, sx - d, sy - d),
                Offset(RotationScale.z, sx, sy - step));
            // Local on both counts: under a turned parent a world rotation would not come back to rest.
            node.localRotation = Quaternion.Euler(restAngles + angles);
            node.localPosition = origin + offset;
            step += speed;
            yield return null;
        }

        float rate = shakeSpeed / 50f;
        for (float t = 0f; t < 1f; t += rate)
        {
            node.localPosition = Vector3.Lerp(node.localPosition, origin, t);
            node.localRotation = Quaternion.Slerp(node.localRotation, originRotation, t);
            yield return null;
        }
        node.localPosition = origin;
        node.localRotation = originRotation;
        co = null;
    }

    private static float Offset(float scale, float x, float y) => scale == 0f ? 0f : scale * (2f * PerlinNoise.Sample(x, y) - 1f);

    // Switching the object off ends its routines; the object must not stay where the shake left it.
    protected override void OnDisable() => Settle();
}
