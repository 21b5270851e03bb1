using System.Diagnostics;

namespace Kesh.Game.Tests;

/// <summary>Starts the built game executable and collects what it prints.</summary>
internal static class GameProcess
{
    public static string ExecutablePath
    {
        get
        {
            // tests/Kesh.Game.Tests/bin/<cfg>/<tfm>/ → src/Kesh.Game/bin/<cfg>/<tfm>/Kesh.Game.dll
            var here = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
            var tfm = Path.GetFileName(here);
            var cfg = Path.GetFileName(Path.GetDirectoryName(here)!);
            var repo = Path.GetFullPath(Path.Combine(here, "..", "..", "..", "..", ".."));
            return Path.Combine(repo, "src", "Kesh.Game", "bin", cfg, tfm, "Kesh.Game.dll");
        }
    }

    public static (int ExitCode, string Out, string Err) Run(IEnumerable<string> args, IDictionary<string, string?>? env = null, int timeoutSeconds = 60)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(ExecutablePath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env is not null)
            foreach (var (k, v) in env)
            {
                if (v is null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"Kesh.Game {string.Join(' ', args)} did not end within {timeoutSeconds} s");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Reports the calling test as skipped when there is no display (CI starts a virtual one, and
    /// fails the run if window tests are skipped while it has one).</summary>
    public static void RequireDisplay() => Skip.IfNot(HasDisplay, "no DISPLAY (CI starts a virtual display)");
}
