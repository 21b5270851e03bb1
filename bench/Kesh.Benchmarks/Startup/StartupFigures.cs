/*
 * Times how long a fresh process takes to print a given line, for the game and for a small
 * baseline process. Run finds the game, has Measure repeat each case, and prints the sorted
 * figures. Measure gives each run its own data folder and removes it afterwards, while TimeToLine
 * starts the process, watches one of its streams and ends it.
 */
using System.Diagnostics;

namespace Kesh.Benchmarks.Startup;

/// <summary>
/// Process start to the script "main" having run ("DoMain2" on the game's console), beside a process
/// that prints one line and quits. Each run is a fresh process with a fresh data folder, so nothing
/// is warm but the operating system's file cache.
/// </summary>
public static class StartupFigures
{
    public const string HelloArgument = "hello";
    private const string MainDoneLine = "DoMain2";
    private const int Runs = 10;

    /// <summary>
    /// Takes the game's path from the second argument, or searches for a build when there is none.
    /// Returns 2 when no game file is found and 0 after printing; a run that never prints its line
    /// throws instead.
    /// </summary>
    public static int Run(string[] args)
    {
        string? game = args.Length > 1 ? args[1] : FindGame();
        if (game is null || !File.Exists(game))
        {
            Console.Error.WriteLine("Kesh.Game.dll not found: build it first (dotnet build -c Release src/Kesh.Game) or pass its path");
            return 2;
        }
        string self = typeof(StartupFigures).Assembly.Location;
        Console.WriteLine($"game: {game}");
        Console.WriteLine($"{Environment.ProcessorCount} cores, {Environment.OSVersion}, .NET {Environment.Version}");

        // The baseline starts this same assembly with an argument that is also the line to wait
        // for.
        var hello = Measure(self, [HelloArgument], HelloArgument, onStandardError: false);
        // The game logs to standard error.
        var start = Measure(game, ["--headless", "--frames", "100000"], MainDoneLine, onStandardError: true);
        Print("hello-world process to its line", hello);
        Print($"game start to \"{MainDoneLine}\"", start);
        return 0;
    }

    private static void Print(string what, List<double> ms)
    {
        // Sorts the caller's list in place so that the ends are the extremes. With 10 runs the
        // median is element 5, the upper of the two middle values.
        ms.Sort();
        Console.WriteLine($"{what,-40} median {ms[ms.Count / 2],7:F0} ms   min {ms[0],7:F0} ms   max {ms[^1],7:F0} ms   ({ms.Count} runs)");
    }

    private static List<double> Measure(string dll, string[] args, string line, bool onStandardError)
    {
        var times = new List<double>(Runs);
        for (int i = 0; i < Runs; i++)
        {
            string data = Directory.CreateTempSubdirectory("kesh-start-").FullName;
            try
            {
                times.Add(TimeToLine(dll, args, line, onStandardError, data));
            }
            finally
            {
                // This can only follow the process's exit, which TimeToLine waits for, as a
                // running process may still hold files in the folder.
                Directory.Delete(data, recursive: true);
            }
        }
        return times;
    }

    private static double TimeToLine(string dll, string[] args, string line, bool onStandardError, string data)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["KESH_DATA"] = data;
        // Started before the process is, so the cost of creating it counts.
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start");
        // The stream not watched is drained so that the process never blocks on it.
        var watched = onStandardError ? process.StandardError : process.StandardOutput;
        if (onStandardError) process.BeginOutputReadLine();
        else process.BeginErrorReadLine();
        // Stays null when the stream ends without the line, which becomes an exception once the
        // process is gone.
        double? seen = null;
        while (watched.ReadLine() is { } text)
        {
            if (text.Contains(line, StringComparison.Ordinal))
            {
                seen = clock.Elapsed.TotalMilliseconds;
                break;
            }
        }
        // The game is asked for 100,000 frames and would run on after its line, so it is killed
        // together with its children.
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        return seen ?? throw new InvalidOperationException($"{Path.GetFileName(dll)} ended without printing \"{line}\"");
    }

    private static string? FindGame()
    {
        // Climbs from the benchmark's own folder to the one holding the solution file; null means
        // that the root was passed without finding it.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Kesh.sln"))) dir = dir.Parent;
        if (dir is null) return null;
        // Release comes first, so a Debug build is used only when there is no Release one.
        foreach (var config in new[] { "Release", "Debug" })
        {
            string path = Path.Combine(dir.FullName, "src", "Kesh.Game", "bin", config, "net10.0", "Kesh.Game.dll");
            if (File.Exists(path)) return path;
        }
        return null;
    }
}
