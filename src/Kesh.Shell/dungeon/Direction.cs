using System.Collections.Immutable;

namespace Kesh.Shell.Dungeon;

/// <summary>
/// Unit steps in fixed orders. Generators scan neighbours in exactly these orders, and several
/// random choices depend on it.
/// </summary>
public static class Direction
{
    public static readonly ImmutableArray<Vector2Int> CARDINAL =
        [new(-1, 0), new(0, -1), new(1, 0), new(0, 1)];

    /// <summary>Once round the eight neighbours; each entry is adjacent to the next, the last to the first.</summary>
    public static readonly ImmutableArray<Vector2Int> ALL =
        [new(0, -1), new(1, -1), new(1, 0), new(1, 1), new(0, 1), new(-1, 1), new(-1, 0), new(-1, -1)];

    public static readonly ImmutableArray<Vector2Int> INTERCARDINAL =
        [new(-1, 1), new(1, -1), new(-1, -1), new(1, 1)];

    /// <summary>Whether the steps form one unbroken run round the cell (steps given in <see cref="ALL"/> order).</summary>
    public static bool ByPass(IReadOnlyList<Vector2Int> dirs)
    {
        int count = dirs.Count;
        if (count < 2) return false;
        Span<int> positions = count <= 16 ? stackalloc int[count] : new int[count];
        for (int i = 0; i < count; i++) positions[i] = ALL.IndexOf(dirs[i]);
        return ByPassPositions(positions);
    }

    /// <summary><see cref="ByPass(IReadOnlyList{Vector2Int})"/> over positions in <see cref="ALL"/>; reorders the span.</summary>
    internal static bool ByPassPositions(Span<int> kept)
    {
        int count = kept.Length;
        if (count < 2) return false;
        // A run that wraps past the last entry is shifted down by 8 so it sorts as one sequence.
        for (int i = 1; i < count; i++)
        {
            if (kept[i] != kept[i - 1] + 1) kept[i] -= 8;
        }
        for (int i = 1; i < count; i++)
        {
            int v = kept[i];
            int j = i - 1;
            while (j >= 0 && kept[j] > v)
            {
                kept[j + 1] = kept[j];
                j--;
            }
            kept[j + 1] = v;
        }
        for (int i = 1; i < count; i++)
        {
            if (kept[i] != kept[i - 1] + 1) return false;
        }
        return true;
    }
}
