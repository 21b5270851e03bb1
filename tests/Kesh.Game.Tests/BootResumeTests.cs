/*
 * Runs two real processes, the update server and the headless game, against one data folder to
 * check that an interrupted download is continued and not restarted. The first server cuts its
 * transfers, and the game is killed once a cut shows in the server's output. What is left of
 * data.zip is then measured, a second server without faults starts on the same port, and the game
 * runs again to its end. The partial length links the halves: the second server must log a range
 * request starting at exactly that byte. The server's output is gathered on other threads, so the
 * line list is read and written under its lock.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;

namespace Kesh.Game.Tests;

/// <summary>
/// A game process killed in the middle of a pack download, against the stand-alone update server
/// cutting every transfer: the next start carries on from the bytes on disk and installs the pack.
/// </summary>
public sealed class BootResumeTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("kesh-resume-").FullName;
    private readonly string updateDir = Directory.CreateTempSubdirectory("kesh-resume-update-").FullName;

    /// <summary>
    /// xUnit builds a new instance for each test, so both folders belong to one run; they are full
    /// by now, hence the recursive delete.
    /// </summary>
    public void Dispose()
    {
        Directory.Delete(dataDir, recursive: true);
        Directory.Delete(updateDir, recursive: true);
    }

    /// <summary>src/Kesh.DevServer/bin/CFG/TFM/Kesh.DevServer.dll beside the game's src/Kesh.Game/bin/CFG/TFM.</summary>
    private static string DevServerPath
    {
        get
        {
            var gameDir = Path.GetDirectoryName(GameProcess.ExecutablePath)!;
            var tfm = Path.GetFileName(gameDir);
            var cfg = Path.GetFileName(Path.GetDirectoryName(gameDir))!;
            // Four steps up from src/Kesh.Game/bin/CFG/TFM pass CFG, bin and Kesh.Game and end at
            // src. Reusing cfg and tfm picks the server built in the same configuration as the
            // game.
            var src = Path.GetFullPath(Path.Combine(gameDir, "..", "..", "..", ".."));
            return Path.Combine(src, "Kesh.DevServer", "bin", cfg, tfm, "Kesh.DevServer.dll");
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick an unused port; disposing the listener on return releases it
        // so that the server can bind it.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>The stand-alone update server on <paramref name="port"/>, its console lines collected.</summary>
    private static (Process Server, List<string> Lines) Serve(string folder, int port, params string[] faults)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])[DevServerPath, "--update-folder", folder, "--update-port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), .. faults])
            info.ArgumentList.Add(a);
        var lines = new List<string>();
        var server = Process.Start(info)!;
        // These handlers run on other threads than the test, so each Add takes the lock. A null
        // Data marks the end of the stream and is skipped.
        server.OutputDataReceived += (_, e) => { if (e.Data is { } l) lock (lines) lines.Add(l); };
        server.ErrorDataReceived += (_, e) => { if (e.Data is { } l) lock (lines) lines.Add(l); };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        // Returning only after the start line keeps the game from connecting too early; on a
        // timeout the collected output becomes the failure message.
        Assert.True(WaitFor(lines, l => l.StartsWith("update server on", StringComparison.Ordinal), 20), string.Join("\n", lines));
        return (server, lines);
    }

    private static bool WaitFor(List<string> lines, Func<string, bool> match, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            // The lock is held for the whole scan because an Add during the enumeration would make
            // it throw, and it is released before the sleep so that the handlers can add lines.
            lock (lines)
                if (lines.Any(match)) return true;
            Thread.Sleep(20);
        }
        return false;
    }

    private static void Stop(Process process)
    {
        // The wait after the kill matters: callers go on to read the game's files and to reuse the
        // server's port.
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit(10_000);
        process.Dispose();
    }

    private Process StartGame(int updatePort, int frames)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])[GameProcess.ExecutablePath, "--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data", dataDir,
            "--update-server", $"http://127.0.0.1:{updatePort}", "--report-port", "0", "--game-port", "0", "--account-port", "0"])
            info.ArgumentList.Add(a);
        var game = Process.Start(info)!;
        // No handler is attached; reading just drains the pipes, since a full one would block the
        // game.
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        return game;
    }

    [Fact]
    public void A_game_killed_mid_download_resumes_from_the_bytes_on_disk_at_the_next_start()
    {
        var shipped = Path.Combine(Path.GetDirectoryName(GameProcess.ExecutablePath)!, "update");
        foreach (var file in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(updateDir, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        var pack = Path.Combine(updateDir, "android2001", "data_1.zip");
        long size = new FileInfo(pack).Length;
        int port = FreePort();

        // A third of the pack leaves a true remainder: for a pack of 3,000,000 bytes the argument
        // is 1,000,000.
        var (cutting, cutLines) = Serve(updateDir, port, "--cut-after", (size / 3).ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The frame count is high so that the game is still running when it is killed.
        var first = StartGame(port, 100_000);
        try
        {
            // Both texts must be in one line, so a cut of some other file does not count.
            Assert.True(WaitFor(cutLines, l => l.Contains("GET /android2001/data_1.zip", StringComparison.Ordinal) && l.Contains("(cut)", StringComparison.Ordinal), 60), string.Join("\n", cutLines));
        }
        finally
        {
            Stop(first);
            Stop(cutting);
        }
        long onDisk = new FileInfo(Path.Combine(dataDir, "data.zip")).Length;
        // The bounds are inclusive: 0 bytes would leave nothing to resume and the full size
        // nothing to fetch.
        Assert.InRange(onDisk, 1, size - 1);

        var (server, lines) = Serve(updateDir, port);
        try
        {
            var (code, _, err) = GameProcess.Run(["--headless", "--frames", "300", "--data", dataDir, "--update-server", $"http://127.0.0.1:{port}", "--report-port", "0", "--game-port", "0", "--account-port", "0"]);
            Assert.True(code == 0, err);
            Assert.Contains("scripts: data pack 1", err, StringComparison.Ordinal);
            // The server's output arrives asynchronously, so its line may come after the game has
            // exited; this waits for it before the exact check.
            Assert.True(WaitFor(lines, l => l.Contains("GET /android2001/data_1.zip", StringComparison.Ordinal) && l.Contains("range=bytes=", StringComparison.Ordinal), 5), string.Join("\n", lines));
            // With 1000 bytes on disk the line must hold "range=bytes=1000-" and status 206,
            // partial content; a download from the start would not match.
            lock (lines)
                Assert.Contains(lines, l => l.Contains("GET /android2001/data_1.zip", StringComparison.Ordinal) && l.Contains($"range=bytes={onDisk}-", StringComparison.Ordinal) && l.Contains("-> 206", StringComparison.Ordinal));
        }
        finally
        {
            Stop(server);
        }

        // Comparing the installed file with the entry unpacked from the server's own pack shows
        // that the two downloaded pieces were joined without a gap or overlap.
        using var zip = ZipFile.OpenRead(pack);
        using var packed = zip.GetEntry("lua.u3d")!.Open();
        var expected = SHA256.HashData(packed);
        Assert.Equal(expected, SHA256.HashData(File.ReadAllBytes(Path.Combine(dataDir, "2001", "android", "lua.u3d"))));
    }
}
