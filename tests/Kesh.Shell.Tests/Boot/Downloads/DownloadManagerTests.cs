/*
 * Drives the shared download queue through a headless host: Push and Excute start work, and the
 * host's frames carry it on. Request callbacks and the OnError and OnFinish handlers append to the
 * shared events list, so comparing that list checks both what was called and in what order.
 * RunSeconds moves only the simulated clock, which the timeout follows, while RunUntilFinished
 * lets real time pass so that the loopback servers can answer. A test has to call Manager before
 * starting the queue if it wants errors and the finish recorded.
 */
using System.Text;
using Kesh.Engine;
using Kesh.Shell.Boot;

namespace Kesh.Shell.Tests.Boot.Downloads;

/// <summary>The script download queue on the simulated clock against real servers on loopback.</summary>
public sealed class DownloadManagerTests : IAsyncLifetime
{
    private readonly ShellTestEnv env = new();
    private readonly RecordingLogSink log = new();
    /// <summary>
    /// Holds one entry per callback in call order, such as "del /android2001/missing.zip 404 0",
    /// "error timeout" or "finish".
    /// </summary>
    private readonly List<string> events = [];
    private PackSite site = null!;

    /// <summary>
    /// The 20,000 bytes are the size that the "del" entries must end with when the pack arrives
    /// whole.
    /// </summary>
    public async Task InitializeAsync() => site = await PackSite.StartAsync(20_000);

    public async Task DisposeAsync()
    {
        log.Dispose();
        env.Dispose();
        await site.DisposeAsync();
    }

    /// <summary>
    /// Sets both handlers again on each call, because a timeout or a Dispose leaves the manager
    /// without them.
    /// </summary>
    private DownloadManager Manager()
    {
        var manager = DownloadManager.instance;
        manager.OnError = e => events.Add("error " + e);
        manager.OnFinish = () => events.Add("finish");
        return manager;
    }

    /// <summary>
    /// Cuts the server's base address off the front, so entries do not depend on the port. The url
    /// must therefore start with that address.
    /// </summary>
    private DownloadManager.Request Noting(string url) =>
        new(url, www => events.Add($"del {www.url[site.Server.BaseUrl.Length..]} {www.responseCode} {www.downloadedBytes.Length}"));

    /// <summary>Two requests queued and started against a server that waits 5 s of real time before answering.</summary>
    private DownloadManager StartWithSlowServer()
    {
        // The delay is real time and the timeout is simulated, so a test can step past the limit
        // long before any answer arrives.
        site.Server.Faults.Delay = TimeSpan.FromSeconds(5);
        var manager = Manager();
        manager.Push(Noting(site.Url));
        manager.Push(Noting(site.Url));
        manager.Excute();
        return manager;
    }

    /// <summary>
    /// Only OnFinish writes "finish", so a queue that ends in a timeout or a Dispose makes this
    /// answer false after 20 s.
    /// </summary>
    private bool RunUntilFinished() => env.Host.RunRealtimeUntil(() => events.Contains("finish"), TimeSpan.FromSeconds(20), 1000);

    [Fact]
    public void The_manager_lives_on_its_own_persistent_object_and_is_disabled_while_idle()
    {
        var manager = DownloadManager.instance;
        Assert.Same(manager, DownloadManager.instance);
        Assert.Equal(DownloadManager.ObjectName, manager.gameObject.name);
        Assert.False(manager.enabled);
        // Loading another scene puts the persistence to the test: the same instance must still
        // come back afterwards.
        Scenes.Register("next", _ => { });
        Scenes.Load("next");
        env.Host.RunFrames(2);
        Assert.Same(manager, DownloadManager.instance);
        Assert.Equal(0f, manager.CurrentProgress);

        // With nothing queued, Excute only logs a warning and leaves the component disabled.
        manager.Excute();
        Assert.Equal(["no requests"], log.Messages(LogKind.Warning));
        Assert.False(manager.enabled);
    }

    [Fact]
    public void Three_requests_with_the_second_failing_reach_their_callbacks_in_order_then_the_finish()
    {
        var manager = Manager();
        manager.Push(Noting(site.Url));
        manager.Push(Noting(site.Server.BaseUrl + "/android2001/missing.zip"));
        manager.Push(Noting(site.Url));
        manager.Excute();
        Assert.True(manager.enabled);
        // A second Excute during a run only logs. The three GETs counted below show that it sent
        // nothing twice.
        manager.Excute();
        Assert.Single(log.Messages(LogKind.Info), "aleady downloading...");

        Assert.True(RunUntilFinished(), string.Join(" | ", events));
        // The failed request reports to OnError first and then still reaches its own callback,
        // with status 404 and no bytes. The queue goes on to the third request.
        Assert.Equal(
            [$"del {PackSite.PackPath} 200 20000", "error HTTP error 404 Not Found", "del /android2001/missing.zip 404 0", $"del {PackSite.PackPath} 200 20000", "finish"],
            events);
        Assert.Equal(3, site.Gets(3).Count);
        env.Host.RunFrames(2);
        Assert.False(manager.enabled);
        Assert.Equal(0f, manager.CurrentProgress);
    }

