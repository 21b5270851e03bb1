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

    /// <param name="shippedPorts">start the local servers on the shipped configuration's ports; otherwise
    /// every server whose port the arguments leave open takes a free one, so that runs side by side
    /// (other test assemblies, other checkouts) never meet on a port</param>
    public static (int ExitCode, string Out, string Err) Run(IEnumerable<string> args, IDictionary<string, string?>? env = null, int timeoutSeconds = 60, bool shippedPorts = false)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(ExecutablePath);
        foreach (var a in shippedPorts ? args : WithFreePorts(args)) psi.ArgumentList.Add(a);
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

    /// <summary>Starts <paramref name="executable"/> (the built game unless given) without waiting for it.</summary>
    public static RunningGame Start(IEnumerable<string> args, string? executable = null) => new(executable ?? ExecutablePath, WithFreePorts(args));

    /// <summary>The arguments with port 0 for each local server they leave on its shipped port.</summary>
    public static List<string> WithFreePorts(IEnumerable<string> args)
    {
        var list = args.ToList();
        if (list.Contains("--no-local-servers")) return list;
        foreach (var option in (string[])["--update-port", "--report-port", "--game-port", "--account-port"])
        {
            if (list.Contains(option) || (option == "--update-port" && list.Contains("--update-server"))) continue;
            list.Add(option);
            list.Add("0");
        }
        return list;
    }

    /// <summary>
    /// A copy of the built game in <paramref name="folder"/> whose built-in resources and update
    /// folder the caller may change: the files beside the executable, the built-in resources and the
    /// update folder are copied (so that the copy is the program's own folder), the other folders
    /// linked. Returns the copy's executable.
    /// </summary>
    public static string CopyGame(string folder)
    {
        var built = Path.GetDirectoryName(ExecutablePath)!;
        Directory.CreateDirectory(folder);
        foreach (var file in Directory.GetFiles(built))
            File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(built))
        {
            var name = Path.GetFileName(dir);
            if (name is "builtin" or "update") CopyFolder(dir, Path.Combine(folder, name));
            else Directory.CreateSymbolicLink(Path.Combine(folder, name), dir);
        }
        return Path.Combine(folder, Path.GetFileName(ExecutablePath));
    }

    /// <summary>Copies every file under <paramref name="from"/> to the same place under <paramref name="to"/>.</summary>
    public static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Reports the calling test as skipped when there is no display (CI starts a virtual one, and
    /// fails the run if window tests are skipped while it has one).</summary>
    public static void RequireDisplay() => Skip.IfNot(HasDisplay, "no DISPLAY (CI starts a virtual display)");
}
