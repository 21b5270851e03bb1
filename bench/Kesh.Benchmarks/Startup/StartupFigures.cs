using System.Diagnostics;

namespace Kesh.Benchmarks.Startup;

/// <summary>
/// Process start to the script "main" having run ("DoMain2" on the game's console), beside a process
/// that prints one line and quits: the scripts alone (scene "scripts"), the boot with nothing due
/// (its local servers, the configuration fetch, the packs already installed), and the boot of a
/// fresh install (both packs fetched and installed). Each run is a fresh process with a fresh copy
/// of its data folder, so nothing is warm but the operating system's file cache.
/// </summary>
public static class StartupFigures
{
    public const string HelloArgument = "hello";
    private const string MainDoneLine = "DoMain2";
    private const int Runs = 10;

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

        string[] ports = ["--update-port", "0", "--report-port", "0", "--game-port", "0"];
        string[] boot = ["--headless", "--frames", "100000", .. ports];
        var hello = Measure(self, [HelloArgument], HelloArgument, onStandardError: false, null);
        // The game logs to standard error.
        var scripts = Measure(game, ["--headless", "--scene", "scripts", "--frames", "100000", .. ports], MainDoneLine, onStandardError: true, null);
        string installed = Directory.CreateTempSubdirectory("kesh-installed-").FullName;
        try
        {
            TimeToLine(game, boot, MainDoneLine, onStandardError: true, installed);
            var upToDate = Measure(game, boot, MainDoneLine, onStandardError: true, installed);
            var fresh = Measure(game, boot, MainDoneLine, onStandardError: true, null);
            Print("hello-world process to its line", hello);
            Print($"scripts only to \"{MainDoneLine}\"", scripts);
            Print($"boot, nothing due, to \"{MainDoneLine}\"", upToDate);
            Print($"boot, fresh install, to \"{MainDoneLine}\"", fresh);
        }
        finally
        {
            Directory.Delete(installed, recursive: true);
        }
        return 0;
    }

    private static void Print(string what, List<double> ms)
    {
        ms.Sort();
        Console.WriteLine($"{what,-40} median {ms[ms.Count / 2],7:F0} ms   min {ms[0],7:F0} ms   max {ms[^1],7:F0} ms   ({ms.Count} runs)");
    }

    /// <param name="template">A data folder each run starts from a copy of; none starts from an empty one.</param>
    private static List<double> Measure(string dll, string[] args, string line, bool onStandardError, string? template)
    {
        var times = new List<double>(Runs);
        for (int i = 0; i < Runs; i++)
        {
            string data = Directory.CreateTempSubdirectory("kesh-start-").FullName;
            if (template is not null) CopyFolder(template, data);
            try
            {
                times.Add(TimeToLine(dll, args, line, onStandardError, data));
            }
            finally
            {
                Directory.Delete(data, recursive: true);
            }
        }
        return times;
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    private static double TimeToLine(string dll, string[] args, string line, bool onStandardError, string data)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["KESH_DATA"] = data;
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start");
        // The stream not watched is drained so that the process never blocks on it.
        var watched = onStandardError ? process.StandardError : process.StandardOutput;
        if (onStandardError) process.BeginOutputReadLine();
        else process.BeginErrorReadLine();
        double? seen = null;
        while (watched.ReadLine() is { } text)
        {
            if (text.Contains(line, StringComparison.Ordinal))
            {
                seen = clock.Elapsed.TotalMilliseconds;
                break;
            }
        }
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        return seen ?? throw new InvalidOperationException($"{Path.GetFileName(dll)} ended without printing \"{line}\"");
    }

    private static string? FindGame()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Kesh.sln"))) dir = dir.Parent;
        if (dir is null) return null;
        foreach (var config in new[] { "Release", "Debug" })
        {
            string path = Path.Combine(dir.FullName, "src", "Kesh.Game", "bin", config, "net10.0", "Kesh.Game.dll");
            if (File.Exists(path)) return path;
        }
        return null;
    }
}
