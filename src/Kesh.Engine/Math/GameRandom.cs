namespace Kesh.Engine;

/// <summary>
/// The one process-wide pseudo-random generator. Scripts, generators and the engine all draw from
/// it, so a seed reproduces a sequence only if nothing else draws in between.
/// </summary>
public static class GameRandom
{
    // xoshiro128** state: small, fast, and good enough for gameplay.
    private static uint s0, s1, s2, s3;
    private static int seed;

    static GameRandom() => InitState(Environment.TickCount ^ (int)DateTime.UtcNow.Ticks);

    /// <summary>Reading gives the last seed set; writing restarts the sequence from it.</summary>
    public static int Seed
    {
        get => seed;
        set => InitState(value);
    }

    public static void InitState(int newSeed)
    {
        seed = newSeed;
        // SplitMix32 spreads the seed over the state so nearby seeds give unrelated sequences.
        uint z = unchecked((uint)newSeed);
        s0 = SplitMix(ref z);
        s1 = SplitMix(ref z);
        s2 = SplitMix(ref z);
        s3 = SplitMix(ref z);
        if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
    }

    private static uint SplitMix(ref uint z)
    {
        z = unchecked(z + 0x9E3779B9u);
        uint r = z;
        r = unchecked((r ^ (r >> 16)) * 0x85EBCA6Bu);
        r = unchecked((r ^ (r >> 13)) * 0xC2B2AE35u);
        return r ^ (r >> 16);
    }

    private static uint NextUInt()
    {
        uint result = unchecked(RotL(s1 * 5u, 7) * 9u);
        uint t = s1 << 9;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = RotL(s3, 11);
        return result;
    }

    private static uint RotL(uint x, int k) => (x << k) | (x >> (32 - k));

    /// <summary>A float in 0..1, both ends included.</summary>
    public static float Value => (NextUInt() >> 8) / 16777215f;

    /// <summary>An integer from <paramref name="min"/> included to <paramref name="max"/> excluded;
    /// <paramref name="min"/> when the range is empty.</summary>
    public static int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)(NextUInt() * span >> 32));
    }

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both ends included.</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;
}
