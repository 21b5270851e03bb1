using System.Diagnostics;
using System.Globalization;

namespace Kesh.Game.Tests;

/// <summary>
/// Real device input through the window: xdotool moves and clicks the virtual display's mouse, turns
/// its wheel and types on its keyboard while the demo runs, and the game's log and screenshot show
/// what arrived. Each step waits until the log shows that the game took the one before. Needs a
/// display and xdotool; skipped with the reason otherwise.
/// </summary>
public sealed class RealInputTests
{
    private static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(20);

    // A wheel turn up is logged by the demo on the frame that reads it, and no widget under the
    // places it is used takes wheel turns: proof that a frame has read everything sent before it.
    private const string FrameProbe = "demo: wheel 1";

    private static string? Xdotool => new[] { "/usr/bin/xdotool", "/usr/local/bin/xdotool" }.FirstOrDefault(File.Exists);

    private static void Xdo(params string[] args)
    {
        var psi = new ProcessStartInfo(Xdotool!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        if (!p.WaitForExit(20_000)) p.Kill();
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {p.StandardError.ReadToEnd()}");
    }

    private static void RequireInput()
    {
        GameProcess.RequireDisplay();
        Skip.If(Xdotool is null, "xdotool is not installed");
    }

    /// <summary>The game's log as it is written, for waiting on lines while the game runs.</summary>
    private sealed class LiveLog
    {
        private readonly List<string> lines = [];

        public void Add(string line)
        {
            lock (lines)
            {
                lines.Add(line);
                Monitor.PulseAll(lines);
            }
        }

        public int Count(string line)
        {
            lock (lines) return lines.Count(l => l.Contains(line, StringComparison.Ordinal));
        }

        public void WaitFor(string line, int count = 1) =>
            Assert.True(TryWaitFor(line, count, StepLimit), $"the game did not log '{line}' ({count}) within {StepLimit.TotalSeconds} s:\n{Text()}");

        private bool TryWaitFor(string line, int count, TimeSpan limit)
        {
            var until = DateTime.UtcNow + limit;
            lock (lines)
            {
                while (lines.Count(l => l.Contains(line, StringComparison.Ordinal)) < count)
                {
                    var left = until - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero) return false;
                    Monitor.Wait(lines, left);
                }
                return true;
            }
        }

        /// <summary>Waits until a frame has read all input sent so far. A probe sent while the window is
        /// still being set up can be lost, so it is sent again until one arrives.</summary>
        public void FramePassed()
        {
            int seen = Count(FrameProbe);
            var until = DateTime.UtcNow + StepLimit;
            do
            {
                Xdo("click", "4");
                if (TryWaitFor(FrameProbe, seen + 1, TimeSpan.FromSeconds(1))) return;
            }
            while (DateTime.UtcNow < until);
            Assert.Fail($"the game logged no '{FrameProbe}' within {StepLimit.TotalSeconds} s:\n{Text()}");
        }

        public string Text()
        {
            lock (lines) return string.Join('\n', lines);
        }
    }

    private static void Click(LiveLog log, int x, int y)
    {
        Xdo("mousemove", x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        // The window library reads the button's state once per frame: hold it until a frame has.
        Xdo("mousedown", "1");
        log.FramePassed();
        Xdo("mouseup", "1");
        log.FramePassed();
    }

    /// <summary>Runs the demo for <paramref name="frames"/> frames at 60 per second, doing <paramref name="act"/>
    /// once it takes input; returns the exit code and the log.</summary>
    private static (int Code, string Err) RunDemo(string screenshot, int frames, Action<LiveLog> act)
    {
        File.Delete(screenshot);
        var data = Directory.CreateTempSubdirectory("kesh-input-").FullName;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { GameProcess.ExecutablePath, "--scene", "demo", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--fps", "60", "--screenshot", screenshot, "--data", data, "--no-local-servers" })
            psi.ArgumentList.Add(a);
        var log = new LiveLog();
        using var game = new Process { StartInfo = psi };
        game.ErrorDataReceived += (_, e) => { if (e.Data is not null) log.Add(e.Data); };
        game.Start();
        game.BeginErrorReadLine();
        _ = game.StandardOutput.ReadToEndAsync();
        try
        {
            Xdo("search", "--sync", "--onlyvisible", "--name", "^Kesh$");
            Xdo("mousemove", "20", "700");
            log.FramePassed();
            act(log);
        }
        finally
        {
            if (!game.WaitForExit(60_000)) game.Kill(entireProcessTree: true);
            game.WaitForExit();
        }
        return (game.ExitCode, log.Text());
    }

    [SkippableFact]
    public void Mouse_wheel_keys_and_typed_text_reach_the_game()
    {
        RequireInput();
        var path = Screenshot.ArtifactPath("demo-real-input.png");
        var (code, err) = RunDemo(path, 600, log =>
        {
            // Window pixels: the window sits at the display's top-left corner without a window manager.
            Click(log, 410, 495);
            log.WaitFor("demo: button clicked");
            Click(log, 500, 595);
            Xdo("type", "--delay", "30", "abc");
            log.WaitFor("demo: text 'abc'");
            Xdo("key", "BackSpace");
            log.WaitFor("demo: text 'ab'");
            // Return ends the edit and keeps the text; Escape is then the game's back key, not the field's undo.
            Xdo("key", "Return");
            log.FramePassed();
            Xdo("key", "Escape");
            log.WaitFor("demo: back key");
            Xdo("mousemove", "1000", "200", "click", "5");
            log.WaitFor("demo: wheel -1");
        });
        Assert.True(code == 0, err);
        Assert.Contains("demo: application quit", err);
        var shot = Screenshot.Load(path);
        Assert.True(Screenshot.IsNear(shot.At(310, 470), (240, 140, 30), 4), $"button after a real click: {shot.At(310, 470)}");
        Assert.True(shot.CountNear(300, 570, 700, 620, (25, 25, 25), 40) > 50, "the typed text shows in the field");
    }

    [SkippableFact]
    public void A_resized_window_draws_at_its_new_size_with_the_canvas_scaled()
    {
        RequireInput();
        var path = Screenshot.ArtifactPath("demo-resized.png");
        var (code, err) = RunDemo(path, 300, _ => Xdo("search", "--onlyvisible", "--name", "^Kesh$", "windowsize", "640", "360"));
        Assert.True(code == 0, err);
        var shot = Screenshot.Load(path);
        Assert.Equal((640, 360), (shot.Width, shot.Height));
        Assert.True(Screenshot.IsNear(shot.At(200, 200), (50, 200, 80), 4), $"bar fill at half scale: {shot.At(200, 200)}");
        Assert.True(Screenshot.IsNear(shot.At(325, 200), (60, 60, 70), 4), $"bar back at half scale: {shot.At(325, 200)}");
    }
}
