using BenchmarkDotNet.Running;
using Kesh.Benchmarks.Startup;

// Process-level figures (see Startup/StartupFigures.cs) run outside BenchmarkDotNet, whose process reuse would hide a cold start.
switch (args.FirstOrDefault())
{
    case StartupFigures.HelloArgument:
        Console.WriteLine(StartupFigures.HelloArgument);
        return 0;
    case "startup":
        return StartupFigures.Run(args);
    default:
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
}
