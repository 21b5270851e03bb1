/*
 * Checks that a shake moves an object around its rest pose and brings it back there exactly. The
 * constructor gives the object a rest position and rotation before it adds the shaker, so a wrong
 * return to zero would show up. Tests call Shake and then step the clock by hand; the shaker's co
 * is null whenever no shake is running. Noise comes from the shared random generator, so a test
 * that compares two shakes must seed it before each.
 */
using Kesh.Engine;
using Kesh.Shell.UI;

namespace Kesh.Shell.Tests.UI.Effects;

/// <summary>Shakes on the simulated clock at 8 frames a second, so half a second is exactly 4 frames.</summary>
public sealed class ShakerTests : IDisposable
{
    private const float Frame = 0.125f;
    private static readonly Vector3 Rest = new(2f, -1f, 3f);
    private static readonly Quaternion RestRotation = Quaternion.Euler(0f, 0f, 30f);

    private readonly EffectWorld env = new(Frame);
    private readonly Shaker shaker;

    public ShakerTests()
    {
        var obj = new SceneObject("Camera");
        obj.transform.localPosition = Rest;
        obj.transform.localRotation = RestRotation;
        shaker = obj.AddComponent<Shaker>();
    }

    public void Dispose() => env.Dispose();

    /// <summary>
    /// The list starts with the position right after the call to Shake, so it holds frames + 1
    /// entries and index k is the pose after k frames.
    /// </summary>
    private List<Vector3> Positions(int frames)
    {
        var list = new List<Vector3> { shaker.transform.localPosition };
        for (int i = 0; i < frames; i++)
        {
            env.Host.RunFrame();
            list.Add(shaker.transform.localPosition);
        }
        return list;
    }

    /// <summary>
    /// The same seed gives both shakes the same noise path. At speed 50 the path takes 40 frames
    /// and at 100 it takes 20, so fast[k] must match slow[2k], for example fast[10] and slow[20].
    /// The 40 frames last 5 seconds, well inside the 10 second shake.
    /// </summary>
    [Fact]
    public void A_power_of_100_moves_through_the_noise_twice_as_fast_and_0_keeps_the_set_speed()
    {
        GameRandom.InitState(7);
        shaker.Shake(10f, 0);
        Assert.Equal(50, shaker.shakeSpeed);
        var slow = Positions(40);
        shaker.transform.localPosition = Rest;

        GameRandom.InitState(7);
        shaker.Shake(10f, 100);
        Assert.Equal(100, shaker.shakeSpeed);
        var fast = Positions(20);

        for (int k = 0; k <= 20; k++)
        {
            Assert.Equal(slow[2 * k].x, fast[k].x, 4);
            Assert.Equal(slow[2 * k].y, fast[k].y, 4);
        }
        Assert.Contains(slow, p => MathF.Abs(p.x - Rest.x) > 0.05f);

        // The power of 100 has overwritten the set speed, so a later power of 0 keeps 100 and does
        // not go back to 50.
        shaker.Shake(10f, 0);
        Assert.Equal(100, shaker.shakeSpeed);
    }

    /// <summary>
    /// The first share is 0 because the fourth frame only ends the shake. At speed 25 each later
    /// frame covers 25 / 50 = 0.5 of the way, giving 0.5 and then 1. At speed 100 the step would be
    /// 2, but the object stops at rest, so the share is 1.
    /// </summary>
    [Theory]
    [InlineData(25, 0, new[] { 0f, 0.5f, 1f })]
    [InlineData(25, 50, new[] { 0f, 1f })]
    [InlineData(50, 100, new[] { 0f, 1f })]
    public void The_return_eases_towards_rest_at_speed_over_50_per_frame(int configured, int power, float[] share)
    {
        shaker.shakeSpeed = configured;
        shaker.Shake(0.5f, power);
        // Half a second is the call and three frames; from the fourth frame on the object goes back.
        env.Host.RunFrames(3);
        var shaken = shaker.transform.localPosition;
        var gone = new List<float>();
        for (int i = 0; i < share.Length; i++)
        {
            env.Host.RunFrame();
            var p = shaker.transform.localPosition;
            gone.Add(Vector3.Distance(p, shaken) / Vector3.Distance(Rest, shaken));
        }
        Assert.Equal(share, gone.ToArray(), new ToleranceComparer(1e-3f));
        Assert.Null(shaker.co);
        Assert.Equal(Rest, shaker.transform.localPosition);
        Assert.Equal(RestRotation, shaker.transform.localRotation);
    }