    [Fact]
    public void A_request_without_progress_for_30_seconds_ends_the_queue_with_a_timeout()
    {
        var manager = StartWithSlowServer();

        // 29 s pass without an event, and 2 s more make 31, past the limit. Two requests were
        // queued, yet one error is all that comes: no "del" entry and no "finish".
        env.Host.RunSeconds(DownloadManager.TIME_OUT - 1);
        Assert.Empty(events);
        env.Host.RunSeconds(2);
        Assert.Equal(["error timeout"], events);
        Assert.Null(manager.OnError);
        Assert.Null(manager.OnFinish);

        // The queue is empty and the next run starts afresh.
        manager.Excute();
        Assert.Equal(["no requests"], log.Messages(LogKind.Warning));
        env.Host.RunFrames(2);
        Assert.False(manager.enabled);
        Assert.Equal(["error timeout"], events);
    }

    [Fact]
    public void A_new_request_is_watched_from_its_own_start_not_from_the_last_progress_seen()
    {
        var manager = Manager();
        // The manager idles for 40 s, longer than the limit. If the watch counted from before the
        // push, the request would time out at once.
        env.Host.RunSeconds(DownloadManager.TIME_OUT + 10);
        manager.Push(Noting(site.Url));
        manager.Excute();
        Assert.True(RunUntilFinished(), string.Join(" | ", events));
        Assert.Equal([$"del {PackSite.PackPath} 200 20000", "finish"], events);
    }

    [Fact]
    public void Dispose_aborts_the_running_request_and_drops_the_queue_and_the_callbacks()
    {
        var manager = StartWithSlowServer();
        // A few frames let the first request get under way, so Dispose meets a running transfer
        // and a waiting one.
        env.Host.RunFrames(3);
        manager.Dispose();
        Assert.Null(manager.OnError);
        env.Host.RunSeconds(DownloadManager.TIME_OUT + 1);
        Assert.Empty(events);
        Assert.False(manager.enabled);
    }

    /// <summary>
    /// Each row gives the constructor's label, then the method, content type, body and token the
    /// server must see; null means the header is absent. The form row shows the space in "Ada L"
    /// sent as %20. The last row shows that a header without a body still makes a GET.
    /// </summary>
    public static TheoryData<string, string, string?, string, string?> Bodies => new()
    {
        { "url, del", "GET", null, "", null },
        { "url, del, form", "POST", "application/x-www-form-urlencoded", "name=Ada%20L&level=3", null },
        { "url, del, bytes", "POST", "application/octet-stream", "raw\u0001body", null },
        { "url, del, bytes, header", "POST", "application/octet-stream", "raw\u0001body", "t-42" },
        { "url, del, none, header", "GET", null, "", "t-42" },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Each_constructor_makes_its_own_kind_of_web_request(string constructor, string method, string? contentType, string body, string? token)
    {
        using var echo = new EchoServer();
        var bytes = Encoding.UTF8.GetBytes("raw\u0001body");
        var form = new Dictionary<string, string> { ["name"] = "Ada L", ["level"] = "3" };
        var header = new Dictionary<string, string> { ["X-Token"] = "t-42" };
        DownloadManager.DownloadDelegate del = www => events.Add(www.text);
        // The fallback arm serves the last row: null bytes are accepted together with a header,
        // whereas the constructor that takes bytes alone refuses them.
        var request = constructor switch
        {
            "url, del" => new DownloadManager.Request(echo.Url, del),
            "url, del, form" => new DownloadManager.Request(echo.Url, del, form),
            "url, del, bytes" => new DownloadManager.Request(echo.Url, del, bytes),
            "url, del, bytes, header" => new DownloadManager.Request(echo.Url, del, bytes, header),
            _ => new DownloadManager.Request(echo.Url, del, null, header),
        };
        var manager = Manager();
        manager.Push(request);
        manager.Excute();

        Assert.True(RunUntilFinished(), string.Join(" | ", events));
        Assert.Equal(["ok", "finish"], events);
        var received = Assert.Single(echo.Requests);
        Assert.Equal(method, received.Method);
        Assert.Equal(contentType, received.ContentType);
        Assert.Equal(body, Encoding.UTF8.GetString(received.Body));
        Assert.Equal(token, received.Token);
    }

    [Fact]
    public void Requests_without_an_address_or_a_callback_are_refused()
    {
        // Assert.Throws wants the exact type, so an empty address must give ArgumentException
        // itself and a null one ArgumentNullException.
        Assert.Throws<ArgumentException>(() => new DownloadManager.Request("", _ => { }));
        Assert.Throws<ArgumentNullException>(() => new DownloadManager.Request(null!, _ => { }));
        Assert.Throws<ArgumentNullException>(() => new DownloadManager.Request(site.Url, null!));
        // The cast selects the constructor that takes bytes; a bare null would fit the form one as
        // well.
        Assert.Throws<ArgumentNullException>(() => new DownloadManager.Request(site.Url, _ => { }, (byte[])null!));
        Assert.Throws<ArgumentNullException>(() => DownloadManager.instance.Push(null!));
    }
}
