/*
 * Exercises UpdateServer over real HTTP against a temporary folder holding a random pack and a
 * small config file. The tests cover whole downloads and HEAD, resuming with ranges and
 * validators, and the faults that can be switched on while the server runs. Each test starts its
 * own server in InitializeAsync, so fault settings and the request log don't carry over. Responses
 * are checked against the pack bytes kept in memory, and some tests also read the server's request
 * log.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Kesh.DevServer.Update;

namespace Kesh.Net.Tests;

/// <summary>The local update server: plain files with HEAD, ranges and validators, and its fault settings.</summary>
public sealed class UpdateServerTests : IAsyncLifetime
{
    private readonly string folder = Directory.CreateTempSubdirectory("kesh-update-").FullName;
    /// <summary>
    /// Random content makes a slice taken from the wrong offset differ from the expected one, which
    /// repeated bytes would hide.
    /// </summary>
    private readonly byte[] pack = RandomNumberGenerator.GetBytes(100_000);
    private readonly HttpClient http = new();
    private UpdateServer server = null!;

    public async Task InitializeAsync()
    {
        // The files are written before the server starts, so the first request already finds them.
        Directory.CreateDirectory(Path.Combine(folder, "android2001"));
        await File.WriteAllBytesAsync(Path.Combine(folder, "android2001", "res_1_98.zip"), pack);
        await File.WriteAllTextAsync(Path.Combine(folder, "config.json"), """{ "android": { "resVersion": "1_98" } }""");
        server = await UpdateServer.StartAsync(folder);
    }

    public async Task DisposeAsync()
    {
        // The server is stopped before its folder is deleted.
        http.Dispose();
        await server.DisposeAsync();
        Directory.Delete(folder, true);
    }

    private string Url(string path) => server.BaseUrl + path;

    [Fact]
    public async Task Files_are_served_whole_with_their_length_on_HEAD_and_the_query_is_ignored()
    {
        // HEAD answers with headers and no body, so the pack's length must come from
        // Content-Length.
        using var head = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, Url("/android2001/res_1_98.zip")));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal(pack.Length, head.Content.Headers.ContentLength);
        Assert.NotNull(head.Headers.ETag);
        Assert.Equal("bytes", string.Join(",", head.Headers.AcceptRanges));

        Assert.Equal(pack, await http.GetByteArrayAsync(Url("/android2001/res_1_98.zip")));
        Assert.Contains("resVersion", await http.GetStringAsync(Url("/config.json?t=638712345678901234")), StringComparison.Ordinal);
        using var missing = await http.GetAsync(Url("/android2001/res_2_1.zip"));
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        // The slashes are escaped so that the client sends the dot segments as written instead of
        // resolving them itself. The answer must look the same as for a file that doesn't exist.
        using var outside = await http.GetAsync(Url("/..%2F..%2Fetc%2Fpasswd"));
        Assert.Equal(HttpStatusCode.NotFound, outside.StatusCode);
    }

    [Fact]
    public async Task A_range_with_a_matching_validator_gets_the_rest_and_a_stale_one_gets_the_whole_file()
    {
        using var head = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, Url("/android2001/res_1_98.zip")));
        var etag = head.Headers.ETag!;

        var ranged = new HttpRequestMessage(HttpMethod.Get, Url("/android2001/res_1_98.zip"));
        // An open-ended range from 40,000 asks for the remaining 60,000 bytes of the pack.
        ranged.Headers.Range = new RangeHeaderValue(40_000, null);
        ranged.Headers.IfRange = new RangeConditionHeaderValue(etag);
        using (var rest = await http.SendAsync(ranged))
        {
            Assert.Equal(HttpStatusCode.PartialContent, rest.StatusCode);
            Assert.Equal(40_000, rest.Content.Headers.ContentRange!.From);
            Assert.Equal(pack[40_000..], await rest.Content.ReadAsByteArrayAsync());
        }

        var stale = new HttpRequestMessage(HttpMethod.Get, Url("/android2001/res_1_98.zip"));
        stale.Headers.Range = new RangeHeaderValue(40_000, null);
        // If-Range makes the range conditional: when the tag no longer matches, the server must
        // ignore the range and send 200 with the whole file. A client that appended a later
        // version's tail to its old bytes would end up with a corrupt pack. The inner quotes are
        // part of an entity tag.
        stale.Headers.IfRange = new RangeConditionHeaderValue(new EntityTagHeaderValue("\"another-version\""));
        using (var whole = await http.SendAsync(stale))
        {
            Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
            Assert.Equal(pack, await whole.Content.ReadAsByteArrayAsync());
        }

        // The log keeps the range headers as sent, next to the status each request got.
        var log = server.Requests;
        Assert.Contains(log, r => r.Range == "bytes=40000-" && r.Status == 206);
        Assert.Contains(log, r => r.IfRange == "\"another-version\"" && r.Status == 200);
    }

    [Fact]
    public async Task Failures_delays_and_cuts_are_settings_of_the_running_server()
    {
        server.Faults.FailNext = 2;
        using (var first = await http.GetAsync(Url("/config.json"))) Assert.Equal(HttpStatusCode.ServiceUnavailable, first.StatusCode);
        using (var second = await http.GetAsync(Url("/config.json"))) Assert.Equal(HttpStatusCode.ServiceUnavailable, second.StatusCode);
        using (var third = await http.GetAsync(Url("/config.json"))) Assert.Equal(HttpStatusCode.OK, third.StatusCode);

        // Stops a response body after at most 50,000 of the pack's 100,000 bytes.
        server.Faults.CutAfterBytes = 50_000;
        var received = new MemoryStream();
        // A broken connection can surface as different exception types, so any exception is
        // accepted.
        await Assert.ThrowsAnyAsync<Exception>(async () =>
        {
            // With ResponseHeadersRead the body is streamed, and the bytes that came before the
            // cut end up in received. Buffering the whole response would throw before anything was
            // copied.
            using var response = await http.GetAsync(Url("/android2001/res_1_98.zip"), HttpCompletionOption.ResponseHeadersRead);
            await (await response.Content.ReadAsStreamAsync()).CopyToAsync(received);
        });
        // What arrived must be an exact start of the pack. Its length is only bounded, because
        // bytes in flight may be lost when the connection breaks.
        Assert.Equal(pack[..(int)received.Length], received.ToArray());
        Assert.InRange(received.Length, 1, 50_000);
        // The cut is still switched on here, yet HEAD must report the full length.
        using (var head = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, Url("/android2001/res_1_98.zip"))))
            Assert.Equal(pack.Length, head.Content.Headers.ContentLength);

        // -1 switches the cut off again, so the delayed download below arrives whole.
        server.Faults.CutAfterBytes = -1;
        server.Faults.Delay = TimeSpan.FromMilliseconds(300);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Assert.Equal(pack, await http.GetByteArrayAsync(Url("/android2001/res_1_98.zip")));
        // The limit is 50 ms below the configured delay, which leaves room for timer inaccuracy.
        Assert.True(watch.ElapsedMilliseconds >= 250, $"answered after {watch.ElapsedMilliseconds} ms");
        Assert.Contains(server.Requests, r => r.Fault == "cut");
        Assert.Equal(2, server.Requests.Count(r => r.Fault == "fail"));
    }

    [Fact]
    public async Task A_missing_folder_or_a_bad_port_is_refused_clearly()
    {
        var error = await Assert.ThrowsAsync<DirectoryNotFoundException>(() => UpdateServer.StartAsync(Path.Combine(folder, "nope")));
        Assert.Contains("nope", error.Message, StringComparison.Ordinal);
        // 70000 lies above 65535, the highest TCP port.
        await Assert.ThrowsAsync<ArgumentOutOfRangeException>(() => UpdateServer.StartAsync(folder, 70000));
        // The port already belongs to this test's running server, so a second one can't bind it.
        await Assert.ThrowsAnyAsync<IOException>(() => UpdateServer.StartAsync(folder, server.Port));
    }
}
