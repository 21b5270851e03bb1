namespace Kesh.Shell.Dungeon;

/// <summary>
/// An integer rectangle whose tests are closed at both ends: it reaches one cell beyond its last
/// covered cell, so rooms that touch count as intersecting and need one free row between them.
/// </summary>
public readonly record struct RectInt(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;

    public bool Contains(int x, int y) => X <= x && x <= X + Width && Y <= y && y <= Y + Height;

    public bool Contains(Vector2Int p) => Contains(p.x, p.y);

    public bool IntersectsWith(RectInt r) =>
        !(r.X + r.Width < X || X + Width < r.X || r.Y + r.Height < Y || Y + Height < r.Y);
}
