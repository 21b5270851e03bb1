/*
 * Drives WebRequest against the loopback server and file URLs, with frames run by a HeadlessHost.
 * A test sets range, headers, time-out or limit first and then passes the request to Run, which
 * sends it and runs frames until it is done. Transfers work off the main thread, while their
 * results show from a later frame on. WebRequestPolicy is static, so the test that sets its
 * folders must clear them again.
 */
using System.Collections;

namespace Kesh.Engine.Tests.Platform.Web;

public sealed class WebRequestTests : IDisposable
{
    /// <summary>
    /// An upper bound for waiting, not an expected duration: it turns a hang into a failure and is
    /// well above the server's two-second delay.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);
    private readonly HeadlessHost host = new();
    private readonly LoopbackHttpServer server = new();
    private readonly TempFolder temp = new();

    public void Dispose()
    {
        server.Dispose();
        temp.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// Completion is published by the frame loop, so waiting without running frames would never
    /// end. The same request is returned, which lets callers send and keep it in a single using
    /// line.
    /// </summary>
    private WebRequest Run(WebRequest request)
    {
        request.Send();
        Assert.True(host.RunRealtimeUntil(() => request.isDone, Limit), $"{request.method} {request.url} did not finish");
        return request;
    }

    [Fact]
    public void Head_reports_the_content_length_without_a_body()
    {
        using var r = Run(WebRequest.Head(server.Url("/data")));
        Assert.Null(r.error);
        Assert.Equal(200, r.responseCode);
        // Asked for in lower case on purpose: header names must be found whatever their case.
        Assert.Equal(LoopbackHttpServer.Data.Length.ToString(), r.GetResponseHeader("content-length"));
        Assert.Empty(r.downloadedBytes);
    }

    [Theory]
    [InlineData(90_000L, null)]
    [InlineData(10L, 19L)]
    public void A_ranged_get_returns_the_bytes_from_the_offset(long from, long? to)
    {
        using var r = WebRequest.Get(server.Url("/data"));
        r.SetRange(from, to);
        Run(r);
        Assert.Equal(206, r.responseCode);
        // Without an end the range runs to the last byte. The end is inclusive, so 10 to 19 is ten
        // bytes, and the slice below needs end + 1.
        long end = to ?? LoopbackHttpServer.Data.Length - 1;
        Assert.Equal(LoopbackHttpServer.Data[(int)from..(int)(end + 1)], r.downloadedBytes);
        Assert.Equal(1f, r.progress);
        Assert.Equal((ulong)(end - from + 1), r.downloadedByteCount);
    }

    [Fact]
    public void An_error_status_is_an_http_error_with_its_body()
    {
        using var r = Run(WebRequest.Get(server.Url("/missing")));
        Assert.Equal(404, r.responseCode);
        // The server did answer, so this counts as an HTTP error and not as a network error, and
        // the body stays readable.
        Assert.True(r.isHttpError);
        Assert.False(r.isNetworkError);
        Assert.Contains("404", r.error);
        Assert.Equal("no such thing", r.text);
    }

    [Fact]
    public void A_refused_connection_and_an_unknown_host_are_network_errors()
    {
        // Nothing listens on a port that was just probed and released, so the connection is
        // refused. No answer means response code 0.
        using var refused = Run(WebRequest.Get($"http://127.0.0.1:{LoopbackHttpServer.FreePort()}/"));
        Assert.True(refused.isNetworkError);
        Assert.Equal(0, refused.responseCode);
        Assert.Equal("Connection refused", refused.error);

        // The ending .invalid is reserved and does not resolve, so this needs no outside server.
        using var unknown = Run(WebRequest.Get("http://no-such-host.invalid/"));
        Assert.True(unknown.isNetworkError);
        Assert.StartsWith("Cannot resolve host name", unknown.error);
    }

    [Fact]
    public void A_time_out_ends_the_request()
    {
        using var r = WebRequest.Get(server.Url("/slow"));
        // One second is shorter than the two that the server waits before it answers.
        r.timeout = 1;
        Run(r);
        Assert.True(r.isNetworkError);
        Assert.Equal("Request timed out", r.error);
    }

    [Fact]
    public void Abort_finishes_at_once_and_the_late_answer_changes_nothing()
    {
        using var r = WebRequest.Get(server.Url("/slow")).Send();
        // Aborting before the request has arrived would not test a late answer, so the server's
        // counter is awaited first.
        Assert.True(host.RunRealtimeUntil(() => server.SlowRequests > 0, Limit), "the request never reached the server");
        Assert.False(r.isDone);
        r.Abort();
        // Checked without running a frame in between, because an abort has to take effect
        // immediately and not wait for the loop as a finished transfer does.
        Assert.True(r.isDone);
        Assert.Equal("Request aborted", r.error);
        // Wait until the server is past the point where it answers, then look again a frame later.
        Assert.True(host.RunRealtimeUntil(() => server.SlowAnswers > 0, Limit), "the server never got to its late answer");
        host.RunFrame();
        Assert.Equal("Request aborted", r.error);
        Assert.Empty(r.downloadedBytes);
    }

    [Fact]
    public void File_urls_read_whole_files_ranges_and_report_missing_ones()
    {
        var path = temp.File("pack.bin");
        File.WriteAllBytes(path, LoopbackHttpServer.Data);
        var url = new Uri(path).AbsoluteUri;

        using var whole = Run(WebRequest.Get(url));
        Assert.Null(whole.error);
        Assert.Equal(LoopbackHttpServer.Data, whole.downloadedBytes);

        using var part = WebRequest.Get(url);
        // Without an end the range reaches to the end of the file, here its last ten bytes.
        part.SetRange(99_990);
        Run(part);
        Assert.Equal(LoopbackHttpServer.Data[99_990..], part.downloadedBytes);

        using var head = Run(WebRequest.Head(url));
        // No server is involved, so the length has to be supplied from the file itself.
        Assert.Equal("100000", head.GetResponseHeader("Content-Length"));

        using var missing = Run(WebRequest.Get(new Uri(temp.File("nope.bin")).AbsoluteUri));
        // A file that is missing is reported as a network error, since there is no HTTP status to
        // give.
        Assert.True(missing.isNetworkError);
        Assert.Contains("nope.bin", missing.error);
    }

    [Fact]
    public void Posts_carry_their_body_form_and_headers()
    {
        using var bytes = WebRequest.Post(server.Url("/echo"), "raw"u8.ToArray());
        bytes.SetRequestHeader("X-Token", "t1");
        Run(bytes);
        Assert.Equal("POST|application/octet-stream|t1|raw", bytes.text);
        Assert.Equal("yes", bytes.GetResponseHeader("X-Reply"));

        // Values are escaped before they are joined: the space becomes %20 and the "&" inside a
        // value %26, so that only the "&" between fields separates. No token is sent, which leaves
        // the empty third field.
        using var form = Run(WebRequest.PostForm(server.Url("/echo"), new Dictionary<string, string> { ["name"] = "a b", ["x"] = "1&2" }));
        Assert.Equal("POST|application/x-www-form-urlencoded||name=a%20b&x=1%262", form.text);
    }

    [Fact]
    public void A_finished_transfer_shows_only_from_the_next_frame_and_a_routine_resumes_on_it()
    {
        var path = temp.File("small.bin");
        File.WriteAllBytes(path, [1, 2, 3]);
        var obj = new SceneObject("waiter");
        var waiter = obj.AddComponent<Waiter>();
        waiter.request = WebRequest.Get(new Uri(path).AbsoluteUri);
        host.RunFrame(); // Start runs the routine's first step: send, then wait inside the frame
        Assert.False(waiter.doneInSendingFrame);
        // The routine fills bytes only after it has resumed, so this waits for the resumption and
        // not just for the transfer.
        Assert.True(host.RunRealtimeUntil(() => waiter.bytes is not null, Limit));
        Assert.Equal(new byte[] { 1, 2, 3 }, waiter.bytes);
        waiter.request.Dispose();
    }

    /// <summary>
    /// Sends from inside a frame and holds that frame until the transfer is over, which makes the
    /// boundary between transfer and visible result testable without relying on timing.
    /// </summary>
    private sealed class Waiter : Component
    {
        public WebRequest request = null!;
        public byte[]? bytes;
        /// <summary>
        /// Starts as true, so the test also fails if the routine never got as far as storing the
        /// real answer.
        /// </summary>
        public bool doneInSendingFrame = true;

        protected internal override void Start() => StartRoutine(Fetch());

        private IEnumerator Fetch()
        {
            request.Send();
            // Once the read has finished off the main thread, this frame still must not see it.
            if (!SpinWait.SpinUntil(() => request.TransferOver, Limit)) throw new TimeoutException("the file read never finished");
            doneInSendingFrame = request.isDone;
            // Yielding the request suspends the routine until the request is done, so the bytes
            // are complete on the next line.
            yield return request;
            bytes = request.downloadedBytes;
        }
    }

    /// <summary>
    /// The limit is met in three ways. 100,000 announced bytes exceed 1,000 before the body is
    /// read, the chunked answer has no length and is stopped while reading, and the last case keeps
    /// the default limit, which 2,147,483,648 announced bytes exceed.
    /// </summary>
    [Theory]
    [InlineData("/data", 1_000L, "announces 100000 bytes")]
    [InlineData("/chunked", 50_000L, "goes on past it")]
    [InlineData("/lying", null, "announces 2147483648 bytes")]
    public void A_body_over_the_limit_ends_the_request_without_taking_the_memory(string path, long? limit, string why)
    {
        using var r = WebRequest.Get(server.Url(path));
        if (limit is long l) r.maxResponseBytes = l;
        // This counter grows with each allocation and never falls on collection, so a large buffer
        // would show even if it had been freed again.
        long before = GC.GetTotalAllocatedBytes();
        Run(r);
        Assert.True(r.isNetworkError);
        // The status had already arrived when the limit ended the transfer, so 200 stands next to
        // a network error.
        Assert.Equal(200, r.responseCode);
        Assert.Contains(why, r.error);
        Assert.Contains($"limit is {r.maxResponseBytes} bytes", r.error);
        Assert.Empty(r.downloadedBytes);
        // 64 MB leaves room for what the test and server allocate themselves, yet lies far below
        // the two gigabytes announced in the last case.
        Assert.True(GC.GetTotalAllocatedBytes() - before < 64L << 20, "the announced length was allocated");
    }

    [Fact]
    public void A_lying_length_under_the_limit_is_not_allocated_either()
    {
        // 200,000,000 bytes are under the default limit of 268,435,456, so the length is accepted.
        // The transfer then fails because the server hangs up after ten bytes, and memory must
        // have followed the bytes received, not those announced.
        using var r = WebRequest.Get(server.Url("/lying?length=200000000"));
        long before = GC.GetTotalAllocatedBytes();
        Run(r);
        Assert.True(r.isNetworkError);
        Assert.StartsWith("Connection lost", r.error);
        Assert.True(GC.GetTotalAllocatedBytes() - before < 64L << 20, "the announced length was allocated");

        // The counterpart: a body of unknown length that stays under the limit must still arrive
        // whole and in order.
        using var chunked = Run(WebRequest.Get(server.Url("/chunked")));
        Assert.Null(chunked.error);
        Assert.Equal(LoopbackHttpServer.Data, chunked.downloadedBytes);
    }

    /// <summary>
    /// The last value is one byte above the 256 MB default. Zero and negative limits are refused as
    /// well, and a refused value leaves the old one in place.
    /// </summary>
    [Theory]
    [InlineData(0L)]
    [InlineData(-5L)]
    [InlineData((256L << 20) + 1)]
    public void A_request_can_lower_its_limit_but_not_lift_it(long limit)
    {
        using var r = WebRequest.Get(server.Url("/data"));
        Assert.Throws<ArgumentOutOfRangeException>(() => r.maxResponseBytes = limit);
        Assert.Equal(256L << 20, r.maxResponseBytes);
        r.maxResponseBytes = 10;
        Assert.Equal(10, r.maxResponseBytes);
    }

    /// <summary>
    /// 3L &lt;&lt; 30 is 3,221,225,472, more elements than a .NET byte array can have. The property
    /// is static, but as both values are refused there is nothing to restore.
    /// </summary>
    [Theory]
    [InlineData(0L)]
    [InlineData(3L << 30)]
    public void The_policy_refuses_a_limit_outside_what_an_array_holds(long limit)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => WebRequestPolicy.MaxResponseBytes = limit);
        Assert.Equal(256L << 20, WebRequestPolicy.MaxResponseBytes);
    }

    [Fact]
    public void A_failure_inside_the_transfer_still_finishes_the_request()
    {
        // The content type is parsed on the transfer's thread, where nobody else would see it fail.
        using var r = Run(WebRequest.Post(server.Url("/echo"), [1, 2, 3], "not a media type;;;"));
        // Reaching this line already shows that the failure was carried over to the request, as
        // Run would otherwise wait until its limit.
        Assert.True(r.isNetworkError);
        Assert.StartsWith("Request failed: FormatException", r.error);
    }

    [Fact]
    public void A_file_over_the_limit_is_not_read()
    {
        var path = temp.File("big.bin");
        File.WriteAllBytes(path, LoopbackHttpServer.Data);
        using var r = WebRequest.Get(new Uri(path).AbsoluteUri);
        // One byte less than the file's 100,000, so the smallest possible excess is refused.
        r.maxResponseBytes = 99_999;
        Run(r);
        Assert.True(r.isNetworkError);
        Assert.Contains("would be 100000 bytes", r.error);
        using var part = WebRequest.Get(new Uri(path).AbsoluteUri);
        part.maxResponseBytes = 99_999;
        // Leaving out the first byte makes the range 99,999 bytes, exactly the limit. The limit
        // applies to the bytes asked for, not to the file's size, and a body equal to it is
        // allowed.
        part.SetRange(1);
        Run(part);
        Assert.Equal(LoopbackHttpServer.Data[1..], part.downloadedBytes);
    }

    [Fact]
    public void File_urls_can_be_confined_to_folders_and_links_do_not_lead_out()
    {
        var allowed = Directory.CreateDirectory(temp.File("allowed")).FullName;
        var outside = Directory.CreateDirectory(temp.File("outside")).FullName;
        File.WriteAllBytes(Path.Combine(allowed, "in.bin"), [1]);
        File.WriteAllBytes(Path.Combine(outside, "secret.bin"), [2]);
        // One link to a file and one to a folder: the first is itself the file asked for, the
        // second only a step on the way to it.
        File.CreateSymbolicLink(Path.Combine(allowed, "link.bin"), Path.Combine(outside, "secret.bin"));
        Directory.CreateSymbolicLink(Path.Combine(allowed, "sub"), outside);
        string Url(params string[] parts) => new Uri(Path.Combine([allowed, .. parts])).AbsoluteUri;

        const string refused = "File URL refused";
        // The two addresses with ".." are joined as text, because building them through Uri would
        // resolve the dots beforehand. One of them hides its separators as %2F, so the check has
        // to work on the decoded path. The "-twin" name shares the allowed folder's beginning
        // without lying inside it.
        var cases = new (string Url, string? Error)[]
        {
            (Url("in.bin"), null),
            (new Uri(Path.Combine(outside, "secret.bin")).AbsoluteUri, refused),
            (Url("link.bin"), refused),
            (Url("sub", "secret.bin"), refused),
            ("file://" + allowed + "/../outside/secret.bin", refused),
            ("file://" + allowed + "%2F..%2Foutside%2Fsecret.bin", refused),
            (new Uri(allowed + "-twin").AbsoluteUri, refused),
            // The folder itself is inside, but it is no file to read.
            (new Uri(allowed).AbsoluteUri, "File cannot be read"),
        };
        var roots = new List<string> { allowed };
        WebRequestPolicy.FileRoots = roots;
        try
        {
            // The policy keeps its own copy: the caller's list changing later changes nothing.
            roots[0] = outside;
            foreach (var (url, error) in cases)
            {
                // A refusal shows up as an error on a finished request and not as an exception
                // from Get or Send, so all cases take the same path.
                using var r = Run(WebRequest.Get(url));
                if (error is null) Assert.True(r.error is null, $"{url}: {r.error}");
                else Assert.True(r.error is not null && r.error.StartsWith(error, StringComparison.Ordinal), $"{url}: {r.error}");
            }
        }
        finally
        {
            // Null lifts the restriction. The policy is static, so leaving it set would refuse the
            // file URLs of other tests.
            WebRequestPolicy.FileRoots = null;
        }
        // Without a policy every file may be read.
        using var open = Run(WebRequest.Get(new Uri(Path.Combine(outside, "secret.bin")).AbsoluteUri));
        Assert.Equal([2], open.downloadedBytes);
    }
}
