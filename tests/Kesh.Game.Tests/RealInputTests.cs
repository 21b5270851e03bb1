using System.Diagnostics;
using System.Globalization;

namespace Kesh.Game.Tests;

/// <summary>
/// Real device input through the window: xdotool moves and clicks the virtual display's mouse, turns
/// its wheel and types on its keyboard while the demo runs, and the game's log and screenshot show
/// what arrived. Needs a display and xdotool; skipped with the reason otherwise.
/// </summary>
public sealed class RealInputTests
{
    private static string? Xdotool => new[] { "/usr/bin/xdotool", "/usr/local/bin/xdotool" }.FirstOrDefault(File.Exists);

    private static void Xdo(params string[] args)
    {
        var psi = new ProcessStartInfo(Xdotool!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        if (!p.WaitForExit(20_000)) p.Kill();
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {p.StandardError.ReadToEnd()}");
    }

    private static void Click(int x, int y)
    {
        Xdo("mousemove", x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(200);
        Xdo("mousedown", "1");
        Thread.Sleep(250);
        Xdo("mouseup", "1");
        Thread.Sleep(200);
    }

    private static bool CannotRun()
    {
        if (GameProcess.HasDisplay && Xdotool is not null) return false;
        Console.WriteLine("RealInputTests skipped: " + (GameProcess.HasDisplay ? "xdotool is not installed" : "no DISPLAY (CI starts a virtual display)") + ".");
        return true;
    }

    /// <summary>Runs the demo for <paramref name="frames"/> frames at 60 per second, doing <paramref name="act"/>
    /// once its window shows; returns the exit code and the log.</summary>
    private static async Task<(int Code, string Err)> RunDemo(string screenshot, int frames, Action act)
    {
        File.Delete(screenshot);
        var data = Directory.CreateTempSubdirectory("kesh-input-").FullName;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { GameProcess.ExecutablePath, "--scene", "demo", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--fps", "60", "--screenshot", screenshot, "--data", data })
            psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        var stderr = game.StandardError.ReadToEndAsync();
        _ = game.StandardOutput.ReadToEndAsync();
        try
        {
            Xdo("search", "--sync", "--onlyvisible", "--name", "^Kesh$");
            // Time for the first frames (shaders, the scene) before anything is pressed.
            Thread.Sleep(1500);
            act();
        }
        finally
        {
            if (!game.WaitForExit(60_000)) game.Kill(entireProcessTree: true);
        }
        return (game.ExitCode, await stderr);
    }

    [Fact]
    public async Task Mouse_wheel_keys_and_typed_text_reach_the_game()
    {
        if (CannotRun()) return;
        var path = Screenshot.ArtifactPath("demo-real-input.png");
        var (code, err) = await RunDemo(path, 600, () =>
        {
            // Window pixels: the window sits at the display's top-left corner without a window manager.
            // Held for a few frames like a person's click: the window library reads the button's state once per frame.
            Click(410, 495);
            Click(500, 595);
            Xdo("type", "--delay", "30", "abc");
            Xdo("key", "BackSpace");
            // Return ends the edit and keeps the text; Escape is then the game's back key, not the field's undo.
            Xdo("key", "Return");
            Xdo("key", "Escape");
            Xdo("mousemove", "1000", "200", "click", "5");
            Thread.Sleep(300);
        });
        Assert.True(code == 0, err);
        Assert.Contains("demo: text 'abc'", err);
        Assert.Contains("demo: text 'ab'", err);
        Assert.Contains("demo: back key", err);
        Assert.Contains("demo: button clicked", err);
        Assert.Contains("demo: wheel -1", err);
        Assert.Contains("demo: application quit", err);
        var shot = Screenshot.Load(path);
        Assert.True(Screenshot.IsNear(shot.At(310, 470), (240, 140, 30), 4), $"button after a real click: {shot.At(310, 470)}");
        Assert.True(shot.CountNear(300, 570, 700, 620, (25, 25, 25), 40) > 50, "the typed text shows in the field");
    }

    [Fact]
    public async Task A_resized_window_draws_at_its_new_size_with_the_canvas_scaled()
    {
        if (CannotRun()) return;
        var path = Screenshot.ArtifactPath("demo-resized.png");
        var (code, err) = await RunDemo(path, 300, () => Xdo("search", "--onlyvisible", "--name", "^Kesh$", "windowsize", "640", "360"));
        Assert.True(code == 0, err);
        var shot = Screenshot.Load(path);
        Assert.Equal((640, 360), (shot.Width, shot.Height));
        Assert.True(Screenshot.IsNear(shot.At(200, 200), (50, 200, 80), 4), $"bar fill at half scale: {shot.At(200, 200)}");
        Assert.True(Screenshot.IsNear(shot.At(325, 200), (60, 60, 70), 4), $"bar back at half scale: {shot.At(325, 200)}");
    }
}
