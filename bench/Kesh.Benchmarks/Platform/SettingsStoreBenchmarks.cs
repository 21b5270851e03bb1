using BenchmarkDotNet.Attributes;
using Kesh.Engine;

namespace Kesh.Benchmarks.Platform;

/// <summary>
/// Settings store writes, each committed to disk before it returns, in the system temp folder.
/// Writes per second = 1 s / the mean time per write; every write changes the value. Reads come from memory.
/// </summary>
[ShortRunJob]
public class SettingsStoreBenchmarks
{
    private string folder = "";
    private int i;

    [GlobalSetup]
    public void Setup()
    {
        ConsoleLogSink.Instance.Enabled = false;
        folder = Path.Combine(Path.GetTempPath(), $"kesh-bench-settings-{Environment.ProcessId}");
        Directory.CreateDirectory(folder);
        SettingsStore.Open(Path.Combine(folder, "bench.db"));
        for (int k = 0; k < 100; k++) SettingsStore.SetInt($"key{k}", k);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        SettingsStore.Close();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark]
    public void SetInt() => SettingsStore.SetInt($"key{i++ % 100}", i);

    [Benchmark]
    public void SetString() => SettingsStore.SetString($"key{i % 100}", "a text of some thirty chars " + i++);

    /// <summary>Writing the value a key already holds touches no disk.</summary>
    [Benchmark]
    public void SetUnchanged() => SettingsStore.SetInt("key7", 7);

    [Benchmark]
    public int GetInt() => SettingsStore.GetInt($"key{i++ % 100}");
}
