namespace Kesh.Engine.Desktop;

/// <summary>How the window opens.</summary>
/// <param name="Width">the window's width when neither the command line nor the last run says otherwise</param>
/// <param name="SizeFromCommandLine">the size was asked for on the command line and wins over the saved one</param>
/// <param name="FrameRateCap">frames per second while focused, 0 for no cap (then without vsync)</param>
/// <param name="StatePath">where the window's place is kept between runs; none keeps nothing</param>
public sealed record WindowSetup(
    int Width,
    int Height,
    string Title,
    int FrameRateCap,
    bool SizeFromCommandLine = false,
    string? StatePath = null,
    int MinWidth = WindowSetup.DefaultMinWidth,
    int MinHeight = WindowSetup.DefaultMinHeight)
{
    public const int DefaultMinWidth = 640;
    public const int DefaultMinHeight = 360;
}
