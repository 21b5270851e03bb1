/*
 * Runs the game as a child process and judges its loopback servers from outside, by exit code,
 * error output and requests to their ports. Two tests first take ports with Hold and then start
 * the game against them, one expecting a refusal and one a normal run. Another talks to the
 * servers while the game runs and checks that the ports are free after it. xunit builds a new
 * instance for each test case and disposes it afterwards, so the data directory and the held
 * sockets last for one case.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Kesh.Net.Tests;

namespace Kesh.Game.Tests;

/// <summary>The update, report and game servers the game starts for itself on loopback.</summary>
public sealed class LocalServersTests : IDisposable
{
    // The ports of the shipped configuration.
    private const int UpdatePort = 18080;
    private const int ReportPort = 18081;
    private const int GamePort = 11101;

    private readonly string dataDir = Directory.CreateTempSubdirectory("kesh-game-").FullName;
    /// <summary>
    /// A port is free again once its socket is closed, so the sockets stay open here until Dispose,
    /// past the game's run.
    /// </summary>
    private readonly List<Socket> held = [];

    public void Dispose()
    {
        foreach (var socket in held) socket.Dispose();
        Directory.Delete(dataDir, recursive: true);
    }

    private static string Text(int port) => port.ToString(CultureInfo.InvariantCulture);

    /// <summary>Takes a port the way another program would; one taken already stays taken.</summary>
    private int Hold(int port = 0)
    {
        // Listed before Bind, so Dispose closes the socket even when binding throws.
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        held.Add(socket);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, port));
            socket.Listen(1);
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            // Reached only for a port that something else holds, which blocks the game just as
            // well; the caller still gets the number it asked for.
            return port;
        }
        // For port 0 the system picks a free port at Bind, and only the bound end point tells
        // which.
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    [Theory]
    [InlineData("update", "--update-port N or --update-server URL")]
    [InlineData("report", "--report-port N or --no-local-servers")]
    [InlineData("game", "--game-port N or --no-local-servers")]
    [InlineData("account", "--account-port N or --no-local-servers")]
    public void A_taken_port_is_one_line_naming_the_option_and_exit_code_2(string server, string hint)
    {
        int port;
        string[] args;
        if (server == "update")
        {
            // The configured port itself, with no option given.
            port = Hold(UpdatePort);
            args = [];
        }
        else
        {
            port = Hold();
            // Every server but the one under test gets port 0, so the held port is the only one
            // that can clash. "game" takes the last arm.
            args = server switch
            {
                "report" => ["--update-port", "0", "--report-port", Text(port), "--game-port", "0", "--account-port", "0"],
                "account" => ["--update-port", "0", "--report-port", "0", "--game-port", "0", "--account-port", Text(port)],
                _ => ["--update-port", "0", "--report-port", "0", "--game-port", Text(port), "--account-port", "0"],
            };
        }

        var (code, output, err) = GameProcess.Run(["--headless", "--frames", "30", "--data", dataDir, .. args], shippedPorts: true);
        Assert.True(code == 2, $"exit {code}\n{err}");
        // Single fails on no line as well as on two, so a stack trace or a second server's
        // complaint breaks the test. The update case expects "Kesh.Game: port 18080 (update
        // server) is in use; start with --update-port N or --update-server URL".
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"Kesh.Game: port {port} ({server} server) is in use; start with {hint}", line);
        Assert.Empty(output);
    }

    [Fact]
    public async Task A_headless_run_serves_on_its_ports_while_it_runs_and_frees_them_when_it_quits()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])[GameProcess.ExecutablePath, "--headless", "--frames", "300", "--data", dataDir,
                     "--update-port", "0", "--report-port", "0", "--game-port", "0", "--account-port", "0"])
            start.ArgumentList.Add(a);
        using var game = Process.Start(start)!;
        // Read in the background, so that a full output pipe cannot stall the game while the test
        // follows its error output.
        var stdout = game.StandardOutput.ReadToEndAsync();
        var err = new StringWriter();
        int[] ports = [];
        try
        {
            // "local servers: update http://127.0.0.1:P, report http://127.0.0.1:Q, game 127.0.0.1:R, account http://127.0.0.1:S"
            while (await game.StandardError.ReadLineAsync() is { } line)
            {
                err.WriteLine(line);
                if (!line.StartsWith("local servers: ", StringComparison.Ordinal)) continue;
                // Matches come in the order of the line: index 0 is update, 1 report, 2 game and 3
                // account. If the game ends before printing the line, the loop stops at null, the
                // array stays empty and the count check below fails with the log.
                ports = [.. Regex.Matches(line, @"127\.0\.0\.1:(\d+)").Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture))];
                break;
            }
            Assert.True(ports.Length == 4, err.ToString());
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            // A 404 is enough here: it proves that an HTTP server answers on the port.
            using (var missing = await http.GetAsync($"http://127.0.0.1:{ports[0]}/no-such-file"))
                Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
            // The data directory is new for this case, so the list of records must be empty.
            Assert.Equal("[]", await http.GetStringAsync($"http://127.0.0.1:{ports[1]}/info_collect/records.json"));
            Assert.True(await LoopbackServers.Answers(ports[2]));
        }
        finally
        {
            // In the finally block, so a failed check still waits for the game or kills it. The
            // rest of the error output is added to err, which the checks below search from the
            // first line to the last.
            err.Write(await game.StandardError.ReadToEndAsync());
            if (!game.WaitForExit(60_000)) game.Kill(entireProcessTree: true);
        }
        Assert.True(game.ExitCode == 0, err.ToString());
        Assert.Empty(await stdout);
        Assert.DoesNotContain("[error]", err.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain("[warn]", err.ToString(), StringComparison.Ordinal);
        foreach (int port in ports) Assert.False(await LoopbackServers.Answers(port), $"port {port} still answers after the game quit");
        Assert.True(File.Exists(Path.Combine(dataDir, "local-servers", "report", "reports.db")));
    }

    [Theory]
    [InlineData("--no-local-servers")]
    [InlineData("--update-server", "http://127.0.0.1:9", "--report-port", "0", "--game-port", "0")]
    public void Servers_left_out_by_an_option_do_not_need_their_ports(params string[] args)
    {
        // All three ports are taken before the game starts. In the second case an outside update
        // address replaces the local server, and port 0 moves the report and game servers
        // elsewhere.
        Hold(UpdatePort);
        Hold(ReportPort);
        Hold(GamePort);
        var (code, _, err) = GameProcess.Run(["--headless", "--frames", "30", "--data", dataDir, .. args]);
        Assert.True(code == 0, err);
        Assert.DoesNotContain("in use", err, StringComparison.Ordinal);
    }

    /// <summary>
    /// In order: a missing value, a port above 65535, one below 0, a scheme other than http, an
    /// address without a scheme, an address and a port both given for the update server, and a port
    /// for a server that is turned off.
    /// </summary>
    [Theory]
    [InlineData("--update-port")]
    [InlineData("--report-port", "65536")]
    [InlineData("--game-port", "-1")]
    [InlineData("--update-server", "ftp://127.0.0.1/")]
    [InlineData("--update-server", "update.test")]
    [InlineData("--update-server", "http://update.test", "--update-port", "18090")]
    [InlineData("--no-local-servers", "--game-port", "11102")]
    public void Bad_server_options_print_the_usage_and_exit_with_2(params string[] args)
    {
        var (code, _, err) = GameProcess.Run(args, shippedPorts: true);
        Assert.Equal(2, code);
        // A taken port also exits with 2, so the usage text is what tells the two apart.
        Assert.Contains("usage: Kesh.Game", err, StringComparison.Ordinal);
    }
}
