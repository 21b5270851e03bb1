/*
 * Models a grid cell or step as a pair of ints, with componentwise arithmetic and value equality.
 * Both Equals overloads go through the == operator, and the hash uses the same two fields, so
 * equal cells hash alike and can serve as dictionary or set keys.
 */
using System.Globalization;
using Kesh.Engine;

namespace Kesh.Shell.Dungeon;

/// <summary>An integer cell or step. Lookups that find nothing answer <c>null</c>.</summary>
public struct Vector2Int : IEquatable<Vector2Int>
{
    public int x;
    public int y;

    public Vector2Int(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    public static Vector2Int operator +(Vector2Int a, Vector2Int b) => new(a.x + b.x, a.y + b.y);
    public static Vector2Int operator -(Vector2Int a, Vector2Int b) => new(a.x - b.x, a.y - b.y);
    public static Vector2Int operator -(Vector2Int a) => new(-a.x, -a.y);
    public static Vector2Int operator *(Vector2Int a, int d) => new(a.x * d, a.y * d);
    public static Vector2Int operator *(int d, Vector2Int a) => new(a.x * d, a.y * d);
    public static bool operator ==(Vector2Int a, Vector2Int b) => a.x == b.x && a.y == b.y;
    public static bool operator !=(Vector2Int a, Vector2Int b) => !(a == b);

    public readonly Vector2 ToVector2() => new(x, y);

    public readonly bool Equals(Vector2Int other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Vector2Int v && this == v;
    /// <summary>
    /// Multiplying x makes the order of the coordinates count: (1, 2) gives 397 ^ 2 = 399, (2, 1)
    /// gives 794 ^ 1 = 795. A large x wraps instead of throwing.
    /// </summary>
    public override readonly int GetHashCode() => unchecked(x * 397) ^ y;
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "({0}, {1})", x, y);
}
