/*
 * Starts the game from its command line and turns the outcome into an exit code: 0 for a finished
 * run or help, 2 for rejected options, a data folder problem or local servers that report a
 * problem, 1 when there is no display or window. After the checks, local servers begin starting,
 * and Run brings up either a headless host or a desktop window. Both paths load fonts, register
 * scenes, wait in ServersUp and only then load the chosen scene. The local functions share the
 * options, the crash guard and localServers.
 */
using Kesh.Engine;
using Kesh.Engine.Desktop;
using Kesh.Game;
using Kesh.Game.Desktop;
using Kesh.Shell.Script;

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

// A relative folder is made absolute here, so a later change of working directory cannot redirect
// it.
if (options.DataFolder is not null) Environment.SetEnvironmentVariable(Device.DataEnvironmentVariable, Path.GetFullPath(options.DataFolder));
if (GameOptions.DataFolderProblem(options.DataFolder) is { } dataProblem)
{
    Console.Error.WriteLine($"Kesh.Game: {dataProblem}");
    return 2;
}

using var crashGuard = CrashGuard.Start();
using var quitSignals = new QuitSignals();

ScriptHostSettings.Timeout = options.ScriptTimeout;
ScriptHostSettings.ScriptFolder = options.ScriptFolder;

if (!options.Headless && !DesktopWindow.DisplayAvailable)
{
    Console.Error.WriteLine("Kesh.Game: no display found; run with --headless, or start a virtual display (for example: xvfb-run -a dotnet run --project src/Kesh.Game).");
    return 1;
}

// They come up while the engine starts and are stopped when the program ends, after the engine.
var startingServers = LocalServers.Begin(options);
LocalServers? localServers = null;
try
{
    return Run();
}
catch (Exception fault) when (crashGuard.Fatal(fault, "the main thread"))
{
    return CrashGuard.FaultExitCode;
}
finally
{
    localServers?.Dispose();
}

// Waits for the local servers before the first scene talks to them.
bool ServersUp()
{
    // The field is assigned before the problem is checked, so the outer finally block disposes the
    // servers even when this answers false.
    localServers = startingServers.Finish(out var serverProblem);
    if (serverProblem is null) return true;
    Console.Error.WriteLine($"Kesh.Game: {serverProblem}");
    return false;
}

int Run()
{
    if (options.Headless)
    {
        using var host = new HeadlessHost();
        GameFonts.LoadDefault();
        GameScenes.Register();
        if (!ServersUp()) return 2;
        Scenes.Load(options.Scene);
        FrameProfile.Recording = options.Stats;
        if (options.Fault is { } fault) fault.RunHeadless(host, options.Frames, options.FrameRateCap);
        else host.RunRealtimeFrames(options.Frames, options.FrameRateCap);
        if (options.Stats)
        {
            Console.WriteLine(FrameProfile.Report());
            Console.WriteLine(KeshLuaManager.HeapReport);
        }
        return 0;
    }

    using var window = new DesktopWindow();
    if (!window.Open(GameWindow.Setup(options)))
    {
        Console.Error.WriteLine("Kesh.Game: the window could not be opened; run with --headless, or start a virtual display (xvfb-run -a).");
        return 1;
    }
    GameFonts.LoadDefault();
    GameScenes.Register();
    if (!ServersUp()) return 2;
    Scenes.Load(options.Scene);
    FrameProfile.Recording = options.Stats;
    // Presses are attached before the forced fault, so when both fall on one frame the press is
    // reported first.
    if (options.Presses.Count > 0) window.BeforeFrame = frame => InjectPresses(options.Presses, frame);
    if (options.Fault is { } forced) window.BeforeFrame += forced.RaiseAt;
    if (options.Stats) window.SecondReport = Console.WriteLine;
    crashGuard.OfferDialog();
    // An explicit frame count wins. Without one, a screenshot path limits the run to 1 frame, and
    // with neither, null is passed as no count.
    window.Run(options.Frames ?? (options.ScreenshotPath is null ? null : 1), options.ScreenshotPath);
    // Read before the shutdown, which stops every source.
    string audioReport = window.AudioReport;
    string heapReport = KeshLuaManager.HeapReport;
    EngineLoop.Shutdown();
    if (options.Stats)
    {
        Console.WriteLine(window.Stats);
        Console.WriteLine(FrameProfile.Report());
        Console.WriteLine(audioReport);
        Console.WriteLine(heapReport);
    }
    return 0;
}

// Test-only input: a press at the asked frame, released one frame later, in engine coordinates (origin bottom left).
static void InjectPresses(List<PressOption> presses, int frame)
{
    foreach (var p in presses)
    {
        // Option pixels count from the top, so y is flipped: in a screen 720 high, y = 20 becomes
        // 700.
        var at = new Vector2(p.X, Screen.height - p.Y);
        if (p.Frame == frame) Input.ReportPointerDown(0, at);
        else if (p.Frame + 1 == frame) Input.ReportPointerUp(0, at);
    }
}
