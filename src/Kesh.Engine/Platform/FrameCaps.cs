namespace Kesh.Engine;

/// <summary>How the window is being looked at, which decides how many frames it is worth.</summary>
public enum WindowAttention
{
    Focused,
    Unfocused,
    Minimised,
}

/// <summary>
/// The frame-rate caps of a window: the normal one while it has the focus, lower ones while the
/// player is elsewhere or it is minimised. A lower cap never raises a normal one below it. No
/// normal cap (0) is a measuring run and stays uncapped throughout: its figures would otherwise
/// depend on where a display happens to put the focus.
/// </summary>
public readonly record struct FrameCaps(int Normal, int Unfocused = FrameCaps.DefaultUnfocused, int Minimised = FrameCaps.DefaultMinimised)
{
    public const int DefaultUnfocused = 20;
    public const int DefaultMinimised = 5;

    public int For(WindowAttention attention) => attention switch
    {
        WindowAttention.Minimised => Lower(Normal, Minimised),
        WindowAttention.Unfocused => Lower(Normal, Unfocused),
        _ => Normal,
    };

    private static int Lower(int normal, int reduced) => normal <= 0 ? 0 : Math.Min(normal, reduced);
}
