using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Kesh.Game.Tests;

/// <summary>
/// A game process in a real window that a test steers while it runs: its output lines as they come,
/// its window found by process id (other games may share the display), xdotool on it, and a clean
/// stop by signal.
/// </summary>
internal sealed partial class LiveGame : IDisposable
{
    public static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(20);

    private readonly Process process;
    private readonly List<string> lines = [];
    private string? window;

    [GeneratedRegex(@"window: second (\d+), (\d+) frames, (\w+), cap (\d+), (\d+)x(\d+), game time ([\d.]+)")]
    private static partial Regex SecondLine();

    /// <summary>One second of the window's own report.</summary>
    public readonly record struct Second(int Number, int Frames, string Attention, int Cap, int Width, int Height, double GameTime);

    private LiveGame(Process process) => this.process = process;

    public static string? Xdotool => new[] { "/usr/bin/xdotool", "/usr/local/bin/xdotool" }.FirstOrDefault(File.Exists);

    public static void RequireInput()
    {
        GameProcess.RequireDisplay();
        Skip.If(Xdotool is null, "xdotool is not installed");
    }

    /// <summary>Starts the game with the window's per-second report on.</summary>
    public static LiveGame Start(string data, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])[GameProcess.ExecutablePath, "--data", data, "--no-local-servers", "--stats", .. args]) psi.ArgumentList.Add(a);
        var game = new LiveGame(new Process { StartInfo = psi });
        game.process.OutputDataReceived += (_, e) => game.Add(e.Data);
        game.process.ErrorDataReceived += (_, e) => game.Add(e.Data);
        game.process.Start();
        game.process.BeginOutputReadLine();
        game.process.BeginErrorReadLine();
        return game;
    }

    private void Add(string? line)
    {
        if (line is null) return;
        lock (lines)
        {
            lines.Add(line);
            Monitor.PulseAll(lines);
        }
    }

    public int LineCount
    {
        get { lock (lines) return lines.Count; }
    }

    public string Text()
    {
        lock (lines) return string.Join('\n', lines);
    }

    /// <summary>Waits for a line that <paramref name="accept"/> takes, after the first <paramref name="skip"/> lines.</summary>
    public int WaitForLine(Func<string, bool> accept, string what, int skip = 0)
    {
        int found = TryWaitForLine(accept, StepLimit, skip);
        Assert.True(found >= 0, $"the game did not show {what} within {StepLimit.TotalSeconds} s:\n{Text()}");
        return found;
    }

    /// <summary>The index of the first line from <paramref name="skip"/> on that <paramref name="accept"/> takes, or -1 after <paramref name="limit"/>.</summary>
    public int TryWaitForLine(Func<string, bool> accept, TimeSpan limit, int skip = 0)
    {
        var until = DateTime.UtcNow + limit;
        lock (lines)
        {
            for (int i = skip; ; i++)
            {
                while (i >= lines.Count)
                {
                    var left = until - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero || process.HasExited) return -1;
                    Monitor.Wait(lines, left < TimeSpan.FromMilliseconds(500) ? left : TimeSpan.FromMilliseconds(500));
                }
                if (accept(lines[i])) return i;
            }
        }
    }

    /// <summary>Does <paramref name="act"/> until a per-second report after it shows the window's attention
    /// as <paramref name="attention"/> (the display is shared, and another program may move the focus
    /// too): the index of the line after that report.</summary>
    public int Settle(Action act, string attention) =>
        Settle(act, l => SecondLine().Match(l) is { Success: true } m && m.Groups[3].Value == attention, $"the window {attention}");

    /// <summary>Does <paramref name="act"/> until a line after it is one <paramref name="accept"/> takes: the index of the line after it.</summary>
    public int Settle(Action act, Func<string, bool> accept, string what)
    {
        for (int attempt = 0; attempt < 5; attempt++)
        {
            int from = LineCount;
            act();
            int found = TryWaitForLine(accept, TimeSpan.FromSeconds(4), from);
            if (found >= 0) return found + 1;
        }
        Assert.Fail($"the game did not show {what} after five tries:\n{Text()}");
        return -1;
    }

    /// <summary>The next <paramref name="count"/> per-second reports from line <paramref name="skip"/> on; the line after the last one.</summary>
    public (List<Second> Seconds, int Next) Seconds(int count, int skip, string what)
    {
        var found = new List<Second>();
        int at = skip;
        while (found.Count < count)
        {
            at = WaitForLine(l => SecondLine().IsMatch(l), what, at) + 1;
            string line;
            lock (lines) line = lines[at - 1];
            var m = SecondLine().Match(line);
            int I(int g) => int.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
            found.Add(new Second(I(1), I(2), m.Groups[3].Value, I(4), I(5), I(6), double.Parse(m.Groups[7].Value, CultureInfo.InvariantCulture)));
        }
        return (found, at);
    }

    /// <summary>The game's window, once it is on the display.</summary>
    public string Window
    {
        get
        {
            if (window is not null) return window;
            var until = DateTime.UtcNow + StepLimit;
            while (DateTime.UtcNow < until && !process.HasExited)
            {
                var (code, output) = Xdo("search", "--onlyvisible", "--pid", process.Id.ToString(CultureInfo.InvariantCulture));
                if (code == 0 && output.Split('\n', StringSplitOptions.RemoveEmptyEntries) is [var id, ..]) return window = id.Trim();
                Thread.Sleep(100);
            }
            Assert.Fail($"the game's window did not appear:\n{Text()}");
            return "";
        }
    }

    /// <summary>The window's position and size as the display has them.</summary>
    public (int X, int Y, int Width, int Height) Geometry()
    {
        var (code, output) = Xdo("getwindowgeometry", "--shell", Window);
        Assert.True(code == 0, output);
        var values = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('=')).Where(p => p.Length == 2)
            .ToDictionary(p => p[0], p => int.Parse(p[1], CultureInfo.InvariantCulture));
        return (values["X"], values["Y"], values["WIDTH"], values["HEIGHT"]);
    }

    /// <summary>Waits until the window's geometry is the expected one (the display applies requests a little later).</summary>
    public void WaitForGeometry((int X, int Y, int Width, int Height) expected)
    {
        var until = DateTime.UtcNow + StepLimit;
        var now = Geometry();
        while (now != expected && DateTime.UtcNow < until)
        {
            Thread.Sleep(100);
            now = Geometry();
        }
        Assert.True(now == expected, $"window geometry {now}, expected {expected}:\n{Text()}");
    }

    public static (int Code, string Output) Xdo(params string[] args)
    {
        var psi = new ProcessStartInfo(Xdotool!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        string err = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(20_000)) p.Kill();
        return (p.ExitCode, output.Result + err);
    }

    public static void Do(params string[] args)
    {
        var (code, output) = Xdo(args);
        Assert.True(code == 0, $"xdotool {string.Join(' ', args)}: {output}");
    }

    /// <summary>Ends the game as a terminate signal does and returns its exit code.</summary>
    public int Stop()
    {
        if (!process.HasExited) Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)])!.WaitForExit();
        if (!process.WaitForExit(30_000)) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        return process.ExitCode;
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.Dispose();
    }
}
