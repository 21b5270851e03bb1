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
        Thread.Sleep(150);
        Xdo("mousedown", "1");
        Thread.Sleep(150);
        Xdo("mouseup", "1");
        Thread.Sleep(150);
    }

    [Fact]
    public async Task Mouse_wheel_keys_and_typed_text_reach_the_game()
    {
        if (!GameProcess.HasDisplay || Xdotool is null)
        {
            Console.WriteLine("RealInputTests skipped: " + (GameProcess.HasDisplay ? "xdotool is not installed" : "no DISPLAY (CI starts a virtual display)") + ".");
            return;
        }
        var path = Screenshot.ArtifactPath("demo-real-input.png");
        File.Delete(path);
        var data = Directory.CreateTempSubdirectory("kesh-input-").FullName;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { GameProcess.ExecutablePath, "--scene", "demo", "--frames", "420", "--fps", "60", "--screenshot", path, "--data", data })
            psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        var stderr = game.StandardError.ReadToEndAsync();
        _ = game.StandardOutput.ReadToEndAsync();
        try
        {
            Xdo("search", "--sync", "--onlyvisible", "--name", "^Kesh$");
            Thread.Sleep(700);
            // Window pixels: the window sits at the display's top-left corner without a window manager.
            // Held for a few frames like a person's click: the window library reads the button's state once per frame.
            Click(410, 495);
            Click(500, 595);
            Xdo("type", "--delay", "30", "abc");
            Xdo("key", "BackSpace");
            Xdo("key", "Escape");
            Xdo("mousemove", "1000", "200", "click", "5");
            Thread.Sleep(300);
        }
        finally
        {
            if (!game.WaitForExit(60_000)) game.Kill(entireProcessTree: true);
        }
        var err = await stderr;
        Assert.True(game.ExitCode == 0, err);
        Assert.Contains("demo: text 'abc'", err);
        Assert.Contains("demo: text 'ab'", err);
        Assert.Contains("demo: back key", err);
        Assert.Contains("demo: button clicked", err);
        Assert.Contains("demo: wheel -1", err);
        Assert.Contains("demo: application quit", err);
        var shot = Screenshot.Load(path);
        Assert.True(Screenshot.IsNear(shot.At(310, 470), (240, 140, 30), 4), $"button after a real click: {shot.At(310, 470)}");
    }
}
