/*
 * Runs a single web or file transfer on a worker and hands its outcome to the main thread in
 * steps. A factory method creates the request, headers and limits are set, and Send picks
 * TransferAsync or ReadFile, or fails at once. The worker writes the live fields under a lock and
 * ends through Finish; the public getters call Publish, which copies them to the shown fields when
 * a frame has been crossed. Abort skips that wait and shuts out whatever the worker reports later.
 * Settings should be complete before Send, since the worker reads them without the lock.
 */
using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace Kesh.Engine;

/// <summary>
/// One HTTP, HTTPS or file request. The transfer runs off the main thread; what it found becomes
/// visible on the main thread at most once per frame, so a value read twice in one frame is the
/// same. A stepped routine can wait on it (<c>yield return request.Send();</c>). Whatever goes wrong
/// in the transfer finishes the request with an error. Response bodies are capped and file URLs can
/// be confined to folders by the host's <see cref="WebRequestPolicy"/>.
/// </summary>
public sealed class WebRequest : IAsyncOperation, IDisposable
{
    /// <summary>
    /// Shared by the requests so that connections are reused; the limited lifetime lets later
    /// connections pick up changed DNS answers. Without automatic decompression, bodies, byte
    /// counts and the size limit refer to the bytes as sent.
    /// </summary>
    private static readonly HttpClient client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        // The client's default limit of 100 seconds would cut off long downloads; each request
        // sets its own limit through its token in Send.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private static readonly byte[] NoBytes = [];

    /// <summary>The most memory a body is given up front, whatever length the server announces.</summary>
    private const int PresizeLimit = 4 << 20;

    /// <summary>
    /// The policy's limit is read when the request is created.
    /// </summary>
    private long maxResponseBytesValue = WebRequestPolicy.MaxResponseBytes;

    private readonly List<KeyValuePair<string, string>> requestHeaders = [];
    private readonly byte[]? body;
    private readonly string contentType;
    /// <summary>
    /// Guards the live fields, which the worker writes and the main thread copies.
    /// </summary>
    private readonly object sync = new();
    private CancellationTokenSource? abort;
    private bool sent;
    /// <summary>
    /// Once set, Finish drops what the worker still reports, so the abort result stands.
    /// </summary>
    private bool aborted;
    /// <summary>
    /// The frame the shown values belong to; Publish passes it to FrameBoundary to tell whether a
    /// new one has begun.
    /// </summary>
    private int publishedFrame = -1;

    // Written by the transfer under `sync`.
    private long liveReceived;
    /// <summary>
    /// -1 stands for an unknown length, for which progress stays 0 until the end.
    /// </summary>
    private long liveTotal = -1;
    private bool liveDone;
    private long liveCode;
    private string? liveError;
    private WebRequestResult liveResult;
    private byte[] liveBytes = NoBytes;
    private Dictionary<string, string>? liveHeaders;

    // What the main thread sees.
    private bool shownDone;
    private float shownProgress;
    private long shownCode;
    private string? shownError;
    private WebRequestResult shownResult;
    private byte[] shownBytes = NoBytes;
    private ulong shownCount;
    private Dictionary<string, string>? shownHeaders;
    /// <summary>
    /// Filled at the first read of text, so that repeated reads do not decode the body again.
    /// </summary>
    private string? decodedText;

    private WebRequest(string url, string method, byte[]? body, string contentType)
    {
        this.url = url;
        this.method = method;
        this.body = body;
        this.contentType = contentType;
    }

    public static WebRequest Get(string url) => new(url, "GET", null, "");

    public static WebRequest Head(string url) => new(url, "HEAD", null, "");

    /// <summary>
    /// The array is kept, not copied, so it should stay unchanged until the transfer is over.
    /// </summary>
    public static WebRequest Post(string url, byte[] data, string contentType = "application/octet-stream") => new(url, "POST", data, contentType);

    /// <summary>A POST of the fields as application/x-www-form-urlencoded.</summary>
    public static WebRequest PostForm(string url, IDictionary<string, string> fields)
    {
        var sb = new StringBuilder();
        foreach (var (k, v) in fields)
        {
            if (sb.Length > 0) sb.Append('&');
            // Names and values are escaped so that their own separators cannot split a field: the
            // name "a b" with the value "c&d" becomes a%20b=c%26d. A null value is sent as empty.
            sb.Append(Uri.EscapeDataString(k)).Append('=').Append(Uri.EscapeDataString(v ?? ""));
        }
        return new(url, "POST", Encoding.UTF8.GetBytes(sb.ToString()), "application/x-www-form-urlencoded");
    }

