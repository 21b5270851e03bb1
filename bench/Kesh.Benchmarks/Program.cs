using BenchmarkDotNet.Running;
using Kesh.Benchmarks.Net;
using Kesh.Benchmarks.ScriptHost;
using Kesh.Benchmarks.Startup;
using Kesh.Benchmarks.TileMap;
using Kesh.Benchmarks.UI;

// Process-level figures run outside BenchmarkDotNet, whose process reuse would hide a cold start:
// only the first state and the first process pay for what binding and start-up prepare.
switch (args.FirstOrDefault())
{
    case StartupFigures.HelloArgument:
        Console.WriteLine(StartupFigures.HelloArgument);
        return 0;
    case "startup":
        return StartupFigures.Run(args);
    case BindFigure.Command:
        BindFigure.Run();
        return 0;
    case DialogPoolFigures.Command:
        return DialogPoolFigures.Run();
    case PackDownloadFigures.Command:
        return PackDownloadFigures.Run();
    case TileMeshFigures.Command:
        return TileMeshFigures.Run();
    case ScreenFigures.Command:
        return ScreenFigures.Run(args);
    case WorldMapLookFigures.Command:
        return WorldMapLookFigures.Run();
    default:
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
}
