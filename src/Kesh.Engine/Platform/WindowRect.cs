namespace Kesh.Engine;

/// <summary>A rectangle in desktop pixels: a window's client area or a monitor's area.</summary>
public readonly record struct WindowRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;

    public int Bottom => Y + Height;

    /// <summary>The overlap's width and height; zero when they do not meet.</summary>
    public (int Width, int Height) Overlap(WindowRect other) =>
        (Math.Max(0, Math.Min(Right, other.Right) - Math.Max(X, other.X)),
         Math.Max(0, Math.Min(Bottom, other.Bottom) - Math.Max(Y, other.Y)));
}
