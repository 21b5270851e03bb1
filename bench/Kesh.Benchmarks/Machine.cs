namespace Kesh.Benchmarks;

/// <summary>The machine line that figure-printing runs start with, so figures are read against their hardware.</summary>
public static class Machine
{
    public static string Line() => $"machine: {Cpu()}, {Environment.ProcessorCount} cores, {Environment.OSVersion}, .NET {Environment.Version}";

    private static string Cpu()
    {
        const string path = "/proc/cpuinfo";
        if (!File.Exists(path)) return "cpu unknown";
        return File.ReadLines(path).FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal))?.Split(':', 2)[1].Trim() ?? "cpu unknown";
    }
}
