/*
 * Checks how the development servers' command line is parsed and how the servers it names are
 * started and stopped. Parse answers options with a null error, or an error that tells what is
 * wrong, and the first two tests cover those outcomes. The others hand options straight to
 * DevServers.StartAsync and probe real loopback ports, once with a port already taken and once
 * with the three servers running. They work in temporary folders, deleted at the end.
 */
using System.Net;
using Kesh.DevServer;

namespace Kesh.Net.Tests;

/// <summary>The stand-alone server's command line, and starting the servers it names.</summary>
public sealed class DevServerOptionsTests
{
    /// <summary>
    /// Has the 32 lower-case hexadecimal digits the parser demands, and is a constant so that the
    /// InlineData attributes can use it.
    /// </summary>
    private const string Salt = "0123456789abcdef0123456789abcdef";

    [Fact]
    public void Each_server_is_asked_for_by_its_port_with_what_it_needs()
    {
        // Port 0 is a real choice that must survive parsing, distinct from a port not given. The
        // 250 of --delay-ms becomes a TimeSpan of 250 milliseconds.
        var all = DevServerOptions.Parse(
            ["--update-folder", "up", "--update-port", "18080", "--report-port", "0", "--report-data", "rep", "--report-salt", Salt,
             "--game-port", "11101", "--fail-next", "3", "--delay-ms", "250", "--cut-after", "4096"], out var error);
        Assert.Null(error);
        Assert.Equal(new DevServerOptions
        {
            UpdateFolder = "up", UpdatePort = 18080, ReportPort = 0, ReportData = "rep", ReportSalt = Salt, GamePort = 11101,
            FailNext = 3, Delay = TimeSpan.FromMilliseconds(250), CutAfterBytes = 4096,
        }, all);

        // The comparison covers the whole options value, so a server that was not asked for must
        // keep its defaults.
        var game = DevServerOptions.Parse(["--game-port", "0"], out error);
        Assert.Null(error);
        Assert.Equal(new DevServerOptions { GamePort = 0 }, game);

        // Help is accepted with no server named, although an empty command line is refused.
        Assert.True(DevServerOptions.Parse(["--help"], out error).Help);
        Assert.Null(error);
    }

    /// <summary>
    /// The cases sit at the edges: 65536 is one above the highest port, and an option followed by
    /// another option counts as having no value. The two bad salts are refused for their form, even
    /// though --report-port is missing too.
    /// </summary>
    [Theory]
    [InlineData("give at least one of", new string[0])]
    [InlineData("unknown option '--bogus'", new[] { "--game-port", "1", "--bogus" })]
    [InlineData("--game-port needs a port number", new[] { "--game-port" })]
    [InlineData("--game-port needs a port number", new[] { "--game-port", "65536" })]
    [InlineData("--game-port needs a port number", new[] { "--game-port", "-1" })]
    [InlineData("--update-port needs a port number", new[] { "--update-port", "http" })]
    [InlineData("--update-port and --update-folder go together", new[] { "--update-port", "0" })]
    [InlineData("--update-port and --update-folder go together", new[] { "--update-folder", "up", "--game-port", "0" })]
    [InlineData("--update-folder needs a folder", new[] { "--update-folder", "--update-port", "0" })]
    [InlineData("--report-port needs --report-data and --report-salt", new[] { "--report-port", "0", "--report-data", "rep" })]
    [InlineData("--report-data and --report-salt need --report-port", new[] { "--game-port", "0", "--report-salt", Salt })]
    [InlineData("--report-salt needs 32 lower-case hexadecimal digits", new[] { "--report-salt", "0123456789ABCDEF0123456789ABCDEF" })]
    [InlineData("--report-salt needs 32 lower-case hexadecimal digits", new[] { "--report-salt", "abc" })]
    [InlineData("--fail-next and --delay-ms need --update-port or --report-port", new[] { "--game-port", "0", "--fail-next", "2" })]
    [InlineData("--cut-after needs --update-port", new[] { "--report-port", "0", "--report-data", "r", "--report-salt", Salt, "--cut-after", "5" })]
    [InlineData("--delay-ms needs a whole number", new[] { "--game-port", "0", "--delay-ms", "1.5" })]
    public void A_bad_command_line_is_refused_with_a_reason(string reason, string[] args)
    {
        DevServerOptions.Parse(args, out var error);
        Assert.NotNull(error);
        // Only the beginning is compared, so the message may go on, for instance with the allowed
        // range of a port.
        Assert.StartsWith(reason, error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_taken_port_names_its_server_and_stops_the_ones_already_started()
    {
        using var holder = LoopbackServers.Listening();
        string folder = Directory.CreateTempSubdirectory("kesh-devservers-").FullName;
        // The update server gets a known port number because StartAsync throws here and returns
        // nothing to read a chosen port from. The number is needed to probe that server
        // afterwards.
        int updatePort = LoopbackServers.ClosedPort();
        try
        {
            // Only the report server's port is occupied, so the update server can start first and
            // must then be stopped again.
            var options = new DevServerOptions
            {
                UpdateFolder = folder, UpdatePort = updatePort,
                ReportPort = holder.Port(), ReportData = Path.Combine(folder, "report"), ReportSalt = Salt,
            };
            var error = await Assert.ThrowsAsync<PortInUseException>(() => DevServers.StartAsync(options));
            Assert.Equal((DevServerKind.Report, holder.Port()), (error.Server, error.Port));
            Assert.Equal($"port {holder.Port()} (report server) is in use", error.Message);

            // The update server that did start is gone again.
            Assert.False(await LoopbackServers.Answers(updatePort));

            // The game server is tried alone on the same occupied port, to show that the error
            // names it too.
            var game = await Assert.ThrowsAsync<PortInUseException>(() => DevServers.StartAsync(new DevServerOptions { GamePort = holder.Port() }));
            Assert.Equal(DevServerKind.Game, game.Server);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public async Task All_three_servers_start_on_loopback_and_stop_together()
    {
        string folder = Directory.CreateTempSubdirectory("kesh-devservers-").FullName;
        try
        {
            await File.WriteAllTextAsync(Path.Combine(folder, "config.json"), "{}");
            // Port 0 lets the system choose free ports, so the real numbers are read from the
            // started servers. FailNext = 1 makes the first HTTP request to a server fail.
            var servers = await DevServers.StartAsync(new DevServerOptions
            {
                UpdateFolder = folder, UpdatePort = 0, ReportPort = 0, ReportData = Path.Combine(folder, "report"), ReportSalt = Salt, GamePort = 0,
                FailNext = 1,
            });
            int[] ports = [servers.Update!.Port, servers.Report!.Port, servers.Game!.Port];
            using (var http = new HttpClient())
            {
                // The first request gets 503 and the same request repeated gets the file. The
                // report server then fails once as well, so the count is kept per server and not
                // shared. Its empty record list reads "[]".
                Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync(servers.Update.BaseUrl + "/config.json")).StatusCode);
                Assert.Equal("{}", await http.GetStringAsync(servers.Update.BaseUrl + "/config.json"));
                Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync(servers.Report.BaseUrl + "/info_collect/records.json")).StatusCode);
                Assert.Equal("[]", await http.GetStringAsync(servers.Report.BaseUrl + "/info_collect/records.json"));
            }
            Assert.True(await LoopbackServers.Answers(ports[2]));

            // The port numbers were copied before this, so they can still be probed once the
            // servers are gone.
            await servers.DisposeAsync();
            foreach (int port in ports) Assert.False(await LoopbackServers.Answers(port), $"port {port} still answers");
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