    [Fact]
    public void Only_axes_with_a_scale_move_and_they_stay_within_it()
    {
        shaker.RotationScale = new Vector3(0f, 0f, 10f);
        shaker.Shake(3f, 0);
        var angles = new List<Vector3>();
        var positions = new List<Vector3>();
        for (int i = 0; i < 24; i++)
        {
            env.Host.RunFrame();
            positions.Add(shaker.transform.localPosition);
            angles.Add(shaker.transform.localEulerAngles);
        }
        Assert.All(positions, p => Assert.Equal(Rest.z, p.z));
        Assert.All(positions, p => Assert.InRange(p.x, Rest.x - 1f, Rest.x + 1f));
        Assert.Contains(positions, p => MathF.Abs(p.y - Rest.y) > 0.02f);
        // Euler angles can come back wrapped, so they are compared as signed turns: 359.9 against
        // 0 counts as -0.1. The extra 0.001 leaves room for rounding.
        Assert.All(angles, a => Assert.InRange(Turn(30f, a.z), -10.001f, 10.001f));
        Assert.All(angles, a => Assert.Equal(0f, Turn(0f, a.x), 3));
        Assert.Contains(angles, a => MathF.Abs(Turn(30f, a.z)) > 0.5f);
    }

    /// <summary>
    /// Each shake lasts 8 frames, but the next one starts after 1 to 4, so it begins while the
    /// object is displaced. If a shake took that displaced pose as its rest, the errors would add
    /// up over the 60 rounds.
    /// </summary>
    [Fact]
    public void Many_shakes_over_each_other_and_a_switch_off_never_move_the_rest_pose()
    {
        shaker.RotationScale = new Vector3(5f, 5f, 5f);
        for (int i = 0; i < 60; i++)
        {
            shaker.Shake(1f, 20 + i % 70);
            env.Host.RunFrames(1 + i % 4);
        }
        env.Host.RunFrames(20);
        Assert.Equal(Rest, shaker.transform.localPosition);
        Assert.Equal(RestRotation, shaker.transform.localRotation);

        shaker.Shake(1f, 0);
        env.Host.RunFrames(2);
        Assert.NotEqual(Rest, shaker.transform.localPosition);
        // Switching off restores the pose at once; no frame runs between this line and the checks.
        shaker.gameObject.SetActive(false);
        Assert.Equal(Rest, shaker.transform.localPosition);
        Assert.Equal(RestRotation, shaker.transform.localRotation);
        Assert.Null(shaker.co);

        // On an inactive object Shake starts nothing and leaves the pose alone.
        shaker.Shake(1f, 0);
        Assert.Null(shaker.co);
        Assert.Equal(Rest, shaker.transform.localPosition);
    }

    [Fact]
    public void Bad_durations_and_speeds_are_logged_and_a_destroyed_shaker_ends_quietly()
    {
        shaker.Shake(-1f, 0);
        shaker.Shake(float.NaN, 0);
        Assert.Null(shaker.co);
        Assert.Equal(Rest, shaker.transform.localPosition);
        Assert.Equal(2, env.Log.Messages(LogKind.Warning).Count(m => m.Contains("is not a time; nothing shakes", StringComparison.Ordinal)));

        // A speed of 0 is replaced by 50 with a warning, and the shake still runs: 2 frames of
        // shaking, then the return, all within the 5 frames below.
        shaker.shakeSpeed = 0;
        shaker.Shake(0.25f, 0);
        Assert.Equal(50, shaker.shakeSpeed);
        Assert.Contains(env.Log.Messages(LogKind.Warning), m => m.Contains("speed 0 is not positive", StringComparison.Ordinal));
        env.Host.RunFrames(5);
        Assert.Equal(Rest, shaker.transform.localPosition);

        // The object is destroyed in the middle of a shake, so the remaining frames show whether
        // anything still reaches for it.
        shaker.Shake(2f, 0);
        env.Host.RunFrame();
        EngineObject.Destroy(shaker.gameObject);
        env.Host.RunFrames(10);
        Assert.DoesNotContain(env.Log.Entries, e => e.Kind == LogKind.Error);
    }

    /// <summary>The signed turn in degrees from one angle to another, -180 to 180.</summary>
    private static float Turn(float from, float to) => ((to - from) % 360f + 540f) % 360f - 180f;

    /// <summary>
    /// Compares element by element within a tolerance. The hash is constant because values that
    /// count as equal must share a hash, and close floats would otherwise differ.
    /// </summary>
    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;
        public int GetHashCode(float v) => 0;
    }
}
