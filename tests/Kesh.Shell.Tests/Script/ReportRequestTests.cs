/*
 * Sends progress reports from the script manager to a small HTTP server on the loopback address
 * and checks which of them are stored as done. The server runs in a background task that notes
 * each request's URL and answers with the status and body the test has set. Report() makes one
 * call and then runs frames, because the answer is handled only while the host is running. What
 * has been recorded is read back from SettingsStore.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Kesh.Engine;
using Kesh.Shell.Boot;
using Kesh.Shell.Core;
using Kesh.Shell.Script;
using Kesh.Shell.Tests.Boot;

namespace Kesh.Shell.Tests.Script;

public sealed class ReportRequestTests : IDisposable
{
    private readonly HttpListener server = new();
    /// <summary>
    /// Filled by the server task while the test thread counts it, so both lock the list to do so.
    /// </summary>
    private readonly List<string> requests = [];
    private readonly ShellTestEnv env;
    private readonly RecordingLogSink log = new();
    /// <summary>
    /// Set by the test thread and read by the server task for its next answer, hence volatile, like
    /// the body below.
    /// </summary>
    private volatile int status = 200;
    private volatile string body = "0";

    public ReportRequestTests()
    {
        int port = FreePort();
        server.Prefixes.Add($"http://127.0.0.1:{port}/");
        server.Start();
        _ = Task.Run(Serve);
        var config = ShellTestEnv.DefaultConfig();
        // The address must be in the configuration before the environment is built from it.
        config.m_reportServer = $"http://127.0.0.1:{port}";
        env = new ShellTestEnv(config);
        KeshSingleton.IsDestroy = false;
    }

    public void Dispose()
    {
        log.Dispose();
        env.Dispose();
        // Closing the server makes the pending GetContextAsync throw, which Serve catches to end
        // its loop.
        server.Close();
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port. The listener is closed on return, so the HTTP
        // server can then take that number.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    private async Task Serve()
    {
        while (server.IsListening)
        {
            HttpListenerContext context;
            try { context = await server.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { return; }
            // The request is counted before it is answered, so a higher count does not yet mean
            // that the client has seen the reply.
            lock (requests) requests.Add(context.Request.RawUrl ?? "");
            context.Response.StatusCode = status;
            var bytes = Encoding.UTF8.GetBytes(body);
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
    }

    private int Requests
    {
        get { lock (requests) return requests.Count; }
    }

    private void Report(int point, string url = "", long size = 0, long done = 0, bool sent = true)
    {
        // The count is taken before the call so that a quick request is not missed. The last 200
        // ms let the reply be handled, or let an unwanted request show up. With sent false the
        // first wait is skipped, as it would run its full ten seconds.
        int before = Requests;
        KeshLuaManager.Instance!.getHttpRequest(point, url, size, done);
        if (sent) env.Host.RunRealtimeUntil(() => Requests > before, TimeSpan.FromSeconds(10), 1000);
        env.Host.RunRealtimeUntil(() => false, TimeSpan.FromMilliseconds(200), 1000);
    }

    [Fact]
    public void A_point_is_recorded_when_the_server_answers_0_and_then_never_sent_again()
    {
        // An answer other than "0" leaves the point unrecorded, which is why the same point goes
        // out a second time below.
        body = "1";
        Report(110);
        Assert.Equal(1, Requests);
        Assert.Equal("", SettingsStore.GetString(GameUtil.SavePointKey));

        body = "0";
        Report(110);
        Assert.Equal(2, Requests);
        Assert.Contains("\"110\"", SettingsStore.GetString(GameUtil.SavePointKey));
        Assert.Contains("point=110", requests[1]);

        Report(110, sent: false);
        Assert.Equal(2, Requests);
    }

    [Fact]
    public void Failures_are_logged_and_download_reports_are_sent_without_a_record()
    {
        // The body is still "0" here, so this shows that a failing status alone is enough to
        // prevent a record.
        status = 500;
        Report(120);
        Assert.Contains(log.Messages(LogKind.Info), m => m.StartsWith(KeshLuaManager.HttpErrorPrefix));
        Assert.Equal("", SettingsStore.GetString(GameUtil.SavePointKey));

        status = 200;
        // The server now accepts the report with 200 and "0", yet a report that carries a download
        // URL leaves no record.
        Report(0, "http://update.test/pack.zip", 1000, 250);
        Assert.Equal(2, Requests);
        Assert.Equal("", SettingsStore.GetString(GameUtil.SavePointKey));
    }
}
