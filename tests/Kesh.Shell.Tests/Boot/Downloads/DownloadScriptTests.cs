/*
 * Runs script chunks against the download queue to check that script functions work as its
 * callbacks and that constructor errors reach the caller. Each test gets a started script fixture
 * and a local pack site. The chunks note their callbacks in a script table, which the test polls
 * and reads back through further chunks while the fixture runs frames.
 */
using Kesh.Shell.Tests.Script;

namespace Kesh.Shell.Tests.Boot.Downloads;

/// <summary>The download queue as scripts drive it, through the real script manager.</summary>
public sealed class DownloadScriptTests : IAsyncLifetime
{
    private readonly ScriptFixture f = new();
    private PackSite site = null!;

    public async Task InitializeAsync()
    {
        site = await PackSite.StartAsync(5_000);
        // The main script is empty, so nothing but the tests' own chunks touches the queue.
        f.Start(ScriptFixture.Scripts(("main", "")));
    }

    public async Task DisposeAsync()
    {
        f.Dispose();
        await site.DisposeAsync();
    }

    [Fact]
    public void A_script_queues_two_requests_with_function_callbacks()
    {
        // The calls table is global so that later chunks can read it. In this raw string single
        // braces belong to the script and double braces insert C# values. The nil before headers
        // stands for the missing body.
        ScriptFixture.Run($$"""
            calls = {}
            local manager = DownloadManager.instance
            manager.OnError = function(e) calls[#calls + 1] = 'error ' .. e end
            manager.OnFinish = function() calls[#calls + 1] = 'finish' end
            local headers = Dictionary_String_String()
            headers:Add('X-Token', 't-7')
            manager:Push(DownloadManager.Request('{{site.Url}}', function(www)
              calls[#calls + 1] = 'pack ' .. www.responseCode .. ' ' .. #www.downloadedBytes
            end))
            manager:Push(DownloadManager.Request('{{site.Server.BaseUrl}}/missing.zip', function(www)
              calls[#calls + 1] = 'missing ' .. www.responseCode .. ' ' .. manager.CurrentProgress
            end, nil, headers))
            manager:Excute()
            manager:Excute()
            """);

        // Until the first callback the last entry is nil, so the cast gives null and the wait goes
        // on.
        Assert.True(f.RunUntil(() => ScriptFixture.Run("return calls[#calls]") as string == "finish"), ScriptFixture.Run("return table.concat(calls, ' | ')") as string);
        // The 404 reaches OnError before its own callback, and progress already reads 1.0 inside
        // that last callback.
        Assert.Equal("pack 200 5000 | error HTTP error 404 Not Found | missing 404 1.0 | finish", ScriptFixture.Run("return table.concat(calls, ' | ')"));
        Assert.Contains("aleady downloading...", f.Infos());
    }

    [Fact]
    public void A_request_without_a_callback_is_a_script_error_that_names_it()
    {
        var error = Assert.ThrowsAny<Exception>(() => ScriptFixture.Run($"DownloadManager.Request('{site.Url}', nil)"));
        // The message must give the script position, the constructor and, below, the parameter
        // that was nil.
        Assert.StartsWith("chunk:1: DownloadManager.Request.New: ", error.Message);
        Assert.Contains("'del'", error.Message, StringComparison.Ordinal);
    }
}
