using System.Diagnostics;

namespace Kesh.Benchmarks.Startup;

/// <summary>
/// Process start to the script "main" having run ("DoMain2" on the game's console), beside a process
/// that prints one line and quits: the scripts alone (scene "scripts"), the boot with nothing due
/// (its local servers, the configuration fetch, the packs already installed), and the boot of a
/// fresh install (both packs fetched and installed); and, with a display, the boot with nothing due
/// on to the town behind the guest login. Each run is a fresh process with a fresh copy
/// of its data folder, so nothing is warm but the operating system's file cache. The boots are
/// also split into phases by the first line of each step on the game's console.
/// </summary>
public static class StartupFigures
{
    public const string HelloArgument = "hello";
    private const string MainDoneLine = "DoMain2";
    private const int Runs = 10;

    /// <summary>The line that ends each phase of a boot, in order.</summary>
    private static readonly (string Phase, string Line)[] BootPhases =
    [
        ("process start to local servers up", "local servers:"),
        ("to the configuration request", "[config url]"),
        ("to its answer", "GET /config.json"),
        ("to the script binding", "lua doInit"),
        ("to the binding's end", "lua doInit1"),
        ($"to \"{MainDoneLine}\"", MainDoneLine),
    ];

    public static int Run(string[] args)
    {
        string? game = args.Length > 1 ? args[1] : Repository.Game();
        if (game is null || !File.Exists(game))
        {
            Console.Error.WriteLine("Kesh.Game.dll not found: build it first (dotnet build -c Release src/Kesh.Game) or pass its path");
            return 2;
        }
        string self = typeof(StartupFigures).Assembly.Location;
        Console.WriteLine($"game: {game}");
        Console.WriteLine($"{Environment.ProcessorCount} cores, {Environment.OSVersion}, .NET {Environment.Version}");

        string[] ports = ["--update-port", "0", "--report-port", "0", "--game-port", "0", "--account-port", "0"];
        string[] boot = ["--headless", "--frames", "100000", .. ports];
        var hello = Measure(self, [HelloArgument], HelloArgument, onStandardError: false, null, null);
        // The game logs to standard error.
        var scripts = Measure(game, ["--headless", "--scene", "scripts", "--frames", "100000", .. ports], MainDoneLine, onStandardError: true, null, null);
        string installed = Directory.CreateTempSubdirectory("kesh-installed-").FullName;
        try
        {
            TimeToLine(game, boot, MainDoneLine, onStandardError: true, installed, null);
            var upToDatePhases = new List<double[]>();
            var freshPhases = new List<double[]>();
            var upToDate = Measure(game, boot, MainDoneLine, onStandardError: true, installed, upToDatePhases);
            var fresh = Measure(game, boot, MainDoneLine, onStandardError: true, null, freshPhases);
            Print("hello-world process to its line", hello);
            Print($"scripts only to \"{MainDoneLine}\"", scripts);
            Print($"boot, nothing due, to \"{MainDoneLine}\"", upToDate);
            Print($"boot, fresh install, to \"{MainDoneLine}\"", fresh);
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
                Print($"boot, nothing due, to the town", Measure(game, ToTown(ports), TownLine, onStandardError: true, installed, null));
            else
                Console.WriteLine("boot to the town: needs a display (the guest login is a press in the window)");
            PrintPhases("boot, nothing due", upToDatePhases);
            PrintPhases("boot, fresh install", freshPhases);
        }
        finally
        {
            Directory.Delete(installed, recursive: true);
        }
        return 0;
    }

    /// <summary>The line the screen switcher logs once the town is up.</summary>
    private const string TownLine = "Screens: town open";

    /// <summary>The guest login button's centre in window pixels.</summary>
    private const string GuestLogin = "640,486";

    /// <summary>
    /// A window run, uncapped, pressing the guest login every third frame: presses before the title
    /// screen is up meet nothing, and the first one after it logs in, so the time includes no wait of
    /// a player's own.
    /// </summary>
    private static string[] ToTown(string[] ports)
    {
        List<string> args = ["--frames", "100000", "--fps", "0", .. ports];
        for (int frame = 3; frame < 6000; frame += 3) args.AddRange(["--press", $"{GuestLogin}@{frame}"]);
        return [.. args];
    }

    private static void Print(string what, List<double> ms)
    {
        // Sorts the caller's list in place so that the ends are the extremes. With 10 runs the
        // median is element 5, the upper of the two middle values.
        ms.Sort();
        Console.WriteLine($"{what,-40} median {ms[ms.Count / 2],7:F0} ms   min {ms[0],7:F0} ms   max {ms[^1],7:F0} ms   ({ms.Count} runs)");
    }

    /// <summary>The median time of each phase: from the end of the one before to its own line.</summary>
    private static void PrintPhases(string what, List<double[]> runs)
    {
        Console.WriteLine($"{what}, per phase (median of {runs.Count} runs):");
        for (int i = 0; i < BootPhases.Length; i++)
        {
            var spans = runs.Select(r => i == 0 ? r[0] : r[i] - r[i - 1]).Order().ToList();
            var at = runs.Select(r => r[i]).Order().ToList();
            Console.WriteLine($"  {BootPhases[i].Phase,-36} {spans[spans.Count / 2],7:F0} ms   (at {at[at.Count / 2],5:F0} ms)");
        }
    }

    /// <param name="template">A data folder each run starts from a copy of; none starts from an empty one.</param>
    /// <param name="phases">Gets, per run, when the line of each boot phase was first seen; none for a run that is not a boot.</param>
    private static List<double> Measure(string dll, string[] args, string line, bool onStandardError, string? template, List<double[]>? phases)
    {
        var times = new List<double>(Runs);
        for (int i = 0; i < Runs; i++)
        {
            string data = Directory.CreateTempSubdirectory("kesh-start-").FullName;
            if (template is not null) CopyFolder(template, data);
            try
            {
                double[]? seen = phases is null ? null : new double[BootPhases.Length];
                times.Add(TimeToLine(dll, args, line, onStandardError, data, seen));
                if (seen is not null) phases!.Add(seen);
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

    private static double TimeToLine(string dll, string[] args, string line, bool onStandardError, string data, double[]? phaseTimes)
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
        int phase = 0;
        while (watched.ReadLine() is { } text)
        {
            // The phase lines come in order, so each is looked for only after the one before.
            if (phaseTimes is not null && phase < BootPhases.Length && text.Contains(BootPhases[phase].Line, StringComparison.Ordinal))
                phaseTimes[phase++] = clock.Elapsed.TotalMilliseconds;
            if (text.Contains(line, StringComparison.Ordinal))
            {
                seen = clock.Elapsed.TotalMilliseconds;
                break;
            }
        }
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        if (phaseTimes is not null && seen is not null && phase < BootPhases.Length)
            throw new InvalidOperationException($"the boot printed \"{line}\" without \"{BootPhases[phase].Line}\" before it; the phase lines are out of date");
        return seen ?? throw new InvalidOperationException($"{Path.GetFileName(dll)} ended without printing \"{line}\"");
    }
}
