using Kesh.Engine;
using Kesh.Engine.Desktop;
using Kesh.Game;

var options = GameOptions.Parse(args, out var error);
if (error is not null)
{
    Console.Error.WriteLine($"Kesh.Game: {error}");
    Console.Error.WriteLine(GameOptions.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(GameOptions.Usage);
    return 0;
}

if (options.DataFolder is not null) Environment.SetEnvironmentVariable("KESH_DATA", Path.GetFullPath(options.DataFolder));

if (options.Headless)
{
    using var host = new HeadlessHost();
    GameScenes.Register();
    Scenes.Load(options.Scene);
    if (options.Frames is int n) host.RunFrames(n);
    else host.RunRealtimeUntil(() => false, TimeSpan.MaxValue);
    return 0;
}

if (!DesktopWindow.DisplayAvailable)
{
    Console.Error.WriteLine("Kesh.Game: no display found; run with --headless, or start a virtual display (for example: xvfb-run -a dotnet run --project src/Kesh.Game).");
    return 1;
}

using (var window = new DesktopWindow())
{
    if (!window.Open(options.Width, options.Height, "Kesh", options.FrameRateCap))
    {
        Console.Error.WriteLine("Kesh.Game: the window could not be opened; run with --headless, or start a virtual display (xvfb-run -a).");
        return 1;
    }
    GameScenes.Register();
    Scenes.Load(options.Scene);
    window.Run(options.Frames ?? (options.ScreenshotPath is null ? null : 1), options.ScreenshotPath);
    EngineLoop.Shutdown();
}
return 0;
