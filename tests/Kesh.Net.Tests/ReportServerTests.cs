/*
 * Runs a real ReportServer on a temporary folder and sends it report URLs produced by GameUtil.
 * InitializeAsync starts the server, then ReportShellEnv points the shell's static configuration
 * at its address with the same salt, so signatures match unless a test changes something. Tests
 * fetch the URLs through HttpClient, or through the script manager in the last one, and then
 * compare the answer, the stored records and the log entries. Because the shell's configuration is
 * static, a test that switches the salt affects each URL built after it.
 */
using System.Net;
using System.Text.Json;
using Kesh.DevServer.Report;
using Kesh.Engine;
using Kesh.Shell.Boot;
using Kesh.Shell.Core;
using Kesh.Shell.Script;
using Microsoft.Extensions.Logging;

namespace Kesh.Net.Tests;

/// <summary>The local report server, fed over real HTTP with the URLs the shell itself builds.</summary>
public sealed class ReportServerTests : IAsyncLifetime
{
    private const string Salt = "59930e0bd36a84672c5e039c938edf22";
    private const string Route = "URL: http://update.test \nTracing route to 10.0.0.1 : \n";
    private const string PackUrl = "http://127.0.0.1:18080/android2001/res_1_98.zip";

    private readonly string dataFolder = Directory.CreateTempSubdirectory("kesh-report-").FullName;
    private readonly HttpClient http = new();
    /// <summary>
    /// Accepted reports show up here as Information entries and refused ones as Warning entries;
    /// the tests count both.
    /// </summary>
    private readonly RecordingLogger logger = new();
    private ReportServer server = null!;
    private ReportShellEnv env = null!;

    public async Task InitializeAsync()
    {
        // The server has to come first, because the environment needs its BaseUrl.
        server = await ReportServer.StartAsync(dataFolder, Salt, logger: logger);
        env = new ReportShellEnv(server.BaseUrl, Salt);
    }

    public async Task DisposeAsync()
    {
        // The environment goes first to put the static shell settings back. The data folder goes
        // last, after the server that keeps its store file there has been disposed.
        env.Dispose();
        http.Dispose();
        await server.DisposeAsync();
        Directory.Delete(dataFolder, true);
    }

