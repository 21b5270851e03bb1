/*
 * Starts the game server as a child process and waits in the constructor until it has printed its
 * port. Output from both streams goes through Record, which keeps the lines under a lock and
 * completes the port task.
 */
using System.Diagnostics;

namespace Kesh.Net.Tests;

/// <summary>The game server program run as its own process on loopback, with a limit on open files.</summary>
internal sealed class DevServerProcess : IDisposable
{
    private readonly Process process;
    private readonly List<string> lines = [];
    /// <summary>
    /// Continuations run asynchronously so that completing the task does not run them on the
    /// output-reading thread.
    /// </summary>
    private readonly TaskCompletionSource<int> port = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public DevServerProcess(int openFiles)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "Kesh.DevServer.dll");
        // The limit set in the shell is inherited, and exec replaces the shell, so Kill reaches
        // the server itself. Port 0 lets the system choose a free one.
        var start = new ProcessStartInfo("/bin/sh", ["-c", $"ulimit -n {openFiles} && exec dotnet \"{program}\" --game-port 0"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        process = Process.Start(start) ?? throw new InvalidOperationException("The game server did not start.");
        process.OutputDataReceived += (_, e) => Record(e.Data);
        process.ErrorDataReceived += (_, e) => Record(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        Port = port.Task.Wait(TimeSpan.FromSeconds(30)) ? port.Task.Result : throw new TimeoutException("The game server printed no port.");
    }

    public int Port { get; }

    public IReadOnlyList<string> Lines
    {
        // Returns a copy, since output may still be arriving.
        get { lock (lines) return lines.ToArray(); }
    }

    private void Record(string? line)
    {
        // Null marks the end of a stream.
        if (line is null) return;
        lock (lines) lines.Add(line);
        const string prefix = "game server on 127.0.0.1:";
        if (line.StartsWith(prefix, StringComparison.Ordinal)) port.TrySetResult(int.Parse(line[prefix.Length..]));
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill();
        process.WaitForExit(10_000);
        process.Dispose();
    }
}
