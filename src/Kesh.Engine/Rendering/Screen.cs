namespace Kesh.Engine;

/// <summary>The size of the game's picture in pixels, set by the host (the window, or a test).</summary>
public static class Screen
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    private static int widthValue = DefaultWidth;
    private static int heightValue = DefaultHeight;

    static Screen() => EngineLoop.Resetting += () => SetResolution(DefaultWidth, DefaultHeight);

    public static int width
    {
        get => widthValue;
        set => SetResolution(value, heightValue);
    }

    public static int height
    {
        get => heightValue;
        set => SetResolution(widthValue, value);
    }

    /// <summary>Counts size changes, so that canvases and cameras can tell when to lay out again.</summary>
    public static int Version { get; private set; }

    public static void SetResolution(int newWidth, int newHeight)
    {
        if (newWidth <= 0 || newHeight <= 0) throw new ArgumentOutOfRangeException(nameof(newWidth), $"A screen needs a positive size, not {newWidth}x{newHeight}.");
        if (newWidth == widthValue && newHeight == heightValue) return;
        widthValue = newWidth;
        heightValue = newHeight;
        Version++;
    }
}