    private async Task<(HttpStatusCode Status, string Body)> Get(string url)
    {
        using var response = await http.GetAsync(url);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Acceptance means status 200 and the body "0" together; on failure the message shows the URL
    /// and the actual answer.
    /// </summary>
    private async Task Accepted(string url)
    {
        var (status, body) = await Get(url);
        Assert.True(status == HttpStatusCode.OK && body == "0", $"{url}\n-> {(int)status} {body}");
    }

    [Fact]
    public async Task Every_kind_of_report_the_shell_builds_is_accepted_and_kept_in_arrival_order()
    {
        // The points are sent as 100, 130, 110 on purpose: the expected list keeps that order, so
        // a store sorted by point number would fail.
        await Accepted(GameUtil.getSavePointKey(100, true));
        await Accepted(GameUtil.getSavePointKey(130, true));
        await Accepted(GameUtil.getSavePointKey(110, true));
        await Accepted(GameUtil.getUpadatePointUrl(PackUrl, 1_048_576, 262_144));
        await Accepted(GameUtil.getTracertInfoUrl(Route));
        await Accepted(GameUtil.getSavePointKey(-7, true));

        string version = GameUtil.getGameVersion();
        // Holds the values the six records share. Each entry below replaces the 0 with its own
        // sequence number, and the update and route reports replace format 2 with 3 and 4.
        var common = new ReportRecord(0, 2, ReportShellEnv.DeviceId, "taptap", "wifi", version, ReportShellEnv.NowSeconds);
        // The extra members depend on the report: point 100 brings the device model and system,
        // 130 the version, 110 nothing more. The route must come back as plain text although it
        // travels as Base64, and a negative point is valid.
        ReportRecord[] expected =
        [
            common with { Seq = 1, Point = 100, Device = ReportShellEnv.DeviceModel, OsVer = ReportShellEnv.OperatingSystem },
            common with { Seq = 2, Point = 130, UpdateVer = version },
            common with { Seq = 3, Point = 110 },
            common with { Seq = 4, V = 3, File = PackUrl, UpdateVer = version, FileSize = 1_048_576, DownloadSize = 262_144 },
            common with { Seq = 5, V = 4, Device = ReportShellEnv.DeviceModel, Tracert = Route },
            common with { Seq = 6, Point = -7 },
        ];
        Assert.Equal(expected, server.Records());

        var (status, json) = await Get(server.BaseUrl + ReportServer.RecordsPath);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(expected, JsonSerializer.Deserialize<List<ReportRecord>>(json, JsonSerializerOptions.Web));
        // The text before the first closing brace is the first record, a point without a route, so
        // its unset member must be left out of the JSON and not written as null.
        Assert.DoesNotContain("\"tracert\"", json.Split('}')[0], StringComparison.Ordinal);
        // Six reports give six entries, so reading the records back adds no Information entry.
        Assert.Equal(6, logger.Entries.Count(e => e.Level == LogLevel.Information));
    }

    /// <summary>
    /// The rows hold functions, not finished URLs, because xUnit collects theory data before
    /// InitializeAsync has set the server address and salt.
    /// </summary>
    public static TheoryData<string, Func<string>, string> Refusals()
    {
        static string Point() => GameUtil.getSavePointKey(110, true);
        // Cuts the URL just before its signature, so the result is the unsigned part.
        static string Signed(string url) => url[..url.IndexOf("&s=", StringComparison.Ordinal)];
        // Most edited URLs keep their old signature yet expect a more specific reason than "bad
        // signature", so the server must check the members' presence and form before the
        // signature. The negative byte count is signed properly and refused all the same. In the
        // route rows YQ== is "a" and Yg== is "b", while //8= decodes to two FF bytes, which UTF-8
        // never contains. 4294967296 is 2 to the power 32.
        return new()
        {
            { "a missing signature", () => Signed(Point()), "missing member 's'" },
            { "a tampered point", () => Point().Replace("point=110", "point=111", StringComparison.Ordinal), "bad signature" },
            { "a tampered byte count", () => GameUtil.getUpadatePointUrl(PackUrl, 100, 50).Replace("download_size=50", "download_size=100", StringComparison.Ordinal), "bad signature" },
            { "a tampered route", () => GameUtil.getTracertInfoUrl("a").Replace("tracert=YQ%3D%3D", "tracert=Yg%3D%3D", StringComparison.Ordinal), "bad signature" },
            { "a signature in capitals", () => Signed(Point()) + "&s=" + GameUtil.getSavePointKey(110, false).ToUpperInvariant(), "'s' is not 32 lower-case hexadecimal digits" },
            { "a missing member", () => Point().Replace("&network=wifi", "", StringComparison.Ordinal), "missing member 'network'" },
            { "point 130 without its version", () => GameUtil.getSavePointKey(130, true).Replace("&update_ver=", "&x=", StringComparison.Ordinal), "missing member 'update_ver'" },
            { "a member of another kind", () => Point() + "&device=x", "unexpected member 'device'" },
            { "a member given twice", () => Point() + "&point=110", "member 'point' given more than once" },
            { "a point that is no number", () => Point().Replace("point=110", "point=abc", StringComparison.Ordinal), "'point' is not a whole number" },
            { "a point beyond 32 bits", () => Point().Replace("point=110", "point=4294967296", StringComparison.Ordinal), "'point' is not a whole number" },
            { "an unknown format", () => Point().Replace("v=2", "v=5", StringComparison.Ordinal), "'v' must be 2, 3 or 4" },
            { "no format", () => Point().Replace("&v=2", "", StringComparison.Ordinal), "missing member 'v'" },
            { "a negative byte count", () => GameUtil.getUpadatePointUrl(PackUrl, -1, 0), "'file_size' is not a byte count" },
            { "a time that is no number", () => Point().Replace($"t={ReportShellEnv.NowSeconds}", "t=soon", StringComparison.Ordinal), "'t' is not a whole number of seconds" },
            { "a route that is no Base64", () => GameUtil.getTracertInfoUrl("a").Replace("tracert=YQ%3D%3D", "tracert=%21%21", StringComparison.Ordinal), "'tracert' is not Base64 of UTF-8 text" },
            { "a route that is no UTF-8", () => GameUtil.getTracertInfoUrl("a").Replace("tracert=YQ%3D%3D", "tracert=%2F%2F8%3D", StringComparison.Ordinal), "'tracert' is not Base64 of UTF-8 text" },
            { "an unknown network", () => Point().Replace("network=wifi", "network=cable", StringComparison.Ordinal), "'network' must be wifi or mobile_data" },
            { "a huge query", () => Point() + "&pad=" + new string('x', 5000), "query too long" },
        };
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_report_answers_400_with_its_reason_is_logged_and_is_not_kept(string what, Func<string> url, string reason)
    {
        // The URL is built here, once the environment is ready.
        var (status, body) = await Get(url());
        Assert.True(status == HttpStatusCode.BadRequest, $"{what}: {(int)status} {body}");
        Assert.StartsWith(reason, body, StringComparison.Ordinal);
        Assert.Empty(server.Records());
        var warning = Assert.Single(logger.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains(reason, warning.Message, StringComparison.Ordinal);
        // The log entry has to stay short even for the row that pads its query with 5000
        // characters.
        Assert.True(warning.Message.Length < 400, warning.Message);

        // One refusal must not stop the server from taking the next good report.
        await Accepted(GameUtil.getSavePointKey(110, true));
    }

    [Fact]
    public async Task A_report_signed_with_another_salt_is_refused()
    {
        // Changes the shell's side only; the running server keeps the salt it was started with.
        ReportShellEnv.UseSalt(server.BaseUrl, "0123456789abcdef0123456789abcdef");
        var (status, body) = await Get(GameUtil.getSavePointKey(100, true));
        Assert.Equal((HttpStatusCode.BadRequest, "bad signature"), (status, body));
        Assert.Empty(server.Records());
    }

    [Fact]
    public async Task Other_paths_methods_and_oversized_requests_are_refused_and_the_server_carries_on()
    {
        string report = GameUtil.getSavePointKey(110, true);
        Assert.Equal(HttpStatusCode.NotFound, (await Get(server.BaseUrl + "/info_collect/other?v=2")).Status);
        using (var post = await http.PostAsync(report, new StringContent("")))
            Assert.Equal(HttpStatusCode.MethodNotAllowed, post.StatusCode);
        // A request this large may be turned away before the report checks, so any 4xx status will
        // do and the reason isn't compared.
        var (status, body) = await Get(report + "&pad=" + new string('x', 100_000));
        Assert.NotEqual("0", body);
        Assert.True((int)status is >= 400 and < 500, $"{(int)status}");
        Assert.Empty(server.Records());

        // The same URL that was just refused with a wrong method and with padding is accepted as
        // it stands.
        await Accepted(report);
        Assert.Single(server.Records());
    }

    [Fact]
    public async Task The_store_survives_a_restart_on_the_same_data_folder()
    {
        await Accepted(GameUtil.getSavePointKey(100, true));
        await Accepted(GameUtil.getTracertInfoUrl(Route));
        var before = server.Records();
        // The first server must be shut down before a second one opens the same folder. Assigning
        // the new one to the field lets DisposeAsync clean it up.
        await server.DisposeAsync();

        server = await ReportServer.StartAsync(dataFolder, Salt, logger: logger);
        // The restarted server may listen on another address, so the shell is pointed at it before
        // more URLs are built.
        ReportShellEnv.UseSalt(server.BaseUrl, Salt);
        Assert.Equal(before, server.Records());
        await Accepted(GameUtil.getSavePointKey(110, true));
        // Numbering goes on from the stored records: two before the restart, then 3.
        Assert.Equal([1L, 2L, 3L], server.Records().Select(r => r.Seq));
        Assert.True(File.Exists(Path.Combine(dataFolder, ReportServer.StoreFileName)));
    }

    [Fact]
    public async Task Failures_set_on_the_running_server_answer_503_and_keep_nothing()
    {
        // The setting counts requests: the first two get 503 and the third is handled normally. A
        // failed report leaves nothing behind, so the same URL can be sent again.
        server.Faults.FailNext = 2;
        string report = GameUtil.getSavePointKey(110, true);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await Get(report)).Status);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await Get(report)).Status);
        Assert.Empty(server.Records());
        await Accepted(report);
        Assert.Single(server.Records());
    }

    [Fact]
    public void The_script_manager_records_a_point_only_once_the_server_kept_it()
    {
        KeshSingleton.IsDestroy = false;
        // With this salt the server refuses the signature, and its warning in the log shows that
        // the request has arrived.
        ReportShellEnv.UseSalt(server.BaseUrl, "ffffffffffffffffffffffffffffffff");
        KeshLuaManager.Instance!.getHttpRequest(110, "", 0, 0);
        Assert.True(env.Host.RunRealtimeUntil(() => logger.Entries.Any(e => e.Level == LogLevel.Warning), TimeSpan.FromSeconds(10), 1000));
        // The condition never holds, so this simply runs the host for another 200 ms. The shell
        // needs that time to handle the refusal; without it the empty setting below could just
        // mean the answer was still on its way.
        env.Host.RunRealtimeUntil(() => false, TimeSpan.FromMilliseconds(200), 1000);
        Assert.Equal("", SettingsStore.GetString(GameUtil.SavePointKey));

        ReportShellEnv.UseSalt(server.BaseUrl, Salt);
        // The same point is sent again, now signed correctly. The setting appears once the answer
        // has been handled, and its JSON lists point 110 alone.
        KeshLuaManager.Instance!.getHttpRequest(110, "", 0, 0);
        Assert.True(env.Host.RunRealtimeUntil(() => SettingsStore.GetString(GameUtil.SavePointKey).Length > 0, TimeSpan.FromSeconds(10), 1000));
        Assert.Equal($$"""{"uuid":"{{ReportShellEnv.DeviceId}}","110":1}""", SettingsStore.GetString(GameUtil.SavePointKey));
        Assert.Equal(110, Assert.Single(server.Records()).Point);
    }
}
