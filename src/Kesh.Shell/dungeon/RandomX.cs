using Kesh.Engine;

namespace Kesh.Shell.Dungeon;

/// <summary>
/// Draws from the one process-wide generator; holds no seed of its own, so a seed set by scripts
/// reproduces a floor as long as nothing else draws in between.
/// </summary>
public sealed class RandomX
{
    /// <summary>From <paramref name="min"/> to <paramref name="max"/> - 1; <c>Next(n, n)</c> is n.</summary>
    public int Next(int min, int max)
    {
        // A reversed range still spends one draw so the sequence stays aligned; callers discard it.
        if (max < min) return GameRandom.Range(max + 1, min + 1);
        return GameRandom.Range(min, max);
    }

    public int Next(int max) => Next(0, max);

    /// <summary>From <paramref name="min"/> to <paramref name="max"/>, both ends included.</summary>
    public float Next(float min, float max) => GameRandom.Range(min, max);

    public float Next(float max) => Next(0f, max);

    public T Next<T>(IReadOnlyList<T> values) => values[Next(0, values.Count)];
}
