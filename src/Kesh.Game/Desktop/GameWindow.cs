using Kesh.Engine;
using Kesh.Engine.Desktop;

namespace Kesh.Game.Desktop;

/// <summary>The game's window as the command line asks for it, remembered in the persistent data folder.</summary>
internal static class GameWindow
{
    public const string Title = "Kesh";

    public static WindowSetup Setup(GameOptions options) =>
        new(options.Width, options.Height, Title, options.FrameRateCap, options.SizeGiven, WindowStateFile.DefaultPath);
}