    public string url { get; }

    public string method { get; }

    /// <summary>The largest body this request accepts; a longer one (announced or received) ends it with
    /// an error. It starts at the policy's limit and can only be lowered, so scripts cannot lift the cap.</summary>
    public long maxResponseBytes
    {
        get => maxResponseBytesValue;
        set
        {
            long cap = WebRequestPolicy.MaxResponseBytes;
            // Zero is refused too; it does not mean unlimited here, unlike in timeout.
            if (value <= 0 || value > cap) throw new ArgumentOutOfRangeException(nameof(value), value, $"A body limit is from 1 to {cap} bytes.");
            maxResponseBytesValue = value;
        }
    }

    /// <summary>Seconds the whole transfer may take; 0 means no limit.</summary>
    public int timeout { get; set; }

    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        // Adds without replacing, so the same name given twice stays in the list twice. SetRange,
        // in contrast, removes an earlier Range first.
        requestHeaders.Add(new(name, value ?? ""));
    }

    /// <summary>Asks for the bytes from <paramref name="from"/> to <paramref name="to"/> (both included), or to the end.</summary>
    public void SetRange(long from, long? to = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(from);
        if (to is long t && t < from) throw new ArgumentOutOfRangeException(nameof(to), to, "The range ends before it starts.");
        requestHeaders.RemoveAll(h => h.Key.Equals("Range", StringComparison.OrdinalIgnoreCase));
        // Both ends count: 0 to 99 gives "bytes=0-99", which is 100 bytes. Without an end the
        // range runs to the end of the resource.
        requestHeaders.Add(new("Range", to is null ? $"bytes={from}-" : $"bytes={from}-{to}"));
    }

    /// <summary>Starts the transfer and answers the request itself, so a routine can wait on it.</summary>
    public WebRequest Send()
    {
        // A request runs once; a second call only logs and leaves the running or finished transfer
        // as it is.
        if (sent)
        {
            EngineLog.Error($"Web request {method} {url} was already sent.");
            return this;
        }
        sent = true;
        // Marks this frame as already shown, so even a failure found right here becomes visible
        // only after a frame boundary, just like one from the worker.
        publishedFrame = FrameBoundary.Current;
        abort = new CancellationTokenSource();
        // The clock starts here and covers connecting, the headers and the whole body.
        if (timeout > 0) abort.CancelAfter(TimeSpan.FromSeconds(timeout));
        var token = abort.Token;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            Finish(0, $"Malformed URL: {url}", WebRequestResult.ConnectionError, NoBytes, null);
        }
        else if (uri.IsFile)
        {
            var roots = WebRequestPolicy.FileRoots;
            // The task itself gets no token: if it were cancelled before it started, its body
            // would never run, Finish would not be called and a waiting routine would hang. The
            // token passed inside ends the work instead.
            Task.Run(() => ReadFile(uri, roots, token), CancellationToken.None);
        }
        else if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        {
            Task.Run(() => TransferAsync(uri, token), CancellationToken.None);
        }
        else
        {
            Finish(0, $"Unsupported URL scheme: {uri.Scheme}", WebRequestResult.ConnectionError, NoBytes, null);
        }
        return this;
    }

    public bool isDone
    {
        get { Publish(); return shownDone; }
    }

    /// <summary>Download progress from 0 to 1; 0 while the length is unknown, 1 when done.</summary>
    public float progress
    {
        get { Publish(); return shownProgress; }
    }

    /// <summary>The HTTP status, or 0 while there is none (no answer yet, network errors); 200 for a file read.</summary>
    public long responseCode
    {
        get { Publish(); return shownCode; }
    }

    /// <summary>None while running and after success; else a text naming what went wrong.</summary>
    public string? error
    {
        get { Publish(); return shownError; }
    }

    public WebRequestResult result
    {
        get { Publish(); return shownResult; }
    }

    /// <summary>
    /// Covers more than the network: a malformed URL, a timeout, an abort, a body over the limit
    /// and an unreadable file are reported as ConnectionError too.
    /// </summary>
    public bool isNetworkError => result == WebRequestResult.ConnectionError;

    public bool isHttpError => result == WebRequestResult.ProtocolError;

    /// <summary>Bytes received so far.</summary>
    public ulong downloadedByteCount
    {
        get { Publish(); return shownCount; }
    }

    /// <summary>The response body once done (also for an error status); empty before.</summary>
    public byte[] downloadedBytes
    {
        get { Publish(); return shownBytes; }
    }

    /// <summary>The response body as UTF-8 text.</summary>
    public string text
    {
        // Before the request is done this decodes the empty array and gives an empty text.
        get { Publish(); return decodedText ??= Encoding.UTF8.GetString(shownBytes); }
    }

    /// <summary>
    /// Null until the request is done, and for a name the response lacks. Letter case does not
    /// matter, as the dictionaries are built with a comparer that ignores it.
    /// </summary>
    public string? GetResponseHeader(string name)
    {
        Publish();
        return shownHeaders is not null && shownHeaders.TryGetValue(name, out var v) ? v : null;
    }

    public IReadOnlyDictionary<string, string> GetResponseHeaders()
    {
        Publish();
        return shownHeaders ?? new Dictionary<string, string>();
    }

    /// <summary>Stops the transfer; the request is done at once with the error "Request aborted".</summary>
    public void Abort()
    {
        // Does nothing before Send or once the end has been shown. A transfer that has ended but
        // is not yet shown is still turned into an aborted one.
        if (!sent || shownDone) return;
        lock (sync)
        {
            // Set in the same lock as the result, so a Finish on the worker comes either wholly
            // before, and is overwritten, or after, and is ignored.
            aborted = true;
            liveDone = true;
            liveCode = 0;
            liveError = "Request aborted";
            liveResult = WebRequestResult.ConnectionError;
            liveBytes = NoBytes;
            liveHeaders = null;
        }
        abort?.Cancel();
        // Does not wait for the next frame, so isDone is true as soon as Abort returns.
        ForcePublish();
    }

    public void Dispose()
    {
        // A running transfer is stopped first, and its source is disposed only after the cancel. A
        // request already shown as done keeps its results readable.
        Abort();
        abort?.Dispose();
        abort = null;
    }

    /// <summary>Whether the transfer has ended off the main thread, whether or not a frame has shown it yet.</summary>
    internal bool TransferOver
    {
        // Reads the live field directly, so it can be true while isDone is still false.
        get { lock (sync) return liveDone; }
    }

    private void Publish()
    {
        // After the end has been shown nothing changes any more, so the lock is no longer taken.
        if (shownDone || !sent) return;
        // Within the same frame the getters keep the earlier values, so that, say, progress and
        // isDone read one after the other agree.
        if (!FrameBoundary.Crossed(ref publishedFrame)) return;
        ForcePublish();
    }

    private void ForcePublish()
    {
        lock (sync)
        {
            shownCount = (ulong)Math.Max(0, liveReceived);
            // With 250 of 1000 bytes received this gives 0.25. The clamp holds it at 1 if more
            // arrives than was announced.
            shownProgress = liveDone ? 1f : liveTotal > 0 ? Math.Clamp((float)liveReceived / liveTotal, 0f, 1f) : 0f;
            // Count and progress are shown while running; status, error, headers and body appear
            // together, once the transfer is over.
            if (!liveDone) return;
            shownDone = true;
            shownCode = liveCode;
            shownError = liveError;
            shownResult = liveResult;
            shownBytes = liveBytes;
            shownHeaders = liveHeaders;
            // Text read before the end was cached as empty and must be decoded anew from the body.
            decodedText = null;
        }
    }

    /// <summary>
    /// The common end of both kinds of transfer. The fields are set in one lock, so the main thread
    /// cannot see a done request with half a result.
    /// </summary>
    private void Finish(long code, string? err, WebRequestResult res, byte[] bytes, Dictionary<string, string>? headers)
    {
        lock (sync)
        {
            if (aborted) return;
            liveCode = code;
            liveError = err;
            liveResult = res;
            liveBytes = bytes;
            liveHeaders = headers;
            // The count becomes the length of the body handed over, so a failure that passes no
            // bytes sets it back to 0.
            liveReceived = bytes.Length;
            liveDone = true;
        }
    }

    /// <summary>
    /// Sends the message, checks the announced length, streams the body and reports through Finish.
    /// Exceptions end there too, since nothing awaits this task to see them.
    /// </summary>
    private async Task TransferAsync(Uri uri, CancellationToken token)
    {
        try
        {
            using var message = new HttpRequestMessage(new HttpMethod(method), uri);
            if (body is not null)
            {
                message.Content = new ByteArrayContent(body);
                if (contentType.Length > 0) message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
            }
            foreach (var (name, value) in requestHeaders)
            {
                // The message refuses headers that belong to the content, such as Content-Type.
                // These go to the body's headers, and are dropped when there is no body.
                if (message.Headers.TryAddWithoutValidation(name, value)) continue;
                if (message.Content is not null)
                {
                    // Removed first so that a Content-Type set by the caller replaces the one from
                    // contentType instead of standing beside it.
                    message.Content.Headers.Remove(name);
                    message.Content.Headers.TryAddWithoutValidation(name, value);
                }
            }
            // Returns once the headers are in, so the size can be checked before the body is read
            // and progress can be shown during it.
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            // A header that came several times becomes one text, its values joined by a comma and
            // a space.
            foreach (var h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
            foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
            long? length = response.Content.Headers.ContentLength;
            int code = (int)response.StatusCode;
            long limit = maxResponseBytesValue;
            // An unknown length does not compare as larger and passes; ReadBodyAsync then counts
            // the bytes itself. HEAD is exempt because its length describes a body that is not
            // sent.
            if (method != "HEAD" && length > limit)
            {
                Finish(code, TooLarge(limit, $"announces {length} bytes"), WebRequestResult.ConnectionError, NoBytes, headers);
                return;
            }
            lock (sync) liveTotal = method == "HEAD" ? 0 : length ?? -1;
            byte[]? bytes = method == "HEAD" ? NoBytes : await ReadBodyAsync(response.Content, length, limit, token).ConfigureAwait(false);
            if (bytes is null)
            {
                Finish(code, TooLarge(limit, "goes on past it"), WebRequestResult.ConnectionError, NoBytes, headers);
                return;
            }
            // An error status still hands over its body, which often explains the error. Codes
            // below 400 count as success.
            if (code >= 400) Finish(code, $"HTTP error {code} {response.ReasonPhrase}".TrimEnd(), WebRequestResult.ProtocolError, bytes, headers);
            else Finish(code, null, WebRequestResult.Success, bytes, headers);
        }
        catch (OperationCanceledException)
        {
            // Abort and the timeout cancel the same token; the flag tells them apart.
            Finish(0, aborted ? "Request aborted" : "Request timed out", WebRequestResult.ConnectionError, NoBytes, null);
        }
        catch (HttpRequestException e)
        {
            Finish(0, Describe(e), WebRequestResult.ConnectionError, NoBytes, null);
        }
        catch (IOException e)
        {
            Finish(0, $"Connection lost: {e.Message}", WebRequestResult.ConnectionError, NoBytes, null);
        }
        catch (Exception e)
        {
            // Anything else (a malformed header value, no memory left) still ends the request, so
            // that nothing waits on it forever.
            Finish(0, $"Request failed: {e.GetType().Name}: {e.Message}", WebRequestResult.ConnectionError, NoBytes, null);
        }
    }

    private static string TooLarge(long limit, string what) => $"Response too large: the body {what}, the limit is {limit} bytes";

    /// <summary>The body, or none when it goes past <paramref name="limit"/>.</summary>
    private async Task<byte[]?> ReadBodyAsync(HttpContent content, long? length, long limit, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        // Only a little is taken on trust from the announced length: a lying server gets no big buffer.
        using var collected = new MemoryStream(length is long n and > 0 ? (int)Math.Min(n, PresizeLimit) : 0);
        // The pool may hand out a larger array than asked for, so only the first read bytes of it
        // count after each pass.
        var buffer = ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            int read;
            while ((read = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
            {
                // Checked before writing, so no more than the limit is ever collected. With a
                // limit of 100 and 80 bytes held, a block of 30 ends the read, while one of 20
                // still fits. Null tells the caller this apart from an empty body.
                if (collected.Length + read > limit) return null;
                collected.Write(buffer, 0, read);
                lock (sync) liveReceived += read;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        return collected.ToArray();
    }

    private static string Describe(HttpRequestException e)
    {
        // The socket error may sit one or two exceptions deep, so both levels are looked at.
        var socket = e.InnerException as SocketException ?? e.InnerException?.InnerException as SocketException;
        // Order matters: the socket cases stand before the general ConnectionError case, which
        // would otherwise hide a refused connection behind the vaguer text.
        return e.HttpRequestError switch
        {
            HttpRequestError.NameResolutionError => $"Cannot resolve host name: {e.Message}",
            _ when socket?.SocketErrorCode == SocketError.ConnectionRefused => "Connection refused",
            _ when socket?.SocketErrorCode is SocketError.HostNotFound or SocketError.TryAgain or SocketError.NoData => $"Cannot resolve host name: {e.Message}",
            HttpRequestError.ConnectionError => $"Cannot connect to host: {e.Message}",
            HttpRequestError.SecureConnectionError => $"Secure connection failed: {e.Message}",
            _ => e.Message,
        };
    }

    /// <summary>
    /// Answers a file URL in the manner of a web server, with status 200, 206 or 416 and a
    /// Content-Length header, so callers can treat both kinds of request alike.
    /// </summary>
    private void ReadFile(Uri uri, IReadOnlyList<string>? roots, CancellationToken token)
    {
        string path = uri.LocalPath;
        try
        {
            // Without a list of folders no file is refused here. With one, URLs that name a host
            // are refused before the path is looked at.
            if (roots is not null && (uri.IsUnc || !string.IsNullOrEmpty(uri.Host) || RealPaths.Within(path, roots) is null))
            {
                Finish(0, $"File URL refused: {path} is outside the allowed folders", WebRequestResult.ConnectionError, NoBytes, null);
                return;
            }
            // A buffer size of 1 turns off the stream's own buffering; the loop below already
            // reads large blocks straight into the result.
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            long size = file.Length;
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["Content-Length"] = size.ToString(System.Globalization.CultureInfo.InvariantCulture) };
            // Answers with the size of the whole file, even if a range was set.
            if (method == "HEAD")
            {
                Finish(200, null, WebRequestResult.Success, NoBytes, headers);
                return;
            }
            long from = 0, to = size - 1;
            int code = 200;
            // The last Range header wins. Without one, FindLast gives a default pair whose value
            // is null.
            var range = requestHeaders.FindLast(h => h.Key.Equals("Range", StringComparison.OrdinalIgnoreCase)).Value;
            // A range that cannot be parsed, or several at once, is ignored and the whole file is
            // read with status 200.
            if (range is not null && RangeHeaderValue.TryParse(range, out var parsed) && parsed.Ranges.Count == 1)
            {
                var r = parsed.Ranges.First();
                // For a file of 1000 bytes, "bytes=200-299" gives 200..299, "bytes=990-2000" is
                // cut to 990..999, and "bytes=-100", which asks for the last 100 bytes, gives
                // 900..999. A tail longer than the file starts at 0.
                from = r.From ?? Math.Max(0, size - (r.To ?? 0));
                to = r.From is null ? size - 1 : Math.Min(r.To ?? size - 1, size - 1);
                // An empty file has no byte to start from, so a range on it ends here; without a
                // range it reads as an empty success.
                if (from >= size)
                {
                    Finish(416, "HTTP error 416 Range Not Satisfiable", WebRequestResult.ProtocolError, NoBytes, headers);
                    return;
                }
                code = 206;
            }
            // Both ends are included, hence the 1. An empty file has to = -1 and so a count of 0.
            long count = to - from + 1;
            // The limit applies to the part asked for, so a small range of a very large file can
            // still be read.
            if (count > maxResponseBytesValue)
            {
                Finish(0, TooLarge(maxResponseBytesValue, $"would be {count} bytes"), WebRequestResult.ConnectionError, NoBytes, headers);
                return;
            }
            lock (sync) liveTotal = count;
            var bytes = new byte[count];
            file.Position = from;
            int done = 0;
            while (done < count)
            {
                // The blocking read takes no token, so an abort or timeout takes effect between
                // blocks of at most 64 KB.
                token.ThrowIfCancellationRequested();
                int read = file.Read(bytes, done, (int)Math.Min(64 * 1024, count - done));
                // The file may turn out shorter than its length said; the array is then cut to
                // what was read.
                if (read == 0) break;
                done += read;
                lock (sync) liveReceived = done;
            }
            // Replaces the size of the file by the size of the part asked for, as a server does
            // for a range.
            headers["Content-Length"] = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Finish(code, null, WebRequestResult.Success, done == count ? bytes : bytes[..done], headers);
        }
        catch (OperationCanceledException)
        {
            Finish(0, aborted ? "Request aborted" : "Request timed out", WebRequestResult.ConnectionError, NoBytes, null);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // Must stand before the next handler, as both exception types derive from IOException
            // and would get its more general text.
            Finish(0, $"File not found: {path}", WebRequestResult.ConnectionError, NoBytes, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Finish(0, $"File cannot be read: {path}: {e.Message}", WebRequestResult.ConnectionError, NoBytes, null);
        }
        catch (Exception e)
        {
            // Takes whatever is left, such as a failed allocation, so that the request still ends.
            Finish(0, $"File read failed: {path}: {e.GetType().Name}: {e.Message}", WebRequestResult.ConnectionError, NoBytes, null);
        }
    }
}
