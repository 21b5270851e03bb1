using BenchmarkDotNet.Attributes;
using KeshLib.Log;

namespace Kesh.Benchmarks.ScriptHost;

/// <summary>
/// 2,000 log lines handed over and written to the file: the one writer thread beside the peer,
/// a thread started for each line that takes a shared lock, writes and flushes.
/// </summary>
[MemoryDiagnoser]
public class LogWriterBenchmarks
{
    private const int Lines = 2000;
    private const string Line = "2024-01-02 09:05:03,042 [INFO]: a line of ordinary length for the log file";

    private string folder = "";

    [GlobalSetup]
    public void Setup() => folder = Directory.CreateTempSubdirectory("kesh-bench-log-").FullName;

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, true);

    [Benchmark]
    public void OneWriterThread()
    {
        var writer = new LogWriter(folder);
        for (int i = 0; i < Lines; i++) writer.WriteLog(Line, LogLevel.INFO, false);
        writer.Release();
    }

    [Benchmark(Baseline = true)]
    public void ThreadPerLine()
    {
        var gate = new object();
        using var file = new StreamWriter(Path.Combine(folder, "peer.txt"), append: true);
        var threads = new Thread[Lines];
        for (int i = 0; i < Lines; i++)
        {
            threads[i] = new Thread(() =>
            {
                lock (gate)
                {
                    file.WriteLine(Line);
                    file.Flush();
                }
            })
            { IsBackground = true };
            threads[i].Start();
        }
        foreach (var t in threads) t.Join();
    }
}
