using BenchmarkDotNet.Running;
using Kesh.Benchmarks.ScriptHost;

// The bind figure needs a process of its own: only the first state pays for what binding prepares.
if (args is [BindFigure.Command])
{
    BindFigure.Run();
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
